using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.BridgeConstruction;

/// <summary>What <see cref="BridgeSiteBuilder.Build"/> made at the bridge site.</summary>
public sealed record BuiltBridge(
    GameObject Root,
    BridgeSiteLayout Layout,
    BridgeConstructionResourceConsumer Consumer,
    BridgeConstructionReceiverZone ReceiverZone,
    BridgeConstructionPlacementTarget PlacementTarget,
    CarryablePlacementInteractable PutPoint,
    BridgeConstructionStation Station,
    BridgeConstructionWorldView WorldView,
    BridgeConstructionPresentation Presentation);

/// <summary>
/// Puts the bridge on its site: the deck laid in pieces while it is built and the finished bridge with its
/// railings (whose colliders carry the road over the river), the blockers across both deck ends, the drop area on
/// the road before the south end, the Put point on the deck's head, the accept point the wood flies to, the
/// building station on the west shoulder, the panel over the bridge head, the consumer, the refusal thoughts and
/// the presentation that ties them to the service.
/// </summary>
public static class BridgeSiteBuilder
{
    /// <summary>Height of the barrier rails the player sees at the deck ends, metres (the blockers reach higher).</summary>
    public const float BarrierHeight = 1.2f;

    /// <summary>Height of the railing on the finished bridge, metres.</summary>
    public const float RailingHeight = 1.05f;

    /// <summary>The panel's height over the deck, metres.</summary>
    public const float PanelHeight = 3.1f;

    /// <summary>How far over the deck from its south end the panel floats, metres.</summary>
    public const float PanelInset = 2.5f;

    /// <summary>Size of the station's collider (the table and its plan board), metres.</summary>
    public static Vector3 StationColliderSize => ConstructionStationFrame.ColliderSize;

    private static readonly Color FreshWood = new(0.74f, 0.56f, 0.34f);
    private static readonly Color Wood = new(0.6f, 0.43f, 0.26f);
    private static readonly Color DarkWood = new(0.4f, 0.28f, 0.17f);
    private static readonly Color Stone = new(0.52f, 0.51f, 0.48f);
    private static readonly Color Stripe = new(0.78f, 0.2f, 0.14f);
    private static readonly Color Paint = new(0.93f, 0.91f, 0.86f);
    private static readonly Color Paper = new(0.9f, 0.86f, 0.72f);
    private static readonly Color Ink = new(0.25f, 0.33f, 0.5f);

