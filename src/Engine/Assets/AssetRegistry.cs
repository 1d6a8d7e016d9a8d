namespace Calderwynfield.Engine;

/// <summary>
/// Named assets (object templates, clips, sprites, configuration assets) that data files refer to by name.
/// Configuration assets are entered under their <see cref="ConfigAsset.Id"/> by <see cref="AssetDatabase"/>.
/// Cleared at every engine reset.
/// </summary>
public static class AssetRegistry
{
    private static readonly Dictionary<string, EngineObject> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<EngineObject, string> NameByAsset = new(ReferenceEqualityComparer.Instance);

    static AssetRegistry() => EngineReset.Register(Reset);

    /// <summary>Enters an asset under a name; an asset already there under that name is replaced (with a warning).</summary>
    public static void Register(string name, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(asset);
        if (ByName.TryGetValue(name, out var old))
        {
            if (ReferenceEquals(old, asset))
            {
                return;
            }

            Debug.LogWarning($"[AssetRegistry] '{name}' now names {asset} instead of {old}.");
            NameByAsset.Remove(old);
        }

        if (NameByAsset.TryGetValue(asset, out var oldName))
        {
            ByName.Remove(oldName);
        }

        ByName[name] = asset;
        NameByAsset[asset] = name;
    }

    /// <summary>Builds an object template (see <see cref="SceneManager.BuildTemplate"/>) and enters it under its name.</summary>
    public static GameObject RegisterTemplate(string name, Action<GameObject> build)
    {
        var template = SceneManager.BuildTemplate(name, build);
        Register(name, template);
        return template;
    }

    /// <summary>Removes a name; false when it was not registered.</summary>
    public static bool Unregister(string name)
    {
        if (!ByName.Remove(name, out var asset))
        {
            return false;
        }

        NameByAsset.Remove(asset);
        return true;
    }

    /// <summary>
    /// The live asset of that name and type, or null. For a component type, a registered template's component of
    /// that type is found.
    /// </summary>
    public static T? Find<T>(string? name) where T : class =>
        TryFind<T>(name, out var asset) ? asset : null;

    /// <summary>As <see cref="Find{T}"/>, reporting whether an asset was found.</summary>
    public static bool TryFind<T>(string? name, out T asset) where T : class
    {
        asset = null!;
        if (string.IsNullOrEmpty(name) || !ByName.TryGetValue(name, out var found) || !EngineObject.Alive(found))
        {
            return false;
        }

        switch (found)
        {
            case T exact:
                asset = exact;
                return true;
            case GameObject go when typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T).IsInterface:
                var component = go.GetComponent<T>();
                if (component is null)
                {
                    return false;
                }

                asset = component;
                return true;
            case Component c when typeof(T) == typeof(GameObject):
                asset = (T)(object)c.gameObject;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The name an asset is registered under (for a component, its object's name), or null.</summary>
    public static string? NameOf(EngineObject? asset) => asset switch
    {
        null => null,
        _ when NameByAsset.TryGetValue(asset, out var name) => name,
        Component c when NameByAsset.TryGetValue(c.gameObject, out var name) => name,
        _ => null,
    };

    private static void Reset()
    {
        ByName.Clear();
        NameByAsset.Clear();
    }
}
