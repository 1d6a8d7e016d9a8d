namespace Calderwynfield.Engine;

/// <summary>
/// An object in a scene (or in a template asset): a transform, a list of components, a layer, a tag and an
/// active flag. New objects go into the scene being built or the active scene, or into the template being built.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    internal readonly List<Component> Components = new(4);
    internal SceneData? SceneRef;

    /// <summary>Creates an object in the current creation target, with the given components added in order.</summary>
    public GameObject(string name = "New Game Object", params Type[] components)
    {
        base.name = name;
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
        transform.CreationSeq = Lifecycle.NextSeq();
        SceneManager.AdoptNewRoot(this);
        foreach (var t in components)
        {
            AddComponent(t);
        }
    }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform transform { get; }

    /// <summary>The physics/render layer, 0–31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"A game object can only be in one layer. The layer needs to be in the range [0...31] (got {value}).", this);
                return;
            }

            if (_layer != value)
            {
                _layer = value;
                JitterBridge.FilterVersion++; // what may touch what has changed for its colliders
            }
        }
    }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Marks geometry that never moves; kept for builders, no effect at run time.</summary>
    public bool isStatic { get; set; }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The scene the object lives in; not valid for template assets.</summary>
    public Scene scene => new(RootObject.SceneRef);

    /// <summary>True when the object lives in a loaded scene (false for template assets and scenes still loading).</summary>
    public bool IsInLoadedScene => RootObject.SceneRef is { IsLoaded: true };

    /// <summary>True for template assets: objects that are not in any scene.</summary>
    public bool IsTemplateAsset => RootObject.SceneRef is null;

    internal GameObject RootObject => transform.root.gameObject;

    /// <summary>Activates or deactivates the object. Children follow through activeInHierarchy.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            var found = FindActiveByName(root.transform, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindActiveByName(Transform t, string name)
    {
        if (!t.gameObject._activeSelf)
        {
            return null;
        }

        if (t.gameObject.name == name)
        {
            return t.gameObject;
        }

        for (var i = 0; i < t.childCount; i++)
        {
            var f = FindActiveByName(t.GetChild(i), name);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }
}

public sealed partial class GameObject
{
    private GameObject(string name, bool activeSelf, int layer, string tag, bool isStatic, bool _)
    {
        base.name = name;
        _activeSelf = activeSelf;
        _layer = layer;
        _tag = tag;
        this.isStatic = isStatic;
        transform = new Transform();
        transform.Attach(this);
        transform.CreationSeq = Lifecycle.NextSeq();
        Components.Add(transform);
    }

    /// <summary>An object outside every scene and hierarchy, with no lifecycle yet (used by the cloner).</summary>
    internal static GameObject CreateDetached(string name, bool activeSelf, int layer, string tag, bool isStatic) =>
        new(name, activeSelf, layer, tag, isStatic, false);

    /// <summary>Attaches a component without running any callback (used by the cloner).</summary>
    internal void AttachRaw(Component c)
    {
        c.Attach(this);
        c.CreationSeq = Lifecycle.NextSeq();
        Components.Add(c);
        c.OnAddedInternal();
    }
}
