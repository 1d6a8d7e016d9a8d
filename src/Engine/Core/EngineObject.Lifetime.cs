using System.Numerics;

namespace Calderwynfield.Engine;

public abstract partial class EngineObject
{
    /// <summary>Destroys at the end of the frame (OnDisable, then OnDestroy). Null or destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null)
        {
            return;
        }

        Lifecycle.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys at once. For tools and tear-down; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or a component's root object) alive through scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || !Alive(go))
        {
            return;
        }

        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.", go);
            return;
        }

        SceneManager.MoveToSurvivingScene(go);
    }

    /// <summary>Clones an object (or a component's object) with its whole hierarchy; the copy is awake on return.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloner.Instantiate(original, null, false, null, null);

    /// <summary>Clones under a parent. The template's local pose is kept unless worldPositionStays is true.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Clones at a world pose.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Cloner.Instantiate(original, null, false, position, rotation);

    /// <summary>Clones at a world pose under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>All components (or interfaces) of type T in the loaded scenes, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            if (includeInactive || root.activeSelf)
            {
                GameObject.CollectInChildren(root.transform, includeInactive, results);
            }
        }

        return results.ToArray();
    }

    /// <summary>The first component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            if ((includeInactive || root.activeSelf) &&
                GameObject.FindInChildren<T>(root.transform, includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
