using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.World.Building;

/// <summary>
/// Plain stand-ins for the sites whose features are not built yet: a small site gets a low block of its footprint,
/// a large one a staked-out outline with corner stakes and a post at its centre; a post's colour says what kind of
/// place it is (muted, so that the markers do not shout over the landscape). All markers go into one mesh.
/// </summary>
internal static class SiteMarkers
{
    private const float BorderWidth = 0.25f;
    private const float BorderHeight = 0.12f;

    /// <summary>
    /// The kinds that get no marker: the tools shop with its rack, the trees, the built stations, the processing yard, the timber truck's yard and the order truck with its requester, the furniture workshop's hall, the bridge with its station, zone and points and the house with its station, door and sign stand for themselves and
    /// the zone under the map is not seen; the storage yard, the river's zones, approach, storage slots and sound
    /// points are the built river; the money case's spots, the decorations, the collectables and the wheel of fortune stand for themselves.
    /// </summary>
    public static bool IsMarked(WorldSiteKind kind) =>
        kind is not (WorldSiteKind.ToolsShop or WorldSiteKind.ToolStand
            or WorldSiteKind.TreeSpot or WorldSiteKind.ForestGroup or WorldSiteKind.FallThroughZone or WorldSiteKind.StaminaStation
            or WorldSiteKind.RiverStorageYard or WorldSiteKind.RiverReceiverZone or WorldSiteKind.RiverStorageApproach or WorldSiteKind.RiverStorageSlot
            or WorldSiteKind.RiverAmbientPoint
            or WorldSiteKind.WorldRadio
            or WorldSiteKind.PickupRepairStation or WorldSiteKind.PickupBasePoint or WorldSiteKind.PickupFuelPump or WorldSiteKind.VehicleSafePoint
            or WorldSiteKind.TimberTruckYard or WorldSiteKind.TimberTruckParking or WorldSiteKind.TimberTruckAccess
            or WorldSiteKind.ProcessingYard or WorldSiteKind.ProcessingStation or WorldSiteKind.Warehouse
            or WorldSiteKind.TutorialGrove or WorldSiteKind.TutorialApproachZone or WorldSiteKind.Grindstone
            or WorldSiteKind.ChainsawPedestal or WorldSiteKind.RefuelStation
            or WorldSiteKind.SpecialOrderTruck or WorldSiteKind.SpecialOrderRequester
            or WorldSiteKind.MoneyCaseSpot or WorldSiteKind.DecorationSpot or WorldSiteKind.CollectableSpot
            or WorldSiteKind.FurnitureWorkshop or WorldSiteKind.WheelOfFortune
            or WorldSiteKind.BridgeSite or WorldSiteKind.BridgeStation or WorldSiteKind.BridgeReceiverZone
            or WorldSiteKind.BridgePlacementPoint or WorldSiteKind.BridgeAcceptPoint
            or WorldSiteKind.HousePlot or WorldSiteKind.HouseStation or WorldSiteKind.HouseAcceptPoint or WorldSiteKind.HouseDoor
            or WorldSiteKind.HouseUnlockSign);

    /// <summary>The muted colour of a kind's marker.</summary>
    public static Color ColorOf(WorldSiteKind kind) => kind switch
    {
        WorldSiteKind.PlayerSpawn or WorldSiteKind.PlayerSafePoint => new Color(0.62f, 0.6f, 0.52f),
        WorldSiteKind.ToolsShop or WorldSiteKind.ChainsawPedestal => new Color(0.58f, 0.36f, 0.3f),
        WorldSiteKind.TimberTruckYard or WorldSiteKind.TimberTruckRoute or WorldSiteKind.RefuelStation => new Color(0.6f, 0.52f, 0.3f),
        WorldSiteKind.ProcessingYard or WorldSiteKind.Warehouse => new Color(0.45f, 0.47f, 0.52f),
        WorldSiteKind.RiverStart or WorldSiteKind.RiverStorageYard or WorldSiteKind.BridgeSite => new Color(0.34f, 0.46f, 0.55f),
        WorldSiteKind.HousePlot or WorldSiteKind.FurnitureWorkshop => new Color(0.55f, 0.45f, 0.36f),
        _ => new Color(0.48f, 0.54f, 0.4f),
    };