    /// <summary>Builds the bridge at the map's bridge site under <paramref name="parent"/>, driven by <paramref name="service"/>.</summary>
    public static BuiltBridge Build(BuiltWorld world, Transform parent, BridgeConstructionService service)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        GameLayers.Define();
        var layout = new BridgeSiteLayout(world.Layout);
        var assets = world.Root.GetComponent<WorldAssets>();
        var material = Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "Bridge" });

        var root = new GameObject("Bridge");
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        root.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        var consumer = root.AddComponent<BridgeConstructionResourceConsumer>();
        root.AddComponent<BridgeConstructionReceiverThoughtsBridge>();

        var preview = Child(root.transform, "Preview");
        Show(preview, assets, material, PreviewModel(layout), "Bridge preview");
        var cells = new List<GameObject?>();
        var pieces = Child(root.transform, "Pieces");
        for (var i = 0; i < BridgeSiteLayout.PieceCount; i++)
        {
            var piece = Child(pieces.transform, "Piece " + (i + 1));
            var (from, to) = layout.PieceSpan(i);
            Show(piece, assets, material, PieceModel(layout, from, to, i), "Bridge piece " + (i + 1));
            cells.Add(piece);
        }

        var finished = Child(root.transform, "Finished");
        Show(finished, assets, material, FinishedModel(layout), "Bridge finished");
        FinishedColliders(finished.transform, layout);
        finished.SetActive(false);

        var blockers = new[] { Blocker(root.transform, layout, -1), Blocker(root.transform, layout, 1) };
        var acceptPoint = Point(root.transform, "Accept point", layout.AcceptPoint, layout.Site.Rotation);
        var placementPoint = Point(root.transform, "Placement point", layout.PlacementPoint, layout.Site.Rotation);

        var zone = ReceiverZone(root.transform, layout, acceptPoint, consumer);
        var (target, put) = PutPoint(root.transform, preview.transform, layout, placementPoint, acceptPoint, consumer);
        var station = Station(root.transform, layout, assets, material, service);
        var panelAlong = -layout.HalfLength + PanelInset;
        var panelAt = layout.At(panelAlong, 0f, layout.DeckTopAt(panelAlong) + PanelHeight);
        var worldView = BridgeConstructionViewsBuilder.BuildWorldPanel(root.transform, panelAt);
        var fx = CompletionFx(root.transform, layout);

        var presentation = root.AddComponent<BridgeConstructionPresentation>();
        presentation.Service = service;
        presentation.Configure(preview, cells, finished, blockers, worldView, fx, SoundLibrary.Get(BridgeConstructionSounds.Completed));
        root.SetActive(true);
        return new BuiltBridge(root, layout, consumer, zone, target, put, station, worldView, presentation);
    }

    private static BridgeConstructionReceiverZone ReceiverZone(Transform root, BridgeSiteLayout layout, Transform acceptPoint,
        BridgeConstructionResourceConsumer consumer)
    {
        // The look rays pass through the drop area to the Put point and the station.
        var go = new GameObject("Receiver zone") { layer = GameLayers.IgnoreRaycast };
        go.transform.SetParent(root, false);
        var (center, half) = layout.ZoneBox();
        go.transform.SetPositionAndRotation(center, layout.Zone.Rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = half * 2f;
        var zone = go.AddComponent<BridgeConstructionReceiverZone>();
        if (!zone.ReceiverTriggers.Contains(box))
        {
            zone.ReceiverTriggers.Add(box); // the zone finds its own colliders when it is added
        }
        zone.ResourceConsumer = consumer;
        zone.AcceptTargetPoint = acceptPoint;
        return zone;
    }

    private static (BridgeConstructionPlacementTarget Target, CarryablePlacementInteractable Put) PutPoint(Transform root, Transform preview,
        BridgeSiteLayout layout, Transform placementPoint, Transform acceptPoint, BridgeConstructionResourceConsumer consumer)
    {
        var target = root.gameObject.AddComponent<BridgeConstructionPlacementTarget>();
        target.PlacementPoint = placementPoint;
        target.AcceptTargetPoint = acceptPoint;
        target.ResourceConsumer = consumer;

        // Over the deck's head, behind the south barrier: looking at the deck with wood on the shoulder offers Put.
        // It belongs to the building look, so it goes with the finished bridge.
        var from = -layout.HalfLength;
        var to = from + 4f;
        var ground = layout.GroundAt(from);
        var top = layout.DeckTopAt(to) + 2.2f;
        var go = new GameObject("Put point") { layer = GameLayers.Interactable };
        go.transform.SetParent(preview, false);
        go.transform.SetPositionAndRotation(layout.At((from + to) * 0.5f, 0f, (ground + top) * 0.5f), layout.Site.Rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(layout.HalfWidth * 2f, top - ground, to - from);
        var put = go.AddComponent<CarryablePlacementInteractable>();
        put.PlacementTargetBehaviour = target;
        return (target, put);
    }

    private static BridgeConstructionStation Station(Transform root, BridgeSiteLayout layout, WorldAssets? assets, Material material,
        BridgeConstructionService service)
    {
        var site = layout.Station;
        var (go, box, outline) = ConstructionStationFrame.Create(root, "Bridge station", site.Position, site.Rotation);
        Show(go, assets, material, StationModel(), "Bridge station");
        var window = BridgeConstructionViewsBuilder.BuildWindowTemplate(go.transform);
        var station = go.AddComponent<BridgeConstructionStation>();
        station.Configure(MiniGames.BridgeConstructionStation, box, outline, null, window);
        station.Service = service;
        station.VisualRoot = go;
        go.SetActive(true);
        return station;
    }

    private static Collider Blocker(Transform root, BridgeSiteLayout layout, int end)
    {
        // Solid for the player and vehicles, passed by the look rays (the Put point lies behind the south one).
        var go = new GameObject(end < 0 ? "Blocker south" : "Blocker north") { layer = GameLayers.IgnoreRaycast };
        go.transform.SetParent(root, false);
        var (center, half, rotation) = layout.Blocker(end);
        go.transform.SetPositionAndRotation(center, rotation);
        var box = go.AddComponent<BoxCollider>();
        box.size = half * 2f;
        return box;
    }

    /// <summary>The deck's planks and the two railings of the finished bridge, one box each per piece.</summary>
    private static void FinishedColliders(Transform finished, BridgeSiteLayout layout)
    {
        for (var i = 0; i < BridgeSiteLayout.PieceCount; i++)
        {
            var (from, to) = layout.PieceSpan(i);
            Box(finished, "Deck " + (i + 1), layout.DeckBox(from, to));
            foreach (var side in new[] { -1f, 1f })
            {
                Box(finished, $"Railing {(side < 0 ? "west" : "east")} {i + 1}",
                    layout.DeckBox(from, to, side * (layout.HalfWidth - 0.08f), 0.08f, RailingHeight, RailingHeight));
            }
        }
    }

    private static void Box(Transform parent, string name, (Vector3 Center, Vector3 Half, Quaternion Rotation) box)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(box.Center, box.Rotation);
        go.AddComponent<BoxCollider>().size = box.Half * 2f;
    }

    private static Transform Point(Transform root, string name, Vector3 position, Quaternion rotation)
    {
        var point = new GameObject(name).transform;
        point.SetParent(root, false);
        point.SetPositionAndRotation(position, rotation);
        return point;
    }

    private static ParticleSystem CompletionFx(Transform root, BridgeSiteLayout layout) =>
        ConstructionCompletionFx.Create(root, layout.At(0f, 0f, layout.FullHeight + 0.2f), layout.HalfWidth);

    // ---- models (world space, under a root at the origin) ----

    /// <summary>Piles at both banks, the abutments at the road's ends, the barriers across the deck ends and the drop area's frame.</summary>
    private static Mesh? PreviewModel(BridgeSiteLayout layout)
    {
        var b = new ColoredMeshBuilder();
        var rot = layout.Site.Rotation;
        foreach (var along in new[] { -layout.HalfLength + 7f, layout.HalfLength - 5f })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = layout.GroundAt(along) - 0.3f;
                var top = layout.DeckTopAt(along) - BridgeSiteLayout.DeckThickness;
                b.Box(layout.At(along, side * (layout.HalfWidth - 0.3f), (foot + top) * 0.5f), new Vector3(0.16f, (top - foot) * 0.5f, 0.16f), rot, DarkWood);
            }
        }

        foreach (var end in new[] { -1, 1 })
        {
            var along = end * (layout.HalfLength - 0.6f);
            var ground = layout.GroundAt(along);
            b.Box(layout.At(along, -layout.HalfWidth - 0.5f, ground + 0.2f), new Vector3(0.5f, 0.5f, 0.8f), rot, Stone);
            b.Box(layout.At(along, layout.HalfWidth + 0.5f, ground + 0.2f), new Vector3(0.5f, 0.5f, 0.8f), rot, Stone);
            Barrier(b, layout, end);
        }

        // The drop area: a frame of planks on the road, and a sign post at its side.
        var zone = layout.Zone;
        var zh = zone.HalfSize;
        var zr = zone.Rotation;
        Vector3 OnZone(float x, float z, float lift) => zone.Position + Vector3.Transform(new Vector3(x, lift, z), zr);
        b.Box(OnZone(0f, zh.Y, 0.04f), new Vector3(zh.X, 0.06f, 0.1f), zr, Wood);
        b.Box(OnZone(0f, -zh.Y, 0.04f), new Vector3(zh.X, 0.06f, 0.1f), zr, Wood);
        b.Box(OnZone(zh.X, 0f, 0.04f), new Vector3(0.1f, 0.06f, zh.Y), zr, Wood);
        b.Box(OnZone(-zh.X, 0f, 0.04f), new Vector3(0.1f, 0.06f, zh.Y), zr, Wood);
        b.Box(OnZone(0f, 0f, 0.02f), new Vector3(0.6f, 0.03f, 0.6f), zr * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), FreshWood);
        return b.ToMesh("Bridge preview");
    }

    /// <summary>A striped barrier rail on two posts across a deck end, with a closed-road board in its middle.</summary>
    private static void Barrier(ColoredMeshBuilder b, BridgeSiteLayout layout, int end)
    {
        var rot = layout.Site.Rotation;
        var (center, _, _) = layout.Blocker(end);
        var along = Vector3.Transform(center - layout.Site.Position, Quaternion.Inverse(rot)).Z;
        var ground = layout.GroundAt(along);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(layout.At(along, side * (layout.HalfWidth + 0.1f), ground + BarrierHeight * 0.5f - 0.15f), new Vector3(0.08f, BarrierHeight * 0.5f + 0.15f, 0.08f), rot, DarkWood);
        }

        const int stripes = 8;
        var width = 2f * (layout.HalfWidth + 0.1f) / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var x = -layout.HalfWidth - 0.1f + width * (i + 0.5f);
            b.Box(layout.At(along, x, ground + BarrierHeight - 0.12f), new Vector3(width * 0.5f, 0.1f, 0.05f), rot, i % 2 == 0 ? Stripe : Paint);
            b.Box(layout.At(along, x, ground + BarrierHeight * 0.5f - 0.1f), new Vector3(width * 0.5f, 0.08f, 0.05f), rot, i % 2 == 0 ? Paint : Stripe);
        }

        b.Box(layout.At(along, 0f, ground + BarrierHeight + 0.3f), new Vector3(0.45f, 0.3f, 0.04f), rot, Paint);
        b.Box(layout.At(along - end * 0.05f, 0f, ground + BarrierHeight + 0.3f), new Vector3(0.32f, 0.07f, 0.01f), rot, Stripe);
    }

    /// <summary>One stretch of new planking with the two stringers under it.</summary>
    private static Mesh? PieceModel(BridgeSiteLayout layout, float from, float to, int index)
    {
        var b = new ColoredMeshBuilder();
        var shade = index % 2 == 0 ? FreshWood : Color.Lerp(FreshWood, Wood, 0.35f);
        Deck(b, layout, from, to, shade);
        return b.ToMesh("Bridge piece");
    }

    /// <summary>The whole deck, its stringers, the railing posts and rails on both sides, and the stone abutments.</summary>
    private static Mesh? FinishedModel(BridgeSiteLayout layout)
    {
        var b = new ColoredMeshBuilder();
        var rot = layout.Site.Rotation;
        for (var i = 0; i < BridgeSiteLayout.PieceCount; i++)
        {
            var (from, to) = layout.PieceSpan(i);
            Deck(b, layout, from, to, i % 2 == 0 ? Wood : Color.Lerp(Wood, FreshWood, 0.3f));
            foreach (var side in new[] { -1f, 1f })
            {
                var across = side * (layout.HalfWidth - 0.08f);
                var (rail, railHalf, railRot) = layout.DeckBox(from, to, across, 0.06f, RailingHeight, 0.1f);
                b.Box(rail, railHalf, railRot, DarkWood);
                var (mid, midHalf, midRot) = layout.DeckBox(from, to, across, 0.04f, RailingHeight * 0.5f, 0.08f);
                b.Box(mid, midHalf, midRot, Wood);
                var deck = layout.DeckTopAt(from);
                b.Box(layout.At(from, across, deck + RailingHeight * 0.5f), new Vector3(0.07f, RailingHeight * 0.5f, 0.07f), rot, DarkWood);
            }
        }

        foreach (var along in new[] { -layout.HalfLength + 7f, layout.HalfLength - 5f, 0f })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = layout.GroundAt(along) - 0.5f;
                var top = layout.DeckTopAt(along) - BridgeSiteLayout.DeckThickness;
                b.Box(layout.At(along, side * (layout.HalfWidth - 0.3f), (foot + top) * 0.5f), new Vector3(0.18f, (top - foot) * 0.5f, 0.18f), rot, Stone);
            }
        }

        return b.ToMesh("Bridge finished");
    }

    /// <summary>A stretch of deck: the planking box, its underside (boxes leave their downward faces out) and two stringers.</summary>
    private static void Deck(ColoredMeshBuilder b, BridgeSiteLayout layout, float from, float to, Color color)
    {
        var (center, half, rotation) = layout.DeckBox(from, to);
        b.Box(center, half, rotation, color);
        Underside(b, center, half, rotation, Color.Lerp(color, DarkWood, 0.5f));
        foreach (var side in new[] { -1f, 1f })
        {
            var (beam, beamHalf, beamRot) = layout.DeckBox(from, to, side * (layout.HalfWidth - 0.6f), 0.14f, -BridgeSiteLayout.DeckThickness, 0.3f);
            b.Box(beam, beamHalf, beamRot, DarkWood);
            Underside(b, beam, beamHalf, beamRot, DarkWood);
        }
    }

    /// <summary>The downward face of a box, for a deck seen from the river below.</summary>
    private static void Underside(ColoredMeshBuilder b, Vector3 center, Vector3 half, Quaternion rotation, Color color)
    {
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        Vector3 Corner(float x, float z) => center + Vector3.Transform(new Vector3(x * half.X, -half.Y, z * half.Z), rotation);
        var i0 = b.Vertex(Corner(-1f, -1f), down, color);
        var i1 = b.Vertex(Corner(1f, -1f), down, color);
        var i2 = b.Vertex(Corner(1f, 1f), down, color);
        var i3 = b.Vertex(Corner(-1f, 1f), down, color);
        b.Quad(i0, i1, i2, i3, down);
    }

    /// <summary>A trestle table with the bridge's plan on a board above it, in the station's own space (its front towards +z).</summary>
    private static Mesh? StationModel()
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 0.82f, 0f), new Vector3(0.72f, 0.04f, 0.4f), id, Wood);
        foreach (var (x, z) in new[] { (-0.62f, -0.3f), (0.62f, -0.3f), (-0.62f, 0.3f), (0.62f, 0.3f) })
        {
            b.Box(new Vector3(x, 0.25f, z), new Vector3(0.04f, 0.56f, 0.04f), id, DarkWood);
        }

        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        b.Box(new Vector3(0f, 0.88f, 0.02f), new Vector3(0.45f, 0.01f, 0.3f), id, Paper);
        b.Box(new Vector3(0f, 1.4f, -0.32f), new Vector3(0.62f, 0.42f, 0.03f), tilt, DarkWood);
        b.Box(new Vector3(0f, 1.41f, -0.29f), new Vector3(0.55f, 0.36f, 0.01f), tilt, Paper);
        // The plan: a deck over a river, drawn in ink.
        b.Box(new Vector3(0f, 1.36f, -0.27f), new Vector3(0.42f, 0.03f, 0.01f), tilt, Ink);
        b.Box(new Vector3(0f, 1.22f, -0.22f), new Vector3(0.2f, 0.05f, 0.01f), tilt, new Color(0.35f, 0.55f, 0.75f));
        foreach (var x in new[] { -0.3f, -0.1f, 0.1f, 0.3f })
        {
            b.Box(new Vector3(x, 1.3f, -0.25f), new Vector3(0.012f, 0.06f, 0.01f), tilt, Ink);
        }

        b.Box(new Vector3(-0.5f, 0.9f, 0.15f), new Vector3(0.08f, 0.05f, 0.06f), id, Stripe);
        return b.ToMesh("Bridge station");
    }

    // ---- helpers ----

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    private static void Show(GameObject go, WorldAssets? assets, Material material, Mesh? mesh, string name)
    {
        if (mesh is null)
        {
            return;
        }

        mesh.name = name;
        Own(assets, mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);
}
