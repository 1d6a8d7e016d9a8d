using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.WorldObjectsBehaviour;

/// <summary>
/// A trigger door: its leaves turn (and slide) open when the player walks into the trigger and closed when the
/// player walks out, each move taking <see cref="OpenDuration"/>; the open and close sounds play while the Sound
/// setting is on. Other colliders are ignored.
/// </summary>
public sealed class Door : Behaviour
{
    [SerializeField] private bool _isReadPlayer = true;
    [SerializeField] private DoorData[] _doors = [];
    [SerializeField] private AudioSource? _audioSource;
    [SerializeField] private AudioClip? _openSound;
    [SerializeField] private AudioClip? _closeSound;
    [SerializeField] private float _openDuration = 0.3f;

    private bool _isOpen;
    private bool _hasPlayer;

    /// <summary>The leaves.</summary>
    public DoorData[] Doors
    {
        get => _doors;
        set => _doors = value ?? [];
    }

    /// <summary>Where the sounds play.</summary>
    public AudioSource? AudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    /// <summary>Played when the door opens.</summary>
    public AudioClip? OpenSound
    {
        get => _openSound;
        set => _openSound = value;
    }

    /// <summary>Played when the door closes.</summary>
    public AudioClip? CloseSound
    {
        get => _closeSound;
        set => _closeSound = value;
    }

    /// <summary>Seconds of one turn or slide.</summary>
    public float OpenDuration
    {
        get => _openDuration;
        set => _openDuration = float.IsFinite(value) ? Math.Max(0f, value) : 0.3f;
    }

    /// <summary>True while the door is open or opening.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>True while the player is inside the trigger (as far as the door listened).</summary>
    public bool HasPlayer => _hasPlayer;

    /// <summary>True while the door reacts to the player.</summary>
    public bool IsReadPlayer => _isReadPlayer;

    /// <summary>Switches the door's reaction to the player on or off.</summary>
    public void ChangePlayerAccess(bool status) => _isReadPlayer = status;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isReadPlayer || !IsPlayer(other))
        {
            return;
        }

        _hasPlayer = true;
        Open();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_isReadPlayer || !IsPlayer(other))
        {
            return;
        }

        _hasPlayer = false;
        Close();
    }

    /// <summary>Turns every leaf open; nothing when already open.</summary>
    public void Open()
    {
        if (_isOpen)
        {
            return;
        }

        _isOpen = true;
        MoveLeaves(open: true);
        PlaySound(_openSound);
    }

    /// <summary>Turns every leaf closed, from wherever it is; nothing when already closed.</summary>
    public void Close()
    {
        if (!_isOpen)
        {
            return;
        }

        _isOpen = false;
        MoveLeaves(open: false);
        PlaySound(_closeSound);
    }

    private static bool IsPlayer(Collider other) => Alive(other) && other.gameObject.GetComponent<PlayerManager>() is not null;

    private void MoveLeaves(bool open)
    {
        foreach (var leaf in _doors)
        {
            if (leaf is null)
            {
                continue;
            }

            if (leaf.RotateTransform is { } turn && Alive(turn))
            {
                turn.DOKill();
                var euler = turn.localEulerAngles;
                turn.DOLocalRotate(euler with { Y = open ? leaf.OpenAngleY : leaf.CloseAngleY }, _openDuration);
            }

            if (leaf.UseMovement && leaf.MoveTransform is { } slide && Alive(slide))
            {
                slide.DOKill();
                slide.DOLocalMove(open ? leaf.OpenPosition : leaf.ClosePosition, _openDuration);
            }
        }
    }

    private void PlaySound(AudioClip? clip)
    {
        if (Settings.Instance is { } settings && Alive(settings) && settings.Sound && _audioSource is { } source && Alive(source))
        {
            source.PlayOneShot(clip);
        }
    }
}
