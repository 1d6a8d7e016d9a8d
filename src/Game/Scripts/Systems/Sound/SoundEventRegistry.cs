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

    /// <summary>A registry of the game's generated event sounds, one per kind.</summary>
    public static SoundEventRegistry CreateDefault(string id = "SoundEventRegistry") =>
        AssetDatabase.Create<SoundEventRegistry>(id, r =>
        {
            foreach (var kind in Enum.GetValues<SoundEventType>())
            {
                if (kind == SoundEventType.Undefined)
                {
                    continue;
                }

                var looped = kind == SoundEventType.Idle;
                var priority = kind switch
                {
                    SoundEventType.Alert => 3,
                    SoundEventType.Success or SoundEventType.Failure => 2,
                    SoundEventType.Action => 1,
                    _ => 0,
                };
                var clip = SoundLibrary.Get(SoundLibrary.EventName(kind));
                r._soundList.Add(new SoundEventTypePair
                {
                    Type = kind,
                    Event = SoundEvent.Create($"{id}.{kind}", clip, priority, looped),
                });
            }
        });

    protected override void OnValidate() => Rebuild();

    protected override void OnEnable() => Rebuild();
}