    /// <summary>Adds the markers of every marked site of the layout; returns the sites marked.</summary>
    /// <remarks>Markers stand on the sampled ground the player walks on (<paramref name="ground"/>), not on the exact height function.</remarks>
    public static List<WorldSite> Append(ColoredMeshBuilder b, WorldLayout layout, TerrainSurface ground)
    {
        var marked = new List<WorldSite>();
        foreach (var site in layout.Sites)
        {
            if (!IsMarked(site.Kind))
            {
                continue;
            }

            Append(b, site, ground);
            marked.Add(site);
        }

        return marked;
    }

    private static void Append(ColoredMeshBuilder b, WorldSite site, TerrainSurface terrain)
    {
        var rot = site.Rotation;
        var color = ColorOf(site.Kind);
        var pale = Color.Lerp(color, new Color(0.75f, 0.73f, 0.68f), 0.5f);
        var half = site.HalfSize;
        // Pieces are placed by their offset above the ground under them.
        var ground = site.Position with { Y = 0f };

        if (site.Kind is WorldSiteKind.PlayerSpawn or WorldSiteKind.PlayerSafePoint or WorldSiteKind.TimberTruckRoute)
        {
            // Spots to stand on or drive through: a patch painted on the ground, never in the way.
            Patch(b, terrain, ground, rot, half, color);
            return;
        }

        if (MathF.Max(half.X, half.Y) <= 2f)
        {
            Block(b, terrain, ground, rot, half, 0.6f, color);
            return;
        }

        // The outline: four low borders along the footprint's edges.
        Block(b, terrain, ground + Vector3.Transform(new Vector3(0f, 0f, half.Y), rot), rot, new Vector2(half.X, BorderWidth * 0.5f), BorderHeight, pale);
        Block(b, terrain, ground + Vector3.Transform(new Vector3(0f, 0f, -half.Y), rot), rot, new Vector2(half.X, BorderWidth * 0.5f), BorderHeight, pale);
        Block(b, terrain, ground + Vector3.Transform(new Vector3(half.X, 0f, 0f), rot), rot, new Vector2(BorderWidth * 0.5f, half.Y), BorderHeight, pale);
        Block(b, terrain, ground + Vector3.Transform(new Vector3(-half.X, 0f, 0f), rot), rot, new Vector2(BorderWidth * 0.5f, half.Y), BorderHeight, pale);
        Span<Vector2> corners = [new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];
        foreach (var c in corners)
        {
            Block(b, terrain, ground + Vector3.Transform(new Vector3(c.X * half.X, 0f, c.Y * half.Y), rot), rot, new Vector2(0.08f, 0.08f), 0.7f, pale);
        }

        // The centre post carries the kind's colour.
        Block(b, terrain, ground, rot, new Vector2(0.15f, 0.15f), 1.8f, color);
        Block(b, terrain, ground + new Vector3(0f, 1.5f, 0f), rot, new Vector2(0.45f, 0.06f), 0.3f, color);
    }

    /// <summary>A thin patch following the ground's shape a few centimetres above it.</summary>
    private static void Patch(ColoredMeshBuilder b, TerrainSurface terrain, Vector3 centre, Quaternion rot, Vector2 half, Color color)
    {
        const float lift = 0.08f;
        const float step = 0.25f;
        var nx = Math.Max(1, (int)MathF.Ceiling(2f * half.X / step));
        var nz = Math.Max(1, (int)MathF.Ceiling(2f * half.Y / step));
        var first = b.VertexCount;
        for (var j = 0; j <= nz; j++)
        {
            for (var i = 0; i <= nx; i++)
            {
                var local = new Vector3(-half.X + 2f * half.X * i / nx, 0f, -half.Y + 2f * half.Y * j / nz);
                var p = centre + Vector3.Transform(local, rot);
                p.Y = terrain.HeightAt(p.X, p.Z) + lift;
                b.Vertex(p, terrain.NormalAt(p.X, p.Z), color);
            }
        }

        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                var a = first + j * (nx + 1) + i;
                b.Quad(a, a + 1, a + nx + 2, a + nx + 1, Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// A block <paramref name="height"/> high whose foot is <paramref name="ground"/>.Y above the terrain under its
    /// centre, sunk a little so that slopes do not show its foot.
    /// </summary>
    private static void Block(ColoredMeshBuilder b, TerrainSurface terrain, Vector3 ground, Quaternion rot, Vector2 half, float height, Color color)
    {
        const float sink = 0.3f;
        // Each piece stands on the ground under its own centre (an outline may cross uneven ground).
        ground.Y += terrain.HeightAt(ground.X, ground.Z);
        var centre = ground + new Vector3(0f, (height - sink) * 0.5f, 0f);
        b.Box(centre, new Vector3(half.X, (height + sink) * 0.5f, half.Y), rot, color);
    }
}
