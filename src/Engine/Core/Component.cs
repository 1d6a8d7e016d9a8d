namespace Calderwynfield.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>. Components are created through AddComponent.</summary>
public abstract partial class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>Creation order across the process; breaks ties in callback order.</summary>
    internal int CreationSeq;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? NotAttached();

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>Components share their object's name.</summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    /// <summary>The object's tag.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal bool IsAttached => _gameObject is not null;

    // Kept out of the getter above so that it stays small enough to be inlined: it is read everywhere, every frame.
    private GameObject NotAttached() => throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a game object; create components with AddComponent.");

    internal void Attach(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called on the copy after a clone copied the serialised fields; engine components copy native state here.</summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    /// <summary>Called right after the component is attached, before any lifecycle callback.</summary>
    internal virtual void OnAddedInternal()
    {
    }

    /// <summary>Called when the object's active-in-hierarchy state may have changed (non-behaviour components).</summary>
    internal virtual void OnActiveStateChangedInternal()
    {
    }

    /// <summary>Called just before the component is removed for good (after OnDestroy for behaviours).</summary>
    internal virtual void OnRemovedInternal()
    {
    }
}
