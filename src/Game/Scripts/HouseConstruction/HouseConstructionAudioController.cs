using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house's sounds: one of the delivery clips in turn for every item built in, the refusal sound of the listened
/// zones (spaced by a cooldown, globally and per item), the stage sound when a stage other than the last completes
/// and the house sound for the last. Every clip plays once at volume 1 through the sound system.
/// </summary>
public sealed class HouseConstructionAudioController : Behaviour
{
    public const float DefaultRejectSoundCooldownSeconds = 0.35f;

    /// <summary>The per-item refusal times are forgotten as a whole once more items than this are remembered.</summary>
    public const int MaxRememberedRejectedItems = 64;

    [SerializeField] private List<HouseConstructionReceiverZone?> _receiverZones = new();
    [SerializeField] private bool _autoCollectReceiverZonesFromChildren = true;
    [SerializeField] private AudioClip?[]? _resourceAcceptedClips;
    [SerializeField] private AudioClip? _resourceRejectedClip;
    [SerializeField] private AudioClip? _stageCompletedClip;
    [SerializeField] private AudioClip? _houseCompletedClip;
    [SerializeField] private float _rejectSoundCooldownSeconds = DefaultRejectSoundCooldownSeconds;
    private readonly HashSet<HouseConstructionReceiverZone> _subscribedReceiverZones = new();
    private readonly Dictionary<string, float> _lastRejectedSoundTimesByCarryableId = new(StringComparer.Ordinal);
    private int _nextAcceptedClipIndex;
    private float _lastRejectedSoundTime = float.MinValue;
    private bool _isAttached;

    /// <summary>Sets the clips (the builder does this before the component wakes).</summary>
    public void Configure(AudioClip?[]? accepted, AudioClip? rejected, AudioClip? stageCompleted, AudioClip? houseCompleted)
    {
        (_resourceAcceptedClips, _resourceRejectedClip, _stageCompletedClip, _houseCompletedClip) = (accepted, rejected, stageCompleted, houseCompleted);
    }

    public List<HouseConstructionReceiverZone?> ReceiverZones => _receiverZones;

    public bool AutoCollectReceiverZonesFromChildren
    {
        get => _autoCollectReceiverZonesFromChildren;
        set => _autoCollectReceiverZonesFromChildren = value;
    }

    public float RejectSoundCooldownSeconds
    {
        get => _rejectSoundCooldownSeconds;
        set => _rejectSoundCooldownSeconds = Math.Max(0f, value);
    }

    /// <summary>The zones whose refusals are listened to now.</summary>
    public IReadOnlyCollection<HouseConstructionReceiverZone> SubscribedReceiverZones => _subscribedReceiverZones;

    /// <summary>Items whose last refusal time is remembered.</summary>
    public int RememberedRejectedItemCount => _lastRejectedSoundTimesByCarryableId.Count;

    /// <summary>Plays the next non-empty delivery clip, in turn, trying each entry at most once.</summary>
    public void PlayNextAcceptedSound()
    {
        if (_resourceAcceptedClips is not { Length: > 0 } clips)
        {
            return;
        }

        for (var tries = 0; tries < clips.Length; tries++)
        {
            var index = (_nextAcceptedClipIndex % clips.Length + clips.Length) % clips.Length;
            _nextAcceptedClipIndex = (index + 1) % clips.Length;
            if (clips[index] is { } clip && Alive(clip))
            {
                Play(clip);
                return;
            }
        }
    }

    /// <summary>The refusal sound, unless the last one (or this item's) was less than the cooldown ago.</summary>
    public void HandleCarryableRejected(Carryable? carryable, HouseConstructionResourceMatchResult? result)
    {
        var now = Time.time;
        if (now - _lastRejectedSoundTime < _rejectSoundCooldownSeconds)
        {
            return;
        }

        var id = carryable is not null && Alive(carryable) ? carryable.UniqueId : null;
        var hasId = !string.IsNullOrWhiteSpace(id);
        if (hasId && _lastRejectedSoundTimesByCarryableId.TryGetValue(id!, out var last) && now - last < _rejectSoundCooldownSeconds)
        {
            return;
        }

        _lastRejectedSoundTime = now;
        if (hasId)
        {
            if (_lastRejectedSoundTimesByCarryableId.Count > MaxRememberedRejectedItems)
            {
                _lastRejectedSoundTimesByCarryableId.Clear();
            }

            _lastRejectedSoundTimesByCarryableId[id!] = now;
        }

        Play(_resourceRejectedClip);
    }

    protected override void Reset() => CollectZones();

    protected override void OnValidate()
    {
        _rejectSoundCooldownSeconds = Math.Max(0f, _rejectSoundCooldownSeconds);
        if (_autoCollectReceiverZonesFromChildren)
        {
            CollectZones();
        }
    }

    protected override void OnEnable()
    {
        if (_autoCollectReceiverZonesFromChildren)
        {
            CollectZones();
        }

        if (!_isAttached)
        {
            HouseConstructionResourceConsumer.OnResourceConsumed += HandleResourceConsumed;
            HouseConstructionService.OnStageCompleted += HandleStageCompleted;
            HouseConstructionService.OnFinalStageCompleted += HandleFinalStageCompleted;
            _isAttached = true;
        }

        foreach (var zone in _receiverZones)
        {
            if (zone is not null && Alive(zone) && _subscribedReceiverZones.Add(zone))
            {
                zone.OnCarryableRejected += HandleCarryableRejected;
            }
        }
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            HouseConstructionResourceConsumer.OnResourceConsumed -= HandleResourceConsumed;
            HouseConstructionService.OnStageCompleted -= HandleStageCompleted;
            HouseConstructionService.OnFinalStageCompleted -= HandleFinalStageCompleted;
            _isAttached = false;
        }

        foreach (var zone in _subscribedReceiverZones)
        {
            if (Alive(zone))
            {
                zone.OnCarryableRejected -= HandleCarryableRejected;
            }
        }

        _subscribedReceiverZones.Clear();
    }

    private void CollectZones() => _receiverZones = [.. GetComponentsInChildren<HouseConstructionReceiverZone>(true)];

    private void HandleResourceConsumed(HouseConstructionResourceConsumedInfo info) => PlayNextAcceptedSound();

    /// <summary>The stage sound, unless the stage just completed is the last one.</summary>
    private void HandleStageCompleted(HouseConstructionService service)
    {
        var isLast = service.Config is { } config && service.TryGetPendingRewardStage(out var stage) && stage is not null
            && config.GetNextStage(stage.StageId) is null;
        if (!isLast)
        {
            Play(_stageCompletedClip);
        }
    }

    private void HandleFinalStageCompleted(HouseConstructionService service) => Play(_houseCompletedClip);

    private static void Play(AudioClip? clip)
    {
        if (clip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(clip, 1f);
        }
    }
}
