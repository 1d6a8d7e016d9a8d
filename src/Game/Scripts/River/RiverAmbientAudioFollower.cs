/*
 * Runs on two tracks: mute, refreshed at once by pause, sound and load events, and position,
 * refreshed on a timer. Awake caches the source's starting place and mute flag, the X bounds and
 * the player; OnEnable then subscribes and sets the mute. Each timer tick in Update redoes both
 * tracks, which also picks up a player or sound system that appeared without an event. Every
 * position step goes through HasRequiredReferences, which refills missing caches before
 * IsPlayerCloseEnoughToRiver uses them.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.River;

/// <summary>
/// Keeps the river's one looping positional sound close to the player: the river section runs along world X, and
/// while the player is near it the source slides along it to the player's X (keeping its own Y and Z), so the sound
/// seems to come from the nearest stretch of water. It mutes the source while the game is paused or the Sound
/// setting is off; a source muted in the scene stays muted. It changes nothing else of the source.
/// </summary>
public sealed class RiverAmbientAudioFollower : Behaviour
{
    [SerializeField] private AudioSource? _riverAudioSource;
    [SerializeField] private Transform? _riverStartPoint;
    [SerializeField] private Transform? _riverEndPoint;
    [SerializeField] private float _followActivationDistance = 35f;
    [SerializeField] private float _positionUpdateInterval = 0.2f;

    [NonSerialized] private Transform? _playerTransform;
    [NonSerialized] private Vector3 _initialAudioSourcePosition;
    [NonSerialized] private float _positionUpdateTimer;
    /// <summary>
    /// Kept with min not above max by RefreshRiverBounds, as Math.Clamp throws otherwise.
    /// </summary>
    [NonSerialized] private float _minRiverX;
    [NonSerialized] private float _maxRiverX;
    [NonSerialized] private bool _hasInitialAudioSourcePosition;
    /// <summary>
    /// The mute flag as found before this class first wrote it; true here keeps the source muted
    /// for good.
    /// </summary>
    [NonSerialized] private bool _initialAudioSourceMute;
    [NonSerialized] private bool _isPaused;

    public AudioSource? RiverAudioSource
    {
        get => _riverAudioSource;
        set => _riverAudioSource = value;
    }

    public Transform? RiverStartPoint
    {
        get => _riverStartPoint;
        set => _riverStartPoint = value;
    }

    public Transform? RiverEndPoint
    {
        get => _riverEndPoint;
        set => _riverEndPoint = value;
    }

    /// <summary>
    /// Metres from the player to the nearest point of the sound's line, not to the river's end
    /// points; negative values become 0.
    /// </summary>
    public float FollowActivationDistance
    {
        get => _followActivationDistance;
        set => _followActivationDistance = MathF.Max(0f, value);
    }

    /// <summary>
    /// Seconds between ticks, at least 0.05, so at most about 20 position updates a second.
    /// </summary>
    public float PositionUpdateInterval
    {
        get => _positionUpdateInterval;
        set => _positionUpdateInterval = MathF.Max(0.05f, value);
    }

    /// <summary>The section's bounds along X, read once when the follower is made.</summary>
    public float MinRiverX => _minRiverX;

    public float MaxRiverX => _maxRiverX;

    public bool IsPaused => _isPaused;

    protected override void Reset() => _riverAudioSource ??= GetComponent<AudioSource>();

    /// <summary>
    /// Values set through the serialized fields bypass the property setters, so the same floors are
    /// applied here.
    /// </summary>
    protected override void OnValidate()
    {
        _followActivationDistance = MathF.Max(0f, _followActivationDistance);
        _positionUpdateInterval = MathF.Max(0.05f, _positionUpdateInterval);
        RefreshRiverBounds();
    }

    protected override void Awake()
    {
        // Has to come before UpdateAudioPlaybackState writes mute, or the follower's own muting
        // would be taken for the scene's.
        CacheInitialAudioSourcePosition();
        RefreshRiverBounds();
        CachePlayerTransform();
    }

    protected override void OnEnable()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        PauseUI.OnChangeSound += HandleSoundStateChanged;
        PauseUI.OnEnterPauseUI += HandleEnterPause;
        PauseUI.OnExitPauseUI += HandleExitPause;
        // Pause events raised while this was disabled were not heard, so the state is read afresh
        // instead of trusting the old flag.
        RefreshPauseState();
        CachePlayerTransform();
        UpdateAudioPlaybackState();
    }

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        PauseUI.OnChangeSound -= HandleSoundStateChanged;
        PauseUI.OnEnterPauseUI -= HandleEnterPause;
        PauseUI.OnExitPauseUI -= HandleExitPause;
    }

    protected override void Start()
    {
        RefreshPauseState();
        UpdateAudioPlaybackState();
        UpdateAudioSourcePosition();
    }

    protected override void Update()
    {
        _positionUpdateTimer += Time.deltaTime;
        if (_positionUpdateTimer < _positionUpdateInterval)
        {
            return;
        }

        // The overshoot is dropped: with 0.2 s and frames of 0.016 s, the tick comes on the 13th
        // frame, at 0.208 s.
        _positionUpdateTimer = 0f;
        UpdateAudioPlaybackState();
        UpdateAudioSourcePosition();
    }

    private void OnLoadSave(SaveData data)
    {
        CachePlayerTransform();
        RefreshPauseState();
        UpdateAudioPlaybackState();
        UpdateAudioSourcePosition();
    }

    private void HandleSoundStateChanged() => UpdateAudioPlaybackState();

    private void HandleEnterPause()
    {
        _isPaused = true;
        UpdateAudioPlaybackState();
    }

    private void HandleExitPause()
    {
        _isPaused = false;
        UpdateAudioPlaybackState();
    }

    private void CacheInitialAudioSourcePosition()
    {
        if (_riverAudioSource is null || !Alive(_riverAudioSource))
        {
            return;
        }

        _initialAudioSourcePosition = _riverAudioSource.transform.position;
        _initialAudioSourceMute = _riverAudioSource.mute;
        _hasInitialAudioSourcePosition = true;
    }

    /// <summary>
    /// Assigning new end points does not call this, so they take effect only once it runs again.
    /// </summary>
    private void RefreshRiverBounds()
    {
        if (_riverStartPoint is null || _riverEndPoint is null || !Alive(_riverStartPoint) || !Alive(_riverEndPoint))
        {
            return;
        }

        // The two points may stand in either order: X 40 and -10 give the bounds -10 to 40.
        var a = _riverStartPoint.position.X;
        var b = _riverEndPoint.position.X;
        _minRiverX = MathF.Min(a, b);
        _maxRiverX = MathF.Max(a, b);
    }

    /// <summary>
    /// Prefers the transform of the controller's motor and falls back to the player object's own.
    /// Without a living player the earlier reference stays, and callers check it with Alive.
    /// </summary>
    private void CachePlayerTransform()
    {
        if (PlayerManager.Instance is not { } player || !Alive(player))
        {
            return;
        }

        _playerTransform = player.Controller is { } controller && Alive(controller) && controller.Controller is { } motor && Alive(motor)
            ? motor.transform
            : player.transform;
    }

    /// <summary>The pause state as the game stands now: whether the player's pause menu is open.</summary>
    private void RefreshPauseState() =>
        _isPaused = PlayerManager.Instance is { } player && Alive(player) && player.PauseUI is { } menu && Alive(menu) && menu.IsActive;

    /// <summary>
    /// Without a living SoundSystem the answer is false, so the river stays silent until one
    /// exists.
    /// </summary>
    private bool IsRiverAudioAllowed() => !_isPaused && SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;

    private void UpdateAudioPlaybackState()
    {
        if (_riverAudioSource is null || !Alive(_riverAudioSource))
        {
            return;
        }

        _riverAudioSource.mute = _initialAudioSourceMute || !IsRiverAudioAllowed();
    }

    private void UpdateAudioSourcePosition()
    {
        // The order matters: the first check guarantees the player transform that the second one
        // dereferences. When either fails, the source stays where it was last put.
        if (!HasRequiredReferences() || !IsPlayerCloseEnoughToRiver(out var target))
        {
            return;
        }

        _riverAudioSource!.transform.position = target;
    }

    /// <summary>
    /// Not a pure test: it fills in the starting position and player caches when they are missing,
    /// then reports whether both are there.
    /// </summary>
    private bool HasRequiredReferences()
    {
        if (_riverAudioSource is null || _riverStartPoint is null || _riverEndPoint is null ||
            !Alive(_riverAudioSource) || !Alive(_riverStartPoint) || !Alive(_riverEndPoint))
        {
            return false;
        }

        if (!_hasInitialAudioSourcePosition)
        {
            CacheInitialAudioSourcePosition();
        }

        if (_playerTransform is null || !Alive(_playerTransform))
        {
            CachePlayerTransform();
        }

        return _hasInitialAudioSourcePosition && _playerTransform is not null && Alive(_playerTransform);
    }

    private bool IsPlayerCloseEnoughToRiver(out Vector3 target)
    {
        var player = _playerTransform!.position;
        // Only X follows the player. With bounds 10 to 50 and the player at X 60, the target is X
        // 50.
        target = new Vector3(Math.Clamp(player.X, _minRiverX, _maxRiverX), _initialAudioSourcePosition.Y, _initialAudioSourcePosition.Z);
        var d = _followActivationDistance;
        // Measured in 3D, so height counts too. A player 10 m past the end, 30 m to the side and
        // level with the source gives 100 + 900 = 1000, within 35² = 1225.
        return Vector3.DistanceSquared(player, target) <= d * d;
    }
}
