using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Calderwynfield.Systems;

namespace Calderwynfield.Bench;

/// <summary>
/// Times every autosave's parts on the main thread: each prepare-save handler (the features copying their live
/// state into the document), the write (copy of the player's place, serialisation, queueing of the file), and the
/// save handlers that announce it once the file is written. Installed by replacing the save system's event lists with one timed handler each, so
/// the handlers run in their own order and nothing else changes. Only the raw figures are kept during a save: its
/// report is written when read, so the profiler's own formatting (compiled on first use) is no part of the frame.
/// </summary>
internal sealed class SaveProfile
{
    private readonly Stopwatch _watch = new();
    private Delegate[] _prepare = [];
    private Delegate[] _save = [];
    private readonly List<(double Total, double Prepare, double Write, double After, (Delegate Handler, bool OnSave, double Ms)[] Parts)> _saves = new();
    private double _prepareEnd;
    private double _write;

    public IReadOnlyList<string> Reports => _saves.Select(Describe).ToList();

    /// <summary>The full main-thread time of each save so far, in milliseconds.</summary>
    public List<double> Totals { get; } = new();

    private static FieldInfo Field(string name) =>
        typeof(SaveSystem).GetField(name, BindingFlags.Static | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("no event field " + name);

    public void Install()
    {
        var prepareField = Field(nameof(SaveSystem.OnPrepareSave));
        var saveField = Field(nameof(SaveSystem.OnSave));
        _prepare = ((Delegate?)prepareField.GetValue(null))?.GetInvocationList() ?? [];
        _save = ((Delegate?)saveField.GetValue(null))?.GetInvocationList() ?? [];
        prepareField.SetValue(null, (Action)Prepare);
        saveField.SetValue(null, (Action<bool>)Saved);
        SaveSystem.OnWriteHandedOver += WriteHandedOver;
    }

    public void Uninstall()
    {
        SaveSystem.OnWriteHandedOver -= WriteHandedOver;
        Field(nameof(SaveSystem.OnPrepareSave)).SetValue(null, Delegate.Combine(_prepare));
        Field(nameof(SaveSystem.OnSave)).SetValue(null, Delegate.Combine(_save));
    }

    private readonly List<(Delegate Handler, bool OnSave, double Ms)> _parts = new();

    private void Prepare()
    {
        _parts.Clear();
        _watch.Restart();
        var last = 0.0;
        foreach (var d in _prepare)
        {
            ((Action)d)();
            var now = _watch.Elapsed.TotalMilliseconds;
            _parts.Add((d, false, now - last));
            last = now;
        }

        _prepareEnd = last;
    }

    private void WriteHandedOver() => _write = _watch.Elapsed.TotalMilliseconds - _prepareEnd;

    /// <summary>
    /// The announcement of a save: with background writes it comes in a later frame than the save itself, so the
    /// save's own time ends where its write was handed over, and only the handlers' times are added here.
    /// </summary>
    private void Saved(bool toast)
    {
        var write = _write;
        _watch.Restart();
        var last = 0.0;
        var after = 0.0;
        foreach (var d in _save)
        {
            ((Action<bool>)d)(toast);
            var now = _watch.Elapsed.TotalMilliseconds;
            after += now - last;
            _parts.Add((d, true, now - last));
            last = now;
        }

        var total = _prepareEnd + write + after;
        Totals.Add(total);
        _saves.Add((total, _prepareEnd, write, after, _parts.ToArray()));
    }

    private static string Describe((double Total, double Prepare, double Write, double After, (Delegate Handler, bool OnSave, double Ms)[] Parts) save)
    {
        var c = CultureInfo.InvariantCulture;
        var top = string.Join(", ", save.Parts.Where(p => p.Ms >= 0.1).OrderByDescending(p => p.Ms).Take(6)
            .Select(p => string.Create(c, $"{(p.OnSave ? "on save: " : "")}{p.Handler.Method.DeclaringType?.Name}.{p.Handler.Method.Name} {p.Ms:F2}")));
        var head = string.Create(c, $"{save.Total:F2} ms = prepare {save.Prepare:F2} + write {save.Write:F2} + on save {save.After:F2}");
        return top.Length > 0 ? head + " (over 0.1 ms: " + top + ")" : head;
    }
}
