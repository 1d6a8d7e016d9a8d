namespace Calderwynfield.Engine;

/// <summary>A handle to a scene. The default value is not valid.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? Data;

    internal Scene(SceneData? data) => Data = data;

    public string name => Data?.Name ?? string.Empty;

    /// <summary>The scene's index in the build list, or -1.</summary>
    public int buildIndex => Data?.BuildIndex ?? -1;

    public bool isLoaded => Data is { IsLoaded: true };

    public int handle => Data?.Handle ?? 0;

    public int rootCount => Data?.Roots.Count ?? 0;

    /// <summary>False for the default handle (no scene).</summary>
    public bool IsValid() => Data is not null && !Data.IsUnloaded;

    public GameObject[] GetRootGameObjects() => Data?.Roots.ToArray() ?? [];

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        if (Data is not null)
        {
            results.AddRange(Data.Roots);
        }
    }

    /// <summary>All components (or interfaces) of type T in this scene, in hierarchy order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        if (Data is null)
        {
            return [];
        }

        foreach (var root in Data.Roots)
        {
            if (includeInactive || root.activeSelf)
            {
                GameObject.CollectInChildren(root.transform, includeInactive, results);
            }
        }

        return results.ToArray();
    }

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);

    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    public override int GetHashCode() => Data?.Handle ?? 0;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => IsValid() ? $"{name} ({buildIndex})" : "(no scene)";
}

/// <summary>Whether a load replaces the loaded scenes or adds to them.</summary>
public enum LoadSceneMode { Single, Additive }
