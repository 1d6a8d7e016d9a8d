using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>
/// Plays the roads in a loop for a number of simulated minutes on a driven clock, reloading the game from its save
/// every five minutes: fell, free a log, shoulder it and sell it at the truck, or, every other log while a
/// construction wants wood the open (or affordable) stations can make of it, take it through the stations to the
/// bridge or the house; between logs, whatever the wallet and the unlocks allow: a finished task's reward, the
/// wheel, a money case, a money pile near the way, a decoration, the house's opening and its stage rewards.
/// After every frame it checks that the log holds no error, that the wallet is the start balance plus every earning
/// minus every spending the event hub reported (rewards included), and that every item is in exactly one place and
/// there once; at every save that the document read back equals the live one and that the task, house, bridge,
/// workshop and achievement records read back equal the live ones; across every reload that every unit of wood
/// (lying, held, in a bed, a station, a warehouse, the river or a construction line; a leaving truck's load is sold)
/// and the records come back as they were. It reports the game's frame cost and allocations per simulated minute.
/// </summary>
public sealed class Soak(TextWriter output, Func<HeadlessHost> newHost)
{
    public const float ReloadEvery = 300f;

    /// <summary>Per minute: the game's frame cost and allocations per frame (without the scripted player's own), and the whole frame's.</summary>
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
    private int _logs;
    private int _delivered;
    private int _claims;
    private int _spins;
    private int _cases;
    private int _decorations;
    private int _piles;
    private int _houseStages;
    private int _stations;
    private int _houseOpened;
    private string? _woodAtSave;
    private string? _recordsAtSave;
    private double _simulated;
    private double _minuteMs;
    private long _minuteBytes;
    private double _minuteGameMs;
    private long _minuteGameBytes;
    private RoadPlayer? _player;
    private int _minuteFrames;
    private string? _failure;
    private readonly Stopwatch _frameWatch = new();

    /// <summary>Why the soak failed, or null.</summary>
    public string? Failure => _failure;

    public int Sold => _sold;

    public int Bought => _bought;

    /// <summary>Wood delivered to the bridge or the house.</summary>
    public int Delivered => _delivered;

    /// <summary>Task rewards claimed.</summary>
    public int Claims => _claims;

