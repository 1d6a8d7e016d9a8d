using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Collectables;

/// <summary>
/// A world item the player picks up. It is made inactive for collection (not ready, collider off) and becomes
/// collectable through <see cref="Activate"/> and <see cref="EnableActiveState"/>; <see cref="Collect"/> hides it,
/// credits it to the wallet, puts its outline out, shows a pooled effect and raises <see cref="OnCollect"/>. Nothing
/// brings a collected item back but another <see cref="Activate"/>. It is no interactable: the player's outline
/// ring lights it when it is ready and near.
/// </summary>
public partial class Collectable
{
    /// <summary>Seconds a collect effect stays out before it goes back to the pool.</summary>
    public const float CollectEffectLifetime = 1f;

    [SerializeField] private Transform? _container;
    [SerializeField] private CollectableSO? _item;
    [SerializeField] private CollectableRarityColorsSO? _rarityColorsConfig;
    [SerializeField] private Collider? _collider;
    [SerializeField] private Rigidbody? _rb;
    [SerializeField] private Outline? _outline;
    [SerializeField] private GameObject? _collectEffect;

    private Vector3 _defaultContainerScale;
    private bool _isActive = true;
    private bool _isReadyToCollect;

    /// <summary>False once collected (or deactivated) until the next <see cref="Activate"/>.</summary>
    public bool IsActive => _isActive;

    /// <summary>The item's configuration; may be absent.</summary>
    public CollectableSO? Item => _item;

    /// <summary>The visual root, shown while the item lies in the world.</summary>
    public Transform? Container => _container;

    /// <summary>The container's scale at rest; zero until it is first taken.</summary>
    public Vector3 DefaultContainerScale => _defaultContainerScale;

    /// <summary>The collider the player touches; may be absent.</summary>
    public Collider? Collider => _collider;

    /// <summary>The item's outline; may be absent.</summary>
    public Outline? Outline
    {
        get => _outline;
        set => _outline = value;
    }

    /// <summary>Links the item's parts (the scene builder does this before the object wakes).</summary>
    public void Configure(Transform? container, CollectableSO? item, CollectableRarityColorsSO? rarityColors, Collider? collider,
        Rigidbody? rigidbody, Outline? outline, GameObject? collectEffect)
    {
        _container = container;
        _item = item;
        _rarityColorsConfig = rarityColors;
        _collider = collider;
        _rb = rigidbody;
        _outline = outline;
        _collectEffect = collectEffect;
    }

    /// <summary>Whether the item can be collected now (the outline ring only lights ready items).</summary>
    public virtual bool IsReadyToCollect => _isReadyToCollect;

    /// <summary>Whether the item is money.</summary>
    public virtual bool IsMoney => _item is { Type: CollectableTypes.Money };

    /// <summary>Whether the item is a reward for an advertisement; none is.</summary>
    public virtual bool IsAd => false;

    protected override void Awake() => OnCreated();

    protected override void Start() => OnFirstActive();

    protected override void OnEnable() => HandleEnabled();

    protected override void OnDisable() => HandleDisabled();

    /// <summary>The creation step: not ready, collider off, container shown, its resting scale taken.</summary>
    protected virtual void OnCreated()
    {
        _isReadyToCollect = false;
        DisableCollider();
        SetContainerShown(true);
        EnsureDefaultContainerScale();
    }

    /// <summary>The first-active step: the outline takes the colour of the item's rarity.</summary>
    protected virtual void OnFirstActive()
    {
        if (_outline is not null && Alive(_outline) && _rarityColorsConfig is not null)
        {
            _outline.OutlineColor = _rarityColorsConfig.GetColor(_item?.Rarity ?? Rarity.Default);
        }
    }

    public virtual void StartLooking()
    {
    }

    public virtual void StopLooking()
    {
    }

    /// <summary>Restores the item from a document; the base keeps nothing saved.</summary>
    public virtual void Initialize(SaveData data)
    {
    }

    /// <summary>Switches the outline on when there is one.</summary>
    public virtual void EnableOutline()
    {
        if (_outline is not null && Alive(_outline))
        {
            _outline.enabled = true;
        }
    }

    /// <summary>Switches the outline off when there is one.</summary>
    public virtual void DisableOutline()
    {
        if (_outline is not null && Alive(_outline))
        {
            _outline.enabled = false;
        }
    }

    /// <summary>The item's localised name.</summary>
    public virtual string GetCollectableName() => _item is null ? string.Empty : _item.GetLocalizedName();

    /// <summary>Active again: the container shown at its resting scale, the collider on.</summary>
    public virtual void Activate()
    {
        _isActive = true;
        SetContainerShown(true);
        EnableCollider();
        EnsureDefaultContainerScale();
        if (_container is not null && Alive(_container))
        {
            _container.localScale = _defaultContainerScale;
        }
    }

