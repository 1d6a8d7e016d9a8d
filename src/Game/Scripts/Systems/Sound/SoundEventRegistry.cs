using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems.Sound;

/// <summary>
/// Maps kinds of occasional sound to their events. The table is built from the list whenever the asset is enabled
/// or validated. Each kind belongs in the list once; when a kind repeats, its first line counts and the repeat is
/// reported once.
/// </summary>
public class SoundEventRegistry : ConfigAsset
{
    [SuppressMessage("Style", "IDE1006", Justification = "Authored configuration field: its name is part of the data")]
    [SerializeField] internal List<SoundEventTypePair> _soundList = new();

    private readonly Dictionary<SoundEventType, SoundEvent> _table = new();
    private readonly HashSet<SoundEventType> _reportedRepeats = new();

    /// <summary>The lines of the registry.</summary>
    public List<SoundEventTypePair> SoundList => _soundList;

    /// <summary>The event of <paramref name="kind"/>, or null.</summary>
    public SoundEvent? GetSoundEvent(SoundEventType kind) =>
        _table.TryGetValue(kind, out var e) && Alive(e) ? e : null;

    /// <summary>Builds the table again from the list (after the list was changed in code).</summary>
    public void Rebuild()
    {
        _table.Clear();
        foreach (var pair in _soundList)
        {
            if (pair is null || pair.Type == SoundEventType.Undefined || pair.Event is null)
            {
                continue;
            }

            if (!_table.TryAdd(pair.Type, pair.Event) && _reportedRepeats.Add(pair.Type))
            {
                Debug.LogWarning($"[SoundEventRegistry] '{Id}' lists {pair.Type} more than once; the first line is used.", this);
            }
        }
    }

    /// <summary>Id of the game's registry; its events are "SoundEventRegistry.Alert" and so on.</summary>
    public const string DefaultId = "SoundEventRegistry";

    /// <summary>Every kind that has an event (all but <see cref="SoundEventType.Undefined"/>), in declaration order.</summary>
    public static IReadOnlyList<SoundEventType> Kinds { get; } =
        Enum.GetValues<SoundEventType>().Where(k => k != SoundEventType.Undefined).ToArray();

    /// <summary>A registry of the game's generated event sounds, one per kind.</summary>
    public static SoundEventRegistry CreateDefault(string id = DefaultId) =>
        AssetDatabase.Create<SoundEventRegistry>(id, r =>
            ListEvents(r, kind => AssetDatabase.Create<SoundEvent>($"{id}.{kind}", e => DefaultEvent(e, kind))));

    /// <summary>The defaults of the event of <paramref name="kind"/>: its generated clip; the idle sound loops; alerts win over results, results over actions.</summary>
    public static void DefaultEvent(SoundEvent e, SoundEventType kind)
    {
        e._audioClips.Add(SoundLibrary.Get(SoundLibrary.EventName(kind)));
        e.IsLooped = kind == SoundEventType.Idle;
        e.Priority = kind switch
        {
            SoundEventType.Alert => 3,
            SoundEventType.Success or SoundEventType.Failure => 2,
            SoundEventType.Action => 1,
            _ => 0,
        };
    }

    /// <summary>One line per kind, with the event <paramref name="eventOf"/> gives for it.</summary>
    public static void ListEvents(SoundEventRegistry r, Func<SoundEventType, SoundEvent> eventOf)
    {
        foreach (var kind in Kinds)
        {
            r._soundList.Add(new SoundEventTypePair { Type = kind, Event = eventOf(kind) });
        }
    }

    protected override void OnValidate() => Rebuild();

    protected override void OnEnable() => Rebuild();
}
