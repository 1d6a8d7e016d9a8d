using Calderwynfield.Engine;

namespace Calderwynfield.World.Building;

/// <summary>
/// Owns the meshes and materials made for one build of the map and destroys them with the map's root, so that
/// reloading the game scene does not pile up copies (and their GPU buffers) of the previous map. The sun and sky
/// it set are taken out of the render settings if they are still the ones in use.
/// </summary>
internal sealed class WorldAssets : Behaviour
{
    private readonly List<EngineObject> _owned = new();

    /// <summary>The sky material the map set.</summary>
    public Material? Sky { get; set; }

    /// <summary>The sun the map made.</summary>
    public Light? Sun { get; set; }

    /// <summary>Takes an asset to destroy with the map; returns it.</summary>
    public T Own<T>(T asset) where T : EngineObject
    {
        _owned.Add(asset);
        return asset;
    }

    /// <summary>The assets owned so far.</summary>
    public IReadOnlyList<EngineObject> Owned => _owned;

    protected override void OnDestroy()
    {
        if (Sky is not null && ReferenceEquals(RenderSettings.skybox, Sky))
        {
            RenderSettings.skybox = null;
        }

        if (Sun is not null && ReferenceEquals(RenderSettings.sun, Sun))
        {
            RenderSettings.sun = null;
        }

        foreach (var asset in _owned)
        {
            Destroy(asset);
        }

        _owned.Clear();
    }
}
