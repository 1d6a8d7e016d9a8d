using System.Collections;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.FortuneWheel;

/// <summary>
/// The prize the wheel throws out of its doors. It becomes takeable once its physics is on; a thrown prize is
/// frozen once it has come to rest (or after the longest settle), a restored one at once. Taking it grants the
/// reward through the wheel's reward service; a grant that fails leaves it lying and takeable.
/// </summary>
public sealed class WheelOfFortunePrizeCollectable : Interactable
{
    /// <summary>The text while looking at a prize that has no configuration.</summary>
    public const string DefaultCursorKey = "Cursor_WheelOfFortunePrize";

    /// <summary>The text key of a money prize without a key of its own.</summary>
    public const string SoftCurrencyCursorKey = "Cursor_WheelOfFortunePrize_SoftCurrency";

    /// <summary>The text key of another prize without a key of its own; the type's name fills it.</summary>
    public const string TypeCursorKeyFormat = "Cursor_WheelOfFortunePrize_{0}";

    /// <summary>Seconds a collect effect stays out before it goes back to the pool.</summary>
    public const float CollectEffectLifetime = 1f;

    /// <summary>The fastest spin a push gives the prize (radians per second).</summary>
    public const float MaxAngularSpeed = 7f;

    [SerializeField] private Transform? _container;
    [SerializeField] private Rigidbody? _rb;
    [SerializeField] private GameObject? _collectEffect;
    [SerializeField] private WheelOfFortunePrizeVisualSlot[] _visualSlots = [];
    [SerializeField] private AudioClip? _collectSound;
    [SerializeField] private float _physicsSettleMinDuration = 1.25f;
    [SerializeField] private float _physicsSettleMaxDuration = 5f;
    [SerializeField] private float _sleepVelocityThreshold = 0.08f;
    [SerializeField] private float _sleepAngularVelocityThreshold = 0.25f;

    private WheelOfFortunePrizeSO? _prizeConfig;
    private WheelOfFortuneRewardService? _rewardService;
    private Action<WheelOfFortunePrizeCollectable, WheelOfFortunePrizeSO>? _onCollected;
    private Coroutine? _settleRoutine;
    private bool _isReadyToCollect;
    private bool _isCollecting;

    /// <summary>Raised when the prize has been frozen after its fall.</summary>
    public event Action<WheelOfFortunePrizeCollectable>? OnPhysicsSettled;

    public WheelOfFortunePrizeSO? Prize => _prizeConfig;

    public bool IsReadyToCollect => _isReadyToCollect;

    public bool IsCollecting => _isCollecting;

    /// <summary>True while the settle watch runs.</summary>
    public bool IsSettling => _settleRoutine is not null;

    public Rigidbody? Body => _rb;

    public Transform? Container => _container;

    public IReadOnlyList<WheelOfFortunePrizeVisualSlot> VisualSlots => _visualSlots;

    public float PhysicsSettleMinDuration
    {
        get => _physicsSettleMinDuration;
        set => _physicsSettleMinDuration = value;
    }

