using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

/// <summary>A world item the player picks up: its collect sound and the announcement of a collection.</summary>
public partial class Collectable : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private AudioClip? _collectSound;

    /// <summary>The player collected an item; the sound service plays its collect sound, the haptics pulse.</summary>
    public static event Action<Collectable>? OnCollect;

    /// <summary>The sound played when the item is taken; may be absent.</summary>
    public AudioClip? CollectSound
    {
        get => _collectSound;
        set => _collectSound = value;
    }

    /// <summary>Raises <see cref="OnCollect"/> for <paramref name="item"/>.</summary>
    internal static void RaiseCollect(Collectable item) => OnCollect?.Invoke(item);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnCollect = null);
        return true;
    }
}
