namespace Calderwynfield.Engine;

/// <summary>
/// A component that can be enabled and receives the lifecycle callbacks. Override the callbacks you need; the
/// engine calls only the ones a type overrides.
/// Order: Awake (once, when first active) → OnEnable → Start (once, before the first FixedUpdate or Update) →
/// FixedUpdate → Update → LateUpdate → OnDisable → OnDestroy.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableDelivered;
    internal bool StartQueued;
    internal BehaviourTypeInfo? TypeInfoCache;

    internal BehaviourTypeInfo TypeInfo => TypeInfoCache ??= BehaviourTypeInfo.Get(GetType());

    /// <summary>Enabled behaviours on active objects receive the callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Once, when the object first becomes active in a loaded scene.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Every time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first FixedUpdate or Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Once per fixed (physics) step, before the physics world steps.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Once per frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Once per frame, after every Update, routine and tween.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Every time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the behaviour (or its object) is destroyed after having been awake.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application was paused (minimised or hidden, true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Builder hook: runs when the component is added by a scene or template builder, and by tools.</summary>
    protected internal virtual void Reset() { }

    /// <summary>Builder hook: runs after a builder or a data load set the serialised values, to clamp them.</summary>
    protected internal virtual void OnValidate() { }
}