    public float PhysicsSettleMaxDuration
    {
        get => _physicsSettleMaxDuration;
        set => _physicsSettleMaxDuration = value;
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    /// <summary>Links the template's parts (the builder does this before the object wakes).</summary>
    public void ConfigureParts(Transform? container, Rigidbody? body, GameObject? collectEffect, WheelOfFortunePrizeVisualSlot[] slots, AudioClip? collectSound)
    {
        _container = container;
        _rb = body;
        _collectEffect = collectEffect;
        _visualSlots = slots ?? [];
        _collectSound = collectSound;
    }

    protected override void Awake()
    {
        Configure(InteractableTypes.WheelOfFortune, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);
        SetActiveFlag(true);
        _isReadyToCollect = false;
        DisableCollider();
    }

    public void Initialize(WheelOfFortunePrizeSO? prize, WheelOfFortuneRewardService? rewardService,
        Action<WheelOfFortunePrizeCollectable, WheelOfFortunePrizeSO>? onCollected)
    {
        _prizeConfig = prize;
        _rewardService = rewardService;
        _onCollected = onCollected;
        if (prize is not null)
        {
            gameObject.name = prize.DisplayName + " Collectable";
            ApplyVisual(prize);
        }
    }

    /// <summary>Shows the visual slots of the prize's type and hides the others; the container when none matches.</summary>
    public void ApplyVisual(WheelOfFortunePrizeSO prize)
    {
        ArgumentNullException.ThrowIfNull(prize);
        var matched = false;
        foreach (var slot in _visualSlots)
        {
            if (slot?.VisualRoot is not { } root || !Alive(root))
            {
                continue;
            }

            var show = slot.RewardType == prize.RewardType;
            root.SetActive(show);
            matched |= show;
        }

        if (!matched)
        {
            Debug.LogWarning($"Wheel Of Fortune prize collectable has no visual slot for reward type '{prize.RewardType}'. Default visual stays active.");
            if (_container is not null && Alive(_container))
            {
                _container.gameObject.SetActive(true);
            }
        }
    }

    /// <summary>Takeable from now on; a thrown prize falls and is watched until it settles, a restored one is frozen at once.</summary>
    public void EnablePhysic(bool isLoaded)
    {
        EnableCollider();
        _isReadyToCollect = true;
        if (_rb is null || !Alive(_rb))
        {
            Debug.LogWarning("Wheel Of Fortune prize collectable Rigidbody is not assigned.");
            return;
        }

        _rb.isKinematic = false;
        _rb.useGravity = true;
        if (isLoaded)
        {
            DisablePhysicsSimulation(false);
            return;
        }

        StopSettleWatch();
        _settleRoutine = StartCoroutine(SettleWatch());
    }

    /// <summary>Frozen where it is: no speed, no gravity, kinematic; optionally reports it.</summary>
    public void DisablePhysicsSimulation(bool notifySettled)
    {
        if (_rb is null || !Alive(_rb))
        {
            return;
        }

        _rb.velocity = Vector3.Zero;
        _rb.angularVelocity = Vector3.Zero;
        _rb.useGravity = false;
        _rb.isKinematic = true;
        if (notifySettled)
        {
            OnPhysicsSettled?.Invoke(this);
        }
    }

    /// <summary>An impulse on the body.</summary>
    public void AddForce(Vector3 force)
    {
        if (_rb is not null && Alive(_rb))
        {
            _rb.AddForce(force, ForceMode.Impulse);
        }
    }

    /// <summary>
    /// A turning impulse on the body, its spin then held to <see cref="MaxAngularSpeed"/>: the wheel's push is made
    /// while the prize is still at a tenth of its size, and unbounded it would spin the tiny box thousands of times a
    /// second and fling it from the ground.
    /// </summary>
    public void AddTorque(Vector3 torque)
    {
        if (_rb is null || !Alive(_rb))
        {
            return;
        }

        _rb.AddTorque(torque, ForceMode.Impulse);
        var spin = _rb.angularVelocity;
        if (spin.Length() > MaxAngularSpeed)
        {
            _rb.angularVelocity = Vector3.Normalize(spin) * MaxAngularSpeed;
        }
    }

    public void EnableCollider()
    {
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = true;
        }
    }