    /// <summary>Collider on and the body free under gravity.</summary>
    public virtual void EnablePhysic(bool isLoaded)
    {
        EnableCollider();
        EnableRigidbody();
    }

    /// <summary>Collider on, outline on, ready to collect.</summary>
    public virtual void EnableActiveState()
    {
        EnableCollider();
        EnableOutline();
        SetReadyToCollect();
    }

    /// <summary>
    /// Takes the item, once while it is active: it goes inactive with its collider off, is credited, loses its
    /// outline, shows the collect effect and announces itself on <see cref="OnCollect"/>.
    /// </summary>
    public virtual void Collect()
    {
        if (!_isActive)
        {
            return;
        }

        _isActive = false;
        DisableCollider();
        DelayedDeactivate();
        AddToResources();
        DisableOutline();
        CollectAnimation();
        PlayCollectEffect();
        OnCollectEvent();
    }

    /// <summary>A later hiding step after the collection; none in the base.</summary>
    protected virtual void DelayedDeactivate()
    {
    }

    /// <summary>Raises <see cref="OnCollect"/>.</summary>
    protected virtual void OnCollectEvent() => RaiseCollect(this);

    /// <summary>The item's visual goes at once (the collect effect takes its place), so a collected item is hidden.</summary>
    protected virtual void CollectAnimation() => SetContainerShown(false);

    /// <summary>Counts one more of the item in the wallet (without a save document nothing is counted).</summary>
    protected virtual void AddToResources()
    {
        if (Wallet is { } wallet)
        {
            wallet.AddCollectable(_item);
        }
    }

    /// <summary>The enable step; nothing in the base.</summary>
    protected virtual void HandleEnabled()
    {
    }

    /// <summary>The disable step; nothing in the base.</summary>
    protected virtual void HandleDisabled()
    {
    }

    /// <summary>The wallet of the live save document, or none.</summary>
    protected static PlayerResourceData? Wallet =>
        SaveSystem.Instance is { } save && Alive(save) ? save.Data?.Resources : null;

    /// <summary>Inactive and hidden: the container off and the collider off.</summary>
    public void Deactivate()
    {
        _isActive = false;
        SetContainerShown(false);
        DisableCollider();
    }

    /// <summary>Marks the item ready to collect (or not).</summary>
    public void SetReadyToCollect(bool isReady = true) => _isReadyToCollect = isReady;

    public void EnableCollider()
    {
        if (_collider is not null && Alive(_collider))
        {
            _collider.enabled = true;
        }
    }

    public void DisableCollider()
    {
        if (_collider is not null && Alive(_collider))
        {
            _collider.enabled = false;
        }
    }

    /// <summary>An impulse on the item's body.</summary>
    public void AddForce(Vector3 force)
    {
        if (_rb is not null && Alive(_rb))
        {
            _rb.AddForce(force, ForceMode.Impulse);
        }
    }

    /// <summary>A turning impulse on the item's body.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (_rb is not null && Alive(_rb))
        {
            _rb.AddTorque(torque, ForceMode.Impulse);
        }
    }

    /// <summary>The body moves: not kinematic, under gravity.</summary>
    public void EnableRigidbody()
    {
        if (_rb is not null && Alive(_rb))
        {
            _rb.isKinematic = false;
            _rb.useGravity = true;
        }
    }

    /// <summary>The body holds still: kinematic, without gravity.</summary>
    public void DisableRigidbody()
    {
        if (_rb is not null && Alive(_rb))
        {
            _rb.isKinematic = true;
            _rb.useGravity = false;
        }
    }

    /// <summary>Takes one collect effect from the pool at the container and gives it back after <see cref="CollectEffectLifetime"/>.</summary>
    public void PlayCollectEffect()
    {
        if (_collectEffect is null || !Alive(_collectEffect))
        {
            return;
        }

        var effect = ObjectPool.Get(_collectEffect);
        if (effect is null)
        {
            return;
        }

        var at = _container is not null && Alive(_container) ? _container : transform;
        effect.transform.position = at.position;
        foreach (var particles in effect.GetComponentsInChildren<ParticleSystem>(true))
        {
            particles.Play(false);
        }

        ObjectPool.Return(effect, CollectEffectLifetime);
    }

    private void SetContainerShown(bool shown)
    {
        if (_container is not null && Alive(_container))
        {
            _container.gameObject.SetActive(shown);
        }
    }

    private void EnsureDefaultContainerScale()
    {
        if (_defaultContainerScale.LengthSquared() >= 1e-10f)
        {
            return;
        }

        var scale = _container is not null && Alive(_container) ? _container.localScale : Vector3.Zero;
        _defaultContainerScale = scale.LengthSquared() < 1e-10f ? Vector3.One : scale;
    }
}
