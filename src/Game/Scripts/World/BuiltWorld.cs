using Calderwynfield.Engine;

namespace Calderwynfield.World;

/// <summary>What <see cref="WorldBuilder.Build"/> made: the objects later features and tests look for.</summary>
public sealed class BuiltWorld
{
    internal BuiltWorld(WorldLayout layout, GameObject root)
    {
        Layout = layout;
        Root = root;
    }

    /// <summary>The layout the map was built from.</summary>
    public WorldLayout Layout { get; }

    /// <summary>The parent of every map object except the camera.</summary>
    public GameObject Root { get; }

    /// <summary>The ground's collider; its object sits at the map's south-west corner.</summary>
    public TerrainCollider Terrain { get; internal set; } = null!;

    /// <summary>The ground's render tiles.</summary>
    public IReadOnlyList<MeshRenderer> TerrainTiles { get; internal set; } = [];

    /// <summary>The river's water surface (null when the map has no river).</summary>
    public MeshRenderer? Water { get; internal set; }

    /// <summary>The merged markers of the sites whose features are not built yet.</summary>
    public MeshRenderer? Markers { get; internal set; }

    /// <summary>The sites that have a marker.</summary>
    public IReadOnlyList<WorldSite> MarkedSites { get; internal set; } = [];

    /// <summary>The parent of the forest groups' objects (one child per group, named after it).</summary>
    public GameObject Forests { get; internal set; } = null!;

    /// <summary>The scenery tree renderers, one per tile.</summary>
    public IReadOnlyList<MeshRenderer> TreeRenderers { get; internal set; } = [];

    /// <summary>The trunk colliders of the scenery trees, one each.</summary>
    public IReadOnlyList<CapsuleCollider> TrunkColliders { get; internal set; } = [];

    /// <summary>The trigger under the ground that catches whatever falls through it.</summary>
    public BoxCollider FallThroughZone { get; internal set; } = null!;

    /// <summary>The fall-through volume's teleport, which knows the safe points.</summary>
    public StuckedTeleport StuckedTeleport { get; internal set; } = null!;

    /// <summary>One empty object per player safe point, at its pose and named after it (for the game controller).</summary>
    public IReadOnlyList<Transform> SafePoints { get; internal set; } = [];

    /// <summary>The fixed sun.</summary>
    public Light Sun { get; internal set; } = null!;

    /// <summary>The camera at the player's spawn, looking along the spawn's heading.</summary>
    public Camera Camera { get; internal set; } = null!;
}