    /// <summary>Rewards of the wheel, money cases, money piles, decorations and house stages taken or bought.</summary>
    public int Extras => _spins + _cases + _piles + _decorations + _houseStages;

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
                var progress = new ProgressRoad(player) { Notes = Note };
                var construction = new ConstructionRoad(road);
                var reloadAt = Math.Min(end + _abandoned * MinutesPerGivenUp * 60f, _simulated + ReloadEvery);
                while (_simulated < reloadAt)
                {
                    // The windows a boot may bring (the house opening at the next session) before the next log.
                    PlayProgress(road, progress, construction);
                    PlayOnce(road, construction);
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
            "soak: {0} after {1:F1} simulated minutes: {2} logs sold, {3} upgrades bought for {4}, {5} pieces of wood built into the bridge and the house, {6} task rewards, {7} wheel prizes, {8} money cases, {9} money piles, {10} decorations, {11} house stages, {18} stations opened, the house opened {19} times, {12} felled trunks left unsettled, {13} roads given up, {14} saves checked, {15} reloads, {16:F2} simulated minutes per second{17}",
            _failure is null ? "PASS" : "FAIL", _simulated / 60.0, _sold, _bought, _paid, _delivered, _claims, _spins, _cases, _piles, _decorations, _houseStages, _unsettled, _abandoned,
            _savesChecked, (int)(_simulated / ReloadEvery), rate, _failure is null ? "" : ": " + _failure, _stations, _houseOpened));
        return _failure is null;
    }

    private RoadPlayer Start(SaveData? document)
    {
        _host?.Dispose();
        _host = newHost();
        var player = new RoadPlayer(_host) { Seed = 7919 + (int)(_simulated / ReloadEvery) };
        player.AfterFrame = AfterFrame;
        _player = player;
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
            if (_woodAtSave is not null)
            {
                var wood = Wood();
                Check(wood == _woodAtSave, "the wood after the reload differs from the wood at the save:" + LineDifference(_woodAtSave, wood));
            }

            if (_recordsAtSave is not null)
            {
                var records = Records();
                Check(records == _recordsAtSave, "the records after the reload differ from the live ones at the save:" + LineDifference(_recordsAtSave, records));
            }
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

    /// <summary>Where those were (the objects are new after a reload).</summary>
    private readonly List<Vector3> _givenUpAt = new();

    /// <summary>Roads given up at a step the scripted player could not play (a tangle it does not see through).</summary>
    private int _abandoned;

    /// <summary>How many roads may be given up: one in five simulated minutes, and two more.</summary>
    private int AbandonLimit => (int)(_simulated / ReloadEvery) + 2;

    private void PlayOnce(Road road, ConstructionRoad construction)
    {
        // What was given up before a reload is not chosen again after it either.
        foreach (var tree in EngineObject.FindObjectsOfType<global::Calderwynfield.Tree.TreeChopController>())
        {
            if (_givenUpAt.Any(p => Vector3.DistanceSquared(p, tree.transform.position) < 0.25f))
            {
                _givenUp.Add(tree);
            }
        }

        var from = road.Player.Position;
        var trunk = EngineObject.FindObjectsOfType<global::Calderwynfield.Tree.TreeFallingTrunk>()
            .Where(t => t.IsFallen && !_givenUp.Contains(t) && !_givenUpAt.Any(p => Vector3.DistanceSquared(p, t.transform.position) < 0.25f)
                && t.FallenTrunkController is { } c && c.Joints.Any(j => j is { IsIntact: true }))
            .OrderBy(t => Vector3.DistanceSquared(t.transform.position, from)).FirstOrDefault();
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
            _logs++;
            if (_logs % 2 == 0 && Route(log) is { } route)
            {
                at = null;
                Build(road, construction, log, route);
            }
            else
            {
                road.SellToTruck(log);
                _sold++;
            }

            if (road.TryBuyUpgrade() is > 0 and var paid)
            {
                _bought++;
                _paid += paid;
            }

            // The next station of the chain once the wallet covers it with some money over: the squaring station,
            // whose opening (with the debarking station's) opens the house at the next session.
            if (EngineObject.FindObjectsOfType<RectangleBeamStation>().FirstOrDefault() is { IsOpened: false } squarer
                && squarer.GetComponentsInChildren<WoodProccessingStationOpenZone>(true).Any(z => z.Station == squarer && z.gameObject.activeInHierarchy)
                && road.Wallet >= OpenPrice(squarer) + 300)
            {
                at = null;
                road.OpenStation(squarer);
                _stations++;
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
            GiveUp(road, at, e);
        }
    }

    /// <summary>A player stuck at a tree, a log or a window leaves it for another; the soak says so and counts it.</summary>
    private void GiveUp(Road road, EngineObject? at, RoadStepFailed e)
    {
        _abandoned++;
        if (at is not null)
        {
            _givenUp.Add(at);
            if (at is Component component)
            {
                _givenUpAt.Add(component.transform.position);
            }
        }

        Note("given up: " + e.Message);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "road given up at {0:F1} simulated minutes: {1}", _simulated / 60.0, e.Message));
        // The road's story up to the tangle, for whoever looks into it.
        foreach (var note in _notes.Skip(Math.Max(0, _notes.Count - 24)))
        {
            output.WriteLine("  " + note);
        }

        road.ThrowOffShoulder();
    }

    /// <summary>Where a log goes to be built in: the stations it passes and the construction that takes the product.</summary>
    private sealed record BuildRoute(IReadOnlyList<WoodProcessingStationBase> Stations, bool ToBridge, string Line);

    /// <summary>
    /// The first construction line (the house's current stage once it is open, then the bridge's) that wants a piece the log becomes in
    /// the stations that are open or that the wallet opens (debarked, or debarked and squared into a beam); null when
    /// none does.
    /// </summary>
    private static BuildRoute? Route(Carryable log)
    {
        var wood = log.Config?.WoodType ?? WoodType.None;
        var stations = EngineObject.FindObjectsOfType<WoodProcessingStationBase>().Where(s => s.gameObject.activeInHierarchy).ToList();
        var debarker = stations.OfType<DebarkingStation>().FirstOrDefault();
        var squarer = stations.OfType<RectangleBeamStation>().FirstOrDefault();
        var wallet = SaveSystem.Instance?.Resources.Get(CurrencyType.Soft) ?? 0;
        bool Usable(WoodProcessingStationBase? station, int budget) =>
            station is not null && (station.IsOpened || (station.GetComponentsInChildren<WoodProccessingStationOpenZone>(true).Any(z => z.Station == station && z.gameObject.activeInHierarchy)
                && OpenPrice(station) <= budget));

        List<WoodProcessingStationBase>? Chain(ConstructionResourceRequirement? requirement)
        {
            if (requirement is null || (requirement.UseWoodType && requirement.WoodType != wood) || !requirement.UseProcessingStage
                || log.Config?.ProcessingStage != WoodProcessingStage.RawLog || !Usable(debarker, wallet))
            {
                return null;
            }

            return requirement.ProcessingStage switch
            {
                WoodProcessingStage.DebarkedLog => [debarker!],
                // The squaring station opens once the wallet keeps some money over for the upgrades.
                WoodProcessingStage.RectBeam when Usable(squarer, wallet - OpenPrice(debarker!) - 300) => [debarker!, squarer!],
                _ => null,
            };
        }

        // The house once it is open (its stages pay and lend buffs), else the bridge.
        if (HouseConstructionService.Instance is { IsUnlocked: true, IsTutorialCompleted: true, HasPendingStageReward: false, CurrentStage: { } stage } house)
        {
            foreach (var line in stage.RecipeLines)
            {
                if (line is not null && house.GetLineCurrentAmount(stage.StageId, line.LineId) + house.GetReservedProgressAmount(stage.StageId, line.LineId) < house.GetEffectiveLineRequiredAmount(line)
                    && Chain(line.Requirement) is { } chain)
                {
                    return new BuildRoute(chain, false, line.LineId ?? "");
                }
            }
        }

        if (BridgeConstructionService.Instance is { IsCompleted: false, Config: { } bridge } service)
        {
            foreach (var line in bridge.RecipeLines)
            {
                if (line is not null && service.GetLineFreeAmount(line) > 0 && Chain(line.Requirement) is { } chain)
                {
                    return new BuildRoute(chain, true, line.LineId ?? "");
                }
            }
        }

        return null;
    }

    private static int OpenPrice(WoodProcessingStationBase station) => station.IsOpened ? 0 : station.Config?.Price?.Amount ?? 0;

    /// <summary>Takes the shouldered log through the route's stations (opening a closed one on the way) and throws the product onto the construction.</summary>
    private void Build(Road road, ConstructionRoad construction, Carryable log, BuildRoute route)
    {
        Note($"build {log.name} into {route.Line} through {string.Join(", ", route.Stations.Select(s => s.StationId))}");
        var piece = log;
        foreach (var station in route.Stations)
        {
            if (!station.IsOpened)
            {
                road.OpenStation(station);
            }

            road.ThrowIntoStation(piece, station);
            piece = road.TakeProduct(station);
        }

        if (route.ToBridge)
        {
            construction.ThrowOntoBridge(piece);
        }
        else
        {
            construction.ThrowIntoHouse(piece);
        }

        _delivered++;
    }

    /// <summary>
    /// Between two logs: the house's opening and a finished stage's reward when their windows show, got-it in any other
    /// window that explains a feature (a lent chainsaw's), a finished task's
    /// reward, a money pile near the player, the wheel (its first spin, then every fourth log), a money case that
    /// shows, and a decoration the wallet covers with the cheapest upgrade still in reach.
    /// </summary>
    private void PlayProgress(Road road, ProgressRoad progress, ConstructionRoad construction)
    {
        string? doing = null;
        try
        {
            if (EngineObject.FindObjectsOfType<HouseConstructionOpenTutorialWindow>().Any(w => w.CanvasGroup is { alpha: > 0.99f }))
            {
                doing = "open the house";
                construction.OpenHouse();
                _houseOpened++;
            }

            if (EngineObject.FindObjectsOfType<HouseConstructionStageCompletedWindow>().Any(w => w.IsVisible))
            {
                doing = "claim a house stage";
                construction.ClaimHouseStage();
                _houseStages++;
            }

            doing = "read a tutorial window";
            road.DismissTutorialWindows();
            if (ProgressRoad.CanClaimTask)
            {
                doing = "claim a task";
                progress.ClaimTask();
                _claims++;
            }

            if (progress.NearestMoneyPile(25f) is { } pile)
            {
                doing = "pick up a money pile";
                progress.PickUp(pile);
                _piles++;
            }

            if (ProgressRoad.WheelReady && (_spins == 0 || _logs % 4 == 0))
            {
                doing = "spin the wheel";
                progress.SpinWheel();
                _spins++;
            }

            if (ProgressRoad.MoneyCaseShows)
            {
                doing = "open a money case";
                progress.OpenMoneyCase();
                _cases++;
            }

            if (ProgressRoad.AffordableDecoration is { } decoration && road.Wallet - decoration.Config!.SoftCurrencyPrice >= 200)
            {
                doing = "buy a decoration";
                progress.BuyDecoration(decoration);
                _decorations++;
            }
        }
        catch (RoadStepFailed e) when (doing is not null && _abandoned < AbandonLimit)
        {
            GiveUp(road, null, e);
        }
    }

    /// <summary>
    /// Every piece of wood where it is: each item's id, kind and place (its container, or the world), and each
    /// construction line's count; one line each, in order. The load of a leaving truck is sold: not counted.
    /// </summary>
    private static string Wood()
    {
        // A truck pays for each piece as its bed takes it: the load of a truck that is leaving (full, on its trip) is
        // sold and gone, and a save made then brings no cargo back.
        var leaving = EngineObject.FindObjectsOfType<global::Calderwynfield.TimberTruck.TimberTruckContainer>()
            .Where(t => t.ShouldStartEmptyOnLoad()).Select(t => t.ContainerId).ToHashSet(StringComparer.Ordinal);
        var lines = CarryableManager.GetAll().Where(c => c.ContainerId is not { } id || !leaving.Contains(id))
            .Select(c => $"{c.UniqueId} {c.TemplateId} in {c.ContainerId ?? "the world"}").ToList();
        if (BridgeConstructionService.Instance is { Config: { } bridge } service)
        {
            lines.AddRange(bridge.RecipeLines.Where(l => l is not null).Select(l => $"bridge {l!.LineId}: {service.GetLineCurrentAmount(l.LineId)}"));
        }

        if (HouseConstructionService.Instance is { Config: { } config } house)
        {
            lines.AddRange(config.Stages.Where(s => s is not null).SelectMany(s => s!.RecipeLines.Where(l => l is not null)
                .Select(l => $"house {s.StageId} {l!.LineId}: {house.GetLineCurrentAmount(s.StageId, l.LineId)}")));
        }

        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    /// <summary>The task, house and bridge records as the live services hold them, then the workshop's and the achievements', one line each.</summary>
    private static string Records()
    {
        var lines = new List<string>();
        if (global::Calderwynfield.Tasks.TaskSystem.Instance is { } tasks)
        {
            lines.Add($"task active {tasks.ActiveTaskConfig?.TaskId ?? "none"}");
            lines.AddRange(tasks.Progress.Select(t => $"task {t.TaskId} {t.Status} {t.CurrentProgress} {(t.WasRewardDoubled ? "doubled" : "")}"));
        }

        if (BridgeConstructionService.Instance is { Config: { } bridge } service)
        {
            lines.Add($"bridge completed {service.IsCompleted}, helped {service.RewardedProgressUsageCount}");
            lines.AddRange(bridge.RecipeLines.Where(l => l is not null).Select(l => $"bridge {l!.LineId}: {service.GetLineCurrentAmount(l.LineId)}"));
        }

        if (HouseConstructionService.Instance is { Config: { } config } house)
        {
            lines.Add($"house unlocked {house.IsUnlocked}, tutorial {house.TutorialStep}, stage {house.CurrentStageId}, completed {house.IsHouseCompleted}");
            foreach (var stage in config.Stages.Where(s => s is not null))
            {
                lines.Add($"house {stage!.StageId} completed {house.IsStageCompleted(stage.StageId)}, claimed {house.IsStageRewardClaimed(stage.StageId)}");
                lines.AddRange(stage.RecipeLines.Where(l => l is not null).Select(l => $"house {stage.StageId} {l!.LineId}: {house.GetLineCurrentAmount(stage.StageId, l.LineId)}"));
            }
        }

        if (SaveSystem.Instance?.Data is { } live)
        {
            lines.AddRange(KeptRecords(live));
        }

        return string.Join("\n", lines);
    }

    /// <summary>
    /// The workshop's and the achievements' records, which their features keep in the document itself: the recipes
    /// unlocked and their advertisement progress, the stamp, the achievements unlocked and the lasting counters.
    /// </summary>
    private static IEnumerable<string> KeptRecords(SaveData document)
    {
        var workshop = document.FurnitureWorkshop;
        yield return "workshop recipes " + string.Join(",", (workshop?.UnlockedRecipeIds ?? []).Order(StringComparer.Ordinal));
        yield return "workshop advertisements " + string.Join(",", (workshop?.RewardedUnlockProgress ?? []).Where(p => p is not null)
            .Select(p => $"{p.RecipeId}={p.WatchedRewardedCount}").Order(StringComparer.Ordinal));
        yield return "stamp " + SaveJson.Serialize(document.FurnitureGlobalStamp);
        var analytics = document.Analytics;
        yield return "achievements " + string.Join(",", (analytics?.UnlockedGameplayAchievements ?? []).Select(a => a.ToString()).Order(StringComparer.Ordinal));
        yield return "achievement counters " + string.Join(",", (analytics?.AchievementCounters ?? []).Where(c => c is not null)
            .Select(c => $"{c.Type}={c.Value}").Order(StringComparer.Ordinal));
    }

    /// <summary>The same records as the document holds them (a line not in it counts as nothing done).</summary>
    private static string Records(SaveData document)
    {
        var lines = new List<string>();
        if (global::Calderwynfield.Tasks.TaskSystem.Instance is { } tasks)
        {
            var saved = document.TaskSystem.Tasks.Where(t => t?.TaskId is not null).ToDictionary(t => t.TaskId!, StringComparer.Ordinal);
            lines.Add($"task active {document.TaskSystem.CurrentTaskId ?? "none"}");
            lines.AddRange(tasks.Progress.Select(t => saved.TryGetValue(t.TaskId ?? "", out var r)
                ? $"task {r.TaskId} {r.Status} {r.CurrentProgress} {(r.WasRewardDoubled ? "doubled" : "")}"
                : $"task {t.TaskId} {default(global::Calderwynfield.Tasks.TaskSaveStatus)} 0 "));
        }

        if (BridgeConstructionService.Instance is { Config: { } bridge })
        {
            var record = document.BridgeConstruction;
            lines.Add($"bridge completed {record.IsCompleted}, helped {record.RewardedProgressUsageCount}");
            lines.AddRange(bridge.RecipeLines.Where(l => l is not null)
                .Select(l => $"bridge {l!.LineId}: {record.RecipeLineProgress.FirstOrDefault(p => p?.LineId == l.LineId)?.CurrentAmount ?? 0}"));
        }

        if (HouseConstructionService.Instance is { Config: { } config })
        {
            var record = document.HouseConstruction;
            lines.Add($"house unlocked {record.IsUnlocked}, tutorial {record.TutorialStep}, stage {record.CurrentStageId ?? ""}, completed {record.IsHouseCompleted}");
            foreach (var stage in config.Stages.Where(s => s is not null))
            {
                var saved = record.StageProgress.FirstOrDefault(p => p?.StageId == stage!.StageId);
                lines.Add($"house {stage!.StageId} completed {saved?.IsCompleted ?? false}, claimed {saved?.IsRewardClaimed ?? false}");
                lines.AddRange(stage.RecipeLines.Where(l => l is not null)
                    .Select(l => $"house {stage.StageId} {l!.LineId}: {saved?.RecipeLineProgress.FirstOrDefault(p => p?.LineId == l.LineId)?.CurrentAmount ?? 0}"));
            }
        }

        if (SaveSystem.Instance?.Data is not null)
        {
            lines.AddRange(KeptRecords(document));
        }

        return string.Join("\n", lines);
    }

    /// <summary>The lines one text has and the other lacks, for a failure's message.</summary>
    private static string LineDifference(string before, string after)
    {
        var (a, b) = (before.Split('\n'), after.Split('\n'));
        var gone = a.Except(b, StringComparer.Ordinal).Take(6).ToList();
        var come = b.Except(a, StringComparer.Ordinal).Take(6).ToList();
        return $" gone: [{string.Join("; ", gone)}], come: [{string.Join("; ", come)}]";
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
        var records = Records();
        var read = Records(SaveFileStore.Load(SaveSystem.FileName, new SaveData()));
        Check(records == read, "the records read back differ from the live services:" + LineDifference(records, read));
        _recordsAtSave = records;
        _woodAtSave = Wood();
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
        _minuteGameMs += _player!.LastStepMilliseconds;
        _minuteGameBytes += _player.LastStepBytes;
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
            var frames = Math.Max(_minuteFrames, 1);
            var kb = (bytes - _minuteBytes) / 1024.0 / frames;
            var ms = _minuteMs / frames;
            var (gameMs, gameKb) = (_minuteGameMs / frames, _minuteGameBytes / 1024.0 / frames);
            if (_minuteBytes != 0)
            {
                _minutes.Add((gameMs, gameKb));
                _bootMinutes.Add(_bootedThisMinute);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "minute {0,3}: {1:F3} ms per frame in the game ({2:F3} with the player's), {3:F1} KB allocated per frame by the game ({4:F1} with the player's), {5} logs sold, {6} built in, {7} rewards, {8} decorations, {9} items{10}",
                    _minutes.Count, gameMs, ms, gameKb, kb, _sold, _delivered, _claims + _spins + _cases + _piles + _houseStages, _decorations,
                    CarryableManager.GetAll().Count(), _bootedThisMinute ? " (a boot from the save)" : ""));
            }
            else
            {
                _minutes.Add((ms, 0));
                _bootMinutes.Add(true);
            }

            _bootedThisMinute = false;
            _minuteBytes = bytes;
            _minuteMs = 0;
            _minuteGameMs = 0;
            _minuteGameBytes = 0;
            _minuteFrames = 0;
        }

        if (_minuteBytes == 0)
        {
            _minuteBytes = bytes;
        }

        _frameWatch.Start();
    }

    /// <summary>Every item is there once and in exactly one place: lying in the world, or in the one container that names it.</summary>
    private static readonly HashSet<string> Seen = new(StringComparer.Ordinal);

    private static void CheckPlaces()
    {
        var seen = Seen;
        seen.Clear();
        foreach (var item in CarryableManager.GetAll())
        {
            Check(item.UniqueId is null || seen.Add(item.UniqueId), $"{item.UniqueId} is counted twice");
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
    /// The game's frame cost and allocations (the scripted player's own steering and checks left out) do not grow: the mean of the last quarter of the full minutes stays within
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