    public void DisableCollider()
    {
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = false;
        }
    }

    /// <summary>The prize's own key, else the key of its type.</summary>
    public string GetCursorTextLocalizationKey()
    {
        if (_prizeConfig is null)
        {
            return DefaultCursorKey;
        }

        if (!string.IsNullOrWhiteSpace(_prizeConfig.CursorTextLocalizationKey))
        {
            return _prizeConfig.CursorTextLocalizationKey;
        }

        return _prizeConfig.RewardType == WheelOfFortunePrizeTypes.SoftCurrency
            ? SoftCurrencyCursorKey
            : string.Format(CultureInfo.InvariantCulture, TypeCursorKeyFormat, _prizeConfig.RewardType);
    }

    public override string GetCursorText()
    {
        var text = Localization.Get(GetCursorTextLocalizationKey());
        return _prizeConfig is { RewardType: WheelOfFortunePrizeTypes.SoftCurrency }
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}$", text, _prizeConfig.SoftCurrencyAmount)
            : text;
    }

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var can = IsActive && _isReadyToCollect && !_isCollecting;
        interactionType = can ? InteractionTypes.Take : InteractionTypes.Empty;
        return can;
    }

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.Take)
        {
            return false;
        }

        Collect();
        return true;
    }

    /// <summary>Grants the prize; on success the prize goes and the wheel is told, on failure it stays takeable.</summary>
    public void Collect()
    {
        if (!IsActive || !_isReadyToCollect || _isCollecting)
        {
            return;
        }

        _isCollecting = true;
        if (_prizeConfig is not { } prize)
        {
            Debug.LogWarning("Wheel Of Fortune prize collectable cannot be collected: prize config is null.");
            _isCollecting = false;
            return;
        }

        if (_rewardService is null)
        {
            Debug.LogWarning($"Wheel Of Fortune prize '{prize.PrizeId}' cannot be granted: reward service is null.");
            _isCollecting = false;
            return;
        }

        if (!_rewardService.TryGrant(prize).IsSuccess)
        {
            Debug.LogWarning($"Wheel Of Fortune prize '{prize.PrizeId}' was not granted. Collectable stays active.");
            _isCollecting = false;
            return;
        }

        SetActiveFlag(false);
        _isReadyToCollect = false;
        StopSettleWatch();
        DisableCollider();
        DisableOutline();
        PlayCollectFeedback();
        _onCollected?.Invoke(this, prize);
        Destroy(gameObject);
    }

    /// <summary>The collect sound, and a pooled effect where the prize was for a second.</summary>
    public void PlayCollectFeedback()
    {
        if (_collectSound is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_collectSound, 1f);
        }

        if (_collectEffect is null || !Alive(_collectEffect) || ObjectPool.Get(_collectEffect) is not { } effect)
        {
            return;
        }

        effect.transform.position = (_container is not null && Alive(_container) ? _container : transform).position;
        foreach (var particles in effect.GetComponentsInChildren<ParticleSystem>(true))
        {
            particles.Play(false);
        }

        ObjectPool.Return(effect, CollectEffectLifetime);
    }

    protected override void HandleDeactivated()
    {
        StopSettleWatch();
        transform.DOKill();
        base.HandleDeactivated();
    }

    private void StopSettleWatch()
    {
        if (_settleRoutine is not null)
        {
            StopCoroutine(_settleRoutine);
            _settleRoutine = null;
        }
    }

    private IEnumerator SettleWatch()
    {
        var start = Time.time;
        var earliest = start + MathF.Max(_physicsSettleMinDuration, 0f);
        var latest = start + MathF.Max(_physicsSettleMinDuration, _physicsSettleMaxDuration);
        while (true)
        {
            if (_rb is null || !Alive(_rb) || Time.time >= latest)
            {
                break;
            }

            if (Time.time >= earliest)
            {
                if ((_rb.velocity.Length() <= _sleepVelocityThreshold && _rb.angularVelocity.Length() <= _sleepAngularVelocityThreshold) || _rb.IsSleeping())
                {
                    break;
                }
            }

            yield return null;
        }

        _settleRoutine = null;
        DisablePhysicsSimulation(true);
    }
}

/// <summary>The visual shown inside the prize for one type of reward.</summary>
[Serializable]
public sealed class WheelOfFortunePrizeVisualSlot
{
    public WheelOfFortunePrizeTypes RewardType;
    public GameObject? VisualRoot;
}
