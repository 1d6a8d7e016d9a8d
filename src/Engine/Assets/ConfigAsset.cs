namespace Calderwynfield.Engine;

/// <summary>
/// The base of configuration assets: tuning data with serialised fields whose C# initialisers are the defaults,
/// read from JSON by <see cref="AssetDatabase"/> and found by <see cref="Id"/>. When an asset is loaded or
/// created, <see cref="Reset"/> runs on the fresh instance, then the stored (or configured) values are applied,
/// then <see cref="OnValidate"/> (clamps and derived values), then <see cref="OnEnable"/> (tables built from the
/// data). Each hook runs behind an exception boundary.
/// </summary>
public abstract class ConfigAsset : EngineObject
{
    /// <summary>The asset's stable id; the file name when the stored data gives none.</summary>
    public string Id = string.Empty;

    /// <summary>Runs on a fresh instance before stored values are applied.</summary>
    protected internal virtual void Reset()
    {
    }

    /// <summary>Runs after the values are applied: clamp and correct them here.</summary>
    protected internal virtual void OnValidate()
    {
    }

    /// <summary>Runs once the asset is valid and registered.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs when the asset is destroyed or replaced by another of the same id.</summary>
    protected internal virtual void OnDisable()
    {
    }

    internal override void OnAssetDestroyedInternal() => AssetDatabase.Forget(this);

    /// <summary>A new instance of a configuration type with its <see cref="Reset"/> hook run.</summary>
    internal static ConfigAsset Construct(Type type)
    {
        var asset = (ConfigAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.RunHook(static a => a.Reset());
        return asset;
    }

    internal void RunHook(Action<ConfigAsset> hook)
    {
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }
}
