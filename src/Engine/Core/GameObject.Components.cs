using System.Reflection;

namespace Calderwynfield.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// The object's live rectangle, kept by <see cref="RectTransform"/> itself as it is attached and removed (an
    /// object has at most one). The UI passes ask every object of every canvas for it several times a frame, and
    /// searching the component list by type was most of their cost.
    /// </summary>
    internal RectTransform? AttachedRect;

    /// <summary>How many layout drivers (content size fitters, layout groups) are attached and not removed.</summary>
    internal int LayoutDrivers;

    /// <summary>Adds a component. On an active object in a loaded scene its Awake and OnEnable run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type (it must have a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (type == typeof(Transform))
        {
            return transform;
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'.");
        }

        foreach (var req in type.GetCustomAttributes<RequireComponentAttribute>(inherit: true))
        {
            if (GetComponent(req.Type) is null)
            {
                AddComponent(req.Type);
            }
        }

        if (type.GetCustomAttribute<DisallowMultipleComponentAttribute>(inherit: true) is not null && GetComponent(type) is { } existing)
        {
            Debug.LogWarning($"Can't add component '{type.Name}' to {name} because such a component is already added to the game object!", this);
            return existing;
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        component.CreationSeq = Lifecycle.NextSeq();
        Components.Add(component);
        component.OnAddedInternal();
        if (component is Behaviour b)
        {
            if (SceneManager.IsBuilding)
            {
                Lifecycle.Invoke(b, static x => x.Reset());
            }

            Lifecycle.Refresh(b);
        }

        return component;
    }

    /// <summary>The first component of type T (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of type T on this object, in order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills the list (cleared first) with the components of type T on this object.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>Adds this object's live components of type T to the list, in order.</summary>
    private void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The nearest component of type T on this object or a parent, self first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }

            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Components of type T on this object and its parents, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }

            go.AppendComponents(results);
        }

        return results.ToArray();
    }

    /// <summary>The first component of type T in this object and its descendants, depth first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        return FindInChildren<T>(transform, includeInactive);
    }

    internal static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var c = t.gameObject.GetComponent<T>();
        if (c is not null)
        {
            return c;
        }

        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!includeInactive && !child.gameObject.activeSelf)
            {
                continue;
            }

            var f = FindInChildren<T>(child, includeInactive);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>All components of type T in this object and its descendants, depth-first pre-order, self first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Fills the list (cleared first) with the components of type T in this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        CollectInChildren(transform, includeInactive, results);
    }

    internal static void CollectInChildren<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        t.gameObject.AppendComponents(results);
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!includeInactive && !child.gameObject.activeSelf)
            {
                continue;
            }

            CollectInChildren(child, includeInactive, results);
        }
    }
}
