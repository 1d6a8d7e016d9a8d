using System.Diagnostics;
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// Plays the road in a loop (fell, free a log, shoulder it, sell it at the truck) for a number of simulated minutes
/// on a driven clock, reloading the game from its save every five minutes, and checks after every frame that the
/// log holds no error, that the wallet is the start balance plus every earning minus every spending the event hub
/// reported, and that every item is in exactly one place; at every save that the document read back equals the
/// live one. It reports the frame cost and allocations per simulated minute.
/// </summary>
public sealed class Soak(TextWriter output, Func<HeadlessHost> newHost)
{
    public const float ReloadEvery = 300f;

    private readonly List<(double FrameMs, double AllocatedKb)> _minutes = new();

    /// <summary>Per minute: whether the game booted in it (a boot's loading costs are no growth).</summary>
    private readonly List<bool> _bootMinutes = new();
    private bool _bootedThisMinute;
    private HeadlessHost? _host;
    private long _earned;
    private long _spent;
    private int _start;
    private int _sold;
    private int _bought;
    private int _unsettled;
    private int _paid;
    private int _saves;
    private int _savesChecked;
    private double _simulated;
    private double _minuteMs;
    private long _minuteBytes;
    private int _minuteFrames;
    private string? _failure;
    private readonly Stopwatch _frameWatch = new();

    /// <summary>Why the soak failed, or null.</summary>
    public string? Failure => _failure;

    public int Sold => _sold;

    public int Bought => _bought;

    /// <summary>
    /// Simulated minutes added to the run for each road given up (the time a player loses at a tangle before
    /// leaving it); 0 by default.
    /// </summary>
    public float MinutesPerGivenUp { get; init; }

    /// <summary>Roads given up at a step the player could not play.</summary>
    public int GivenUp => _abandoned;

    /// <summary>Felled trunks that never came to rest (left where they hung).</summary>
    public int Unsettled => _unsettled;

    public int SavesChecked => _savesChecked;

    public IReadOnlyList<(double FrameMs, double AllocatedKb)> Minutes => _minutes;

