using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>The base of a mini-game's sound component; subclasses listen to their mini-game's events while active.</summary>
public class MiniGameSoundSystem : Behaviour
{
    [SerializeField] private AudioSource? _source;

    /// <summary>The source the mini-game's sounds play on.</summary>
    public AudioSource? Source
    {
        get => _source;
        set => _source = value;
    }

    protected virtual void HandleActivated()
    {
    }

    protected virtual void HandleDeactivated()
    {
    }

    protected override void OnEnable() => HandleActivated();

    protected override void OnDisable() => HandleDeactivated();
}
