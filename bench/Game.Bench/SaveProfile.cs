using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Calderwynfield.Systems;

namespace Calderwynfield.Bench;

/// <summary>
/// Times every autosave's parts on the main thread: each prepare-save handler (the features copying their live
/// state into the document), the write (copy of the player's place, serialisation, queueing of the file), and the
/// save handlers after it. Installed by replacing the save system's event lists with one timed handler each, so
/// the handlers run in their own order and nothing else changes.
/// </summary>
internal sealed class SaveProfile
{
    private readonly Stopwatch _watch = new();
    private Delegate[] _prepare = [];
    private Delegate[] _save = [];
    private readonly List<string> _reports = new();
    private double _prepareEnd;

    public IReadOnlyList<string> Reports => _reports;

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
    }

    public void Uninstall()
    {
        Field(nameof(SaveSystem.OnPrepareSave)).SetValue(null, Delegate.Combine(_prepare));
        Field(nameof(SaveSystem.OnSave)).SetValue(null, Delegate.Combine(_save));
    }

    private readonly List<(string Name, double Ms)> _parts = new();

    private void Prepare()
    {
        _parts.Clear();
        _watch.Restart();
        var last = 0.0;
        foreach (var d in _prepare)
        {
            ((Action)d)();
            var now = _watch.Elapsed.TotalMilliseconds;
            _parts.Add(($"{d.Method.DeclaringType?.Name}.{d.Method.Name}", now - last));
            last = now;
        }

        _prepareEnd = last;
    }

    private void Saved(bool toast)
    {
        var write = _watch.Elapsed.TotalMilliseconds - _prepareEnd;
        var last = _watch.Elapsed.TotalMilliseconds;
        var after = 0.0;
        foreach (var d in _save)
        {
            ((Action<bool>)d)(toast);
            var now = _watch.Elapsed.TotalMilliseconds;
            after += now - last;
            _parts.Add(($"on save: {d.Method.DeclaringType?.Name}.{d.Method.Name}", now - last));
            last = now;
        }

        var total = _watch.Elapsed.TotalMilliseconds;
        Totals.Add(total);
        var c = CultureInfo.InvariantCulture;
        var top = string.Join(", ", _parts.Where(p => p.Ms >= 0.1).OrderByDescending(p => p.Ms).Take(6)
            .Select(p => string.Create(c, $"{p.Name} {p.Ms:F2}")));
        var head = string.Create(c, $"{total:F2} ms = prepare {_prepareEnd:F2} + write {write:F2} + on save {after:F2}");
        _reports.Add(top.Length > 0 ? head + " (over 0.1 ms: " + top + ")" : head);
    }
}