    /// <summary>Plays for <paramref name="minutes"/> simulated minutes; prints a line per minute and the verdict; true when every check held.</summary>
    public bool Run(float minutes)
    {
        var wall = Stopwatch.StartNew();
        var end = minutes * 60f;
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        try
        {
            var first = true;
            while (_simulated < end + _abandoned * MinutesPerGivenUp * 60f)
            {
                var player = Start(first ? document : null);
                first = false;
                var road = new Road(player) { Notes = Note };
                var reloadAt = Math.Min(end + _abandoned * MinutesPerGivenUp * 60f, _simulated + ReloadEvery);
                while (_simulated < reloadAt)
                {
                    PlayOnce(road);
                }

                WaitForCheckedSave(player);
            }

            // The last save is loaded once more.
            Start(null).Run(1f);
        }
        catch (RoadStepFailed e)
        {
            _failure ??= e.Message;
        }
        catch (SoakInvariantFailed e)
        {
            _failure ??= e.Message;
        }
        finally
        {
            _host?.Dispose();
            _host = null;
        }

        if (_failure is not null)
        {
            foreach (var note in _notes.Concat(_logTail))
            {
                output.WriteLine("  " + note);
            }
        }

        var rate = _simulated / 60.0 / Math.Max(wall.Elapsed.TotalSeconds, 1e-6);
        var flat = IsFlat(out var flatness);
        _failure ??= flat ? null : flatness;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak: {0} after {1:F1} simulated minutes: {2} logs sold, {3} upgrades bought for {4}, {5} felled trunks left unsettled, {6} roads given up, {7} saves checked, {8} reloads, {9:F2} simulated minutes per second{10}",
            _failure is null ? "PASS" : "FAIL", _simulated / 60.0, _sold, _bought, _paid, _unsettled, _abandoned, _savesChecked, (int)(_simulated / ReloadEvery), rate,
            _failure is null ? "" : ": " + _failure));
        return _failure is null;
    }

    private RoadPlayer Start(SaveData? document)
    {
        _host?.Dispose();
        _host = newHost();
        var player = new RoadPlayer(_host) { Seed = 7919 + (int)(_simulated / ReloadEvery) };
        player.AfterFrame = AfterFrame;
        _bootedThisMinute = true;
        GlobalEventsManager.OnEarn += (_, money) => _earned += money.Amount;
        GlobalEventsManager.OnSoftCurrencySpent += amount => _spent += amount;
        // Money picked up on the way goes straight into the wallet, past the hub.
        global::Calderwynfield.Collectables.Collectable.OnCollect += item => _earned += (item as global::Calderwynfield.Collectables.MoneyCollectable)?.Amount ?? 0;
        SaveSystem.OnSave += _ => _saves++;
        if (document is null)
        {
            // A reload: the game boots from what it saved.
            var saved = SaveFileStore.Load(SaveSystem.FileName, new SaveData());
            var (earned, spent) = (_earned, _spent);
            player.Boot();
            // What the booting frames earned or spent through the event hub comes on top of the saved balance; a
            // change the hub did not report still fails the check.
            var booted = _earned - earned - (_spent - spent);
            Check(SaveSystem.Instance!.Resources.Get(CurrencyType.Soft) == saved.Resources.Get(CurrencyType.Soft) + booted,
                $"after the reload the wallet is {SaveSystem.Instance.Resources.Get(CurrencyType.Soft)}, the save holds {saved.Resources.Get(CurrencyType.Soft)} and the boot brought {booted}");
        }
        else
        {
            player.Boot(document);
            _start = SaveSystem.Instance!.Resources.Get(CurrencyType.Soft);
        }

        return player;
    }

    private readonly Queue<string> _notes = new();
    private readonly Queue<string> _logTail = new();

    /// <summary>Keeps the last notes of the road, printed when the soak fails.</summary>
    private void Note(string note)
    {
        _notes.Enqueue(string.Format(CultureInfo.InvariantCulture, "{0,7:F1} s: {1}", _simulated, note));
        while (_notes.Count > 160)
        {
            _notes.Dequeue();
        }
    }

    /// <summary>Trees and trunks a road was given up at: not chosen again.</summary>
    private readonly HashSet<EngineObject> _givenUp = new();

    /// <summary>Roads given up at a step the scripted player could not play (a tangle it does not see through).</summary>
    private int _abandoned;

    /// <summary>How many roads may be given up: one in five simulated minutes, and two more.</summary>
    private int AbandonLimit => (int)(_simulated / ReloadEvery) + 2;

    private void PlayOnce(Road road)
    {
        var trunk = EngineObject.FindObjectsOfType<global::Calderwynfield.Tree.TreeFallingTrunk>()
            .FirstOrDefault(t => t.IsFallen && !_givenUp.Contains(t) && t.FallenTrunkController is { } c && c.Joints.Any(j => j is { IsIntact: true }));
        EngineObject? at = trunk;
        try
        {
            if (trunk is null)
            {
                var tree = road.NearestStandingTree(_givenUp);
                at = tree;
                trunk = road.Fell(tree);
                at = trunk;
            }

            var log = road.FreeLog(trunk);
            at = trunk;
            road.Shoulder(log);
            road.SellToTruck(log);
            _sold++;
            if (road.TryBuyUpgrade() is > 0 and var paid)
            {
                _bought++;
                _paid += paid;
            }
        }
        catch (RoadStepFailed e) when (e.Step == "the tree falls")
        {
            // A trunk held up at a slant (on a neighbour, on the slope) is left where it is, as a player would.
            _unsettled++;
            Note(e.Message);
        }
        catch (RoadStepFailed e) when (at is not null && _abandoned < AbandonLimit)
        {
            // A player stuck at a tree or a log leaves it for another; the soak says so and counts it.
            _abandoned++;
            _givenUp.Add(at);
            Note("given up: " + e.Message);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "road given up at {0:F1} simulated minutes: {1}", _simulated / 60.0, e.Message));
            // The road's story up to the tangle, for whoever looks into it.
            foreach (var note in _notes.Skip(Math.Max(0, _notes.Count - 24)))
            {
                output.WriteLine("  " + note);
            }

            road.ThrowOffShoulder();
        }
    }

    /// <summary>Waits for the next save (the timer saves at least every 10 s) and compares it read back with the live document.</summary>
    private void WaitForCheckedSave(RoadPlayer player)
    {
        var before = _saves;
        player.Until("save", () => _saves > before, 20f, "the game did not save");
        var live = SaveJson.Serialize(SaveSystem.Instance!.Data);
        var stored = SaveJson.Serialize(SaveFileStore.Load(SaveSystem.FileName, new SaveData()));
        Check(live == stored, "the save read back differs from the live document" + FirstDifference(live, stored));
        var items = CarryableManager.GetAll().Where(c => c.IsInContainer).Select(c => c.UniqueId + "@" + c.ContainerId).OrderBy(s => s, StringComparer.Ordinal).ToList();
        var savedItems = SaveSystem.Instance.Data.Carryables.Carryables.Where(c => c.ContainerId is not null)
            .Select(c => c.Id + "@" + c.ContainerId).OrderBy(s => s, StringComparer.Ordinal).ToList();
        Check(items.SequenceEqual(savedItems), $"the save's items in containers ({savedItems.Count}) differ from the live ones ({items.Count})");
        _savesChecked++;
    }

    /// <summary>Where two serialised documents first differ, with a little of each around it, for a failure's message.</summary>
    private static string FirstDifference(string live, string stored)
    {
        var at = 0;
        while (at < live.Length && at < stored.Length && live[at] == stored[at])
        {
            at++;
        }

        var from = Math.Max(0, at - 160);
        string Around(string text) => text.Substring(from, Math.Min(text.Length - from, 320));
        return $" at character {at}: live ...{Around(live)}... stored ...{Around(stored)}...";
    }

    private void AfterFrame()
    {
        var host = _host!;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _frameWatch.Stop();
        _minuteMs += _frameWatch.Elapsed.TotalMilliseconds;
        _frameWatch.Restart();
        _minuteFrames++;
        _simulated += Time.deltaTime;
        if (host.Log.Count > 0)
        {
            foreach (var entry in host.Log)
            {
                _logTail.Enqueue(string.Format(CultureInfo.InvariantCulture, "{0,7:F1} s: log {1}", _simulated, entry.Message.Length > 300 ? entry.Message[..300] : entry.Message));
                while (_logTail.Count > 30)
                {
                    _logTail.Dequeue();
                }

                Check(entry.Type is not (LogType.Error or LogType.Exception), $"the log holds: {entry.Type} {entry.Message}");
            }

            host.Log.Clear();
        }

        if (SaveSystem.Instance is { } save)
        {
            var wallet = save.Resources.Get(CurrencyType.Soft);
            Check(wallet == _start + _earned - _spent, $"the wallet is {wallet}, the hub reported {_start} + {_earned} - {_spent}");
        }

        CheckPlaces();
        if (_simulated >= (_minutes.Count + 1) * 60.0)
        {
            var kb = (bytes - _minuteBytes) / 1024.0;
            var ms = _minuteMs / Math.Max(_minuteFrames, 1);
            if (_minuteBytes != 0)
            {
                _minutes.Add((ms, kb / Math.Max(_minuteFrames, 1)));
                _bootMinutes.Add(_bootedThisMinute);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "minute {0,3}: {1:F3} ms per frame, {2:F1} KB allocated per frame, {3} logs sold{4}",
                    _minutes.Count, ms, kb / Math.Max(_minuteFrames, 1), _sold, _bootedThisMinute ? " (a boot from the save)" : ""));
            }
            else
            {
                _minutes.Add((ms, 0));
                _bootMinutes.Add(true);
            }

            _bootedThisMinute = false;
            _minuteBytes = bytes;
            _minuteMs = 0;
            _minuteFrames = 0;
        }

        if (_minuteBytes == 0)
        {
            _minuteBytes = bytes;
        }

        _frameWatch.Start();
    }

    /// <summary>Every item is in exactly one place: lying in the world, or in the one container that names it.</summary>
    private static void CheckPlaces()
    {
        foreach (var item in CarryableManager.GetAll())
        {
            if (item.ContainerId is not { } id)
            {
                continue;
            }

            var container = ContainerManager.Get(id);
            Check(container is not null, $"{item.UniqueId} names the container {id}, which is not there");
            var holds = container switch
            {
                CarryableContainer c => c.Contains(item),
                PhysicalCarryableContainer p => p.Contains(item),
                global::Calderwynfield.River.RiverStorageContainer r => r.Contains(item),
                _ => true,
            };
            Check(holds, $"{item.UniqueId} names the container {id}, which does not hold it");
        }
    }

    /// <summary>
    /// The frame cost and the allocations do not grow: the mean of the last quarter of the full minutes stays within
    /// half as much again as the most of the first half (a minute in the forest costs more than one at the truck, so
    /// the early maximum, not its mean, is the bar). Minutes with a boot from the save are left out; runs with fewer
    /// than six other minutes only report them.
    /// </summary>
    private bool IsFlat(out string why)
    {
        why = "";
        var full = _minutes.Where((_, i) => !_bootMinutes[i]).ToList();
        if (full.Count < 6)
        {
            return true;
        }

        var early = full.Take(full.Count / 2).ToList();
        var late = full.Skip(full.Count - Math.Max(full.Count / 4, 1)).ToList();
        var (earlyMs, lateMs) = (early.Max(m => m.FrameMs), late.Average(m => m.FrameMs));
        if (lateMs > earlyMs * 1.5 + 0.5)
        {
            why = string.Format(CultureInfo.InvariantCulture, "the frame cost grew from at most {0:F3} to {1:F3} ms", earlyMs, lateMs);
            return false;
        }

        var (earlyKb, lateKb) = (early.Max(m => m.AllocatedKb), late.Average(m => m.AllocatedKb));
        if (lateKb > earlyKb * 1.5 + 2)
        {
            why = string.Format(CultureInfo.InvariantCulture, "the allocations grew from at most {0:F1} to {1:F1} KB per frame", earlyKb, lateKb);
            return false;
        }

        return true;
    }

    private static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new SoakInvariantFailed(what);
        }
    }
}

/// <summary>An invariant of the soak did not hold.</summary>
public sealed class SoakInvariantFailed(string what) : Exception("soak invariant broken: " + what);
