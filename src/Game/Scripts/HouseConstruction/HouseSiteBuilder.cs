/*
 * Builds the house plot as a tree of game objects in one pass. Build puts the shared materials and
 * the plot's half sizes in a Kit, then turns every configured stage into a list of coloured boxes,
 * from which StageModels makes the preview, the separate pieces and the finished model. Box
 * positions are in the house's own space, with the ground at y = 0 and the door wall on +x. The
 * house root stays inactive until its components are wired, while the station and the sign stand
 * beside it under the caller's parent.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield.HouseConstruction;

/// <summary>What <see cref="HouseSiteBuilder.Build"/> made at the house plot.</summary>
public sealed record BuiltHouseSite(
    GameObject Root,
    HouseConstructionResourceConsumer Consumer,
    IReadOnlyList<HouseConstructionStageVisual> StageVisuals,
    IReadOnlyList<HouseConstructionStageReceiverGroup> Groups,
    IReadOnlyList<HouseConstructionReceiverZone> Zones,
    HouseConstructionStation Station,
    HouseConstructionPresentation Presentation,
    HouseConstructionAudioController Audio,
    HingeDoor? Door,
    GameObject UnlockSign);

/// <summary>
/// Puts the house on its plot: the consumer, and for every configured stage its visual (the translucent preview,
/// the pieces laid while it is built, the finished model with its colliders, its floating panel and its effect),
/// its receiver group with the accept point its wood flies to, the thoughts of its refusals and its drop-area zone
/// over the house's footprint; the hinged door in the walls; the building station by the road; the sign of what
/// the house waits for; the presentation and the sounds that tie them to the service. The zones switch their
/// triggers on only for the current stage of an unlocked house.
/// </summary>
public static class HouseSiteBuilder
{
    /// <summary>Height of a stage's drop-area trigger above the floor, metres (it reaches over the roof).</summary>
    public const float ZoneHeight = 5.5f;

    /// <summary>How far the drop area reaches beyond the walls on each side, metres.</summary>
    public const float ZoneMargin = 0.6f;

    /// <summary>Height of the first stage's accept point over the ground; each later stage's lies <see cref="StageRise"/> higher.</summary>
    public const float FirstAcceptHeight = 0.4f;

    /// <summary>
    /// Multiplied by the index in the stage list, so stages 0, 1 and 2 take their wood at 0.4, 1.8
    /// and 3.2 m.
    /// </summary>
    public const float StageRise = 1.4f;

    /// <summary>The floor's top over the ground (a step the player walks up), metres.</summary>
    public const float FloorTop = 0.28f;

    /// <summary>
    /// Measured from the floor's top, not from the ground. WallParts splits it into two courses of
    /// 1.25 m: the lower runs from 0.28 to 1.53 m, the upper from there to 2.78 m.
    /// </summary>
    public const float WallHeight = 2.5f;
    public const float WallThickness = 0.22f;
    /// <summary>
    /// Rise of the ridge over the wall top. It sets the rafters' angle, the gables' step height and
    /// the chimney's place, and puts the ridge line at 2.78 + 1.5 = 4.28 m.
    /// </summary>
    public const float RidgeRise = 1.5f;
    /// <summary>
    /// Widens the rafters' span and the tiled slopes only; the gables and the chimney are placed
    /// from the footprint without it.
    /// </summary>
    public const float RoofOverhang = 0.35f;
    public const float DoorWidth = 1.0f;
    /// <summary>
    /// The leaf hangs 1 cm over the floor and the lintel starts 2 cm above floor plus leaf height,
    /// so 1 cm stays free: the leaf spans 0.29 to 2.34 m and the lintel begins at 2.35 m.
    /// </summary>
    public const float DoorHeight = 2.05f;

    /// <summary>The gap in the wall the door hangs in, metres wide.</summary>
    public const float DoorGap = DoorWidth + 0.1f;

    public const float DoorMass = 20f;

    /// <summary>How far the door swings either way from closed, degrees.</summary>
    public const float DoorSwing = 100f;

    public static float WallTop => FloorTop + WallHeight;

    /// <summary>
    /// Mixed at 35 percent into the colours of the laid pieces, which sets them apart from the same
    /// boxes in the finished model.
    /// </summary>
    private static readonly Color FreshWood = new(0.74f, 0.56f, 0.34f);
    private static readonly Color Wood = new(0.6f, 0.43f, 0.26f);
    private static readonly Color DarkWood = new(0.4f, 0.28f, 0.17f);
    private static readonly Color Stone = new(0.55f, 0.53f, 0.5f);
    private static readonly Color RoofTile = new(0.52f, 0.24f, 0.18f);
    private static readonly Color Glass = new(0.35f, 0.45f, 0.55f);
    private static readonly Color Paper = new(0.9f, 0.86f, 0.72f);
    private static readonly Color Ink = new(0.25f, 0.33f, 0.5f);
    private static readonly Color GhostTint = new(0.7f, 0.85f, 1f, 0.2f);

    /// <summary>Builds the house at the map's house plot under <paramref name="parent"/>.</summary>
    public static BuiltHouseSite Build(BuiltWorld world, Transform parent, HouseConstructionConfig? config, HouseConstructionService? service = null,
        HouseConstructionUnlockController? unlock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Runs before the zones are built, because Zone takes its layer from GameLayers.
        GameLayers.Define();
        var centre = world.Layout.Get(WorldSiteNames.HouseAcceptPoint);
        // Null when the world's root carries no WorldAssets; Own then returns what it is given
        // without registering it.
        var assets = world.Root.GetComponent<WorldAssets>();
        // The finished models, pieces, door, station and sign share this one material and carry
        // their colours in their meshes, so a change to it shows on all of them.
        var solid = Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "House" });
        var ghost = Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "House preview", color = GhostTint, renderQueue = Material.TransparentQueue });
        ghost.SetColor("_EmissionColor", new Color(0.25f, 0.32f, 0.4f, 1f));
        // HalfSize is two-dimensional: its Y is the half length along the house's z axis, not a
        // height.
        var kit = new Kit(assets, solid, ghost, centre.HalfSize.X, centre.HalfSize.Y);

        var root = new GameObject("House");
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        // The root must be placed before the stages are made, since panels and effects are
        // positioned through its TransformPoint and the door is set in world space.
        root.transform.SetPositionAndRotation(centre.Position, centre.Rotation);
        var consumer = root.AddComponent<HouseConstructionResourceConsumer>();

        var visuals = new List<HouseConstructionStageVisual>();
        var groups = new List<HouseConstructionStageReceiverGroup>();
        var zones = new List<HouseConstructionReceiverZone>();
        HingeDoor? door = null;
        // A null config gives a house with no stages and a null door; the consumer, station, sign,
        // sounds and presentation are still made.
        var stages = config?.Stages ?? [];
        for (var i = 0; i < stages.Count; i++)
        {
            // A null entry is skipped but keeps its index, so later stages keep their kind and
            // accept height, and the returned lists come out shorter than the configured one.
            if (stages[i] is not { } stage)
            {
                continue;
            }

            var go = new GameObject("Stage " + stage.StageId);
            go.transform.SetParent(root.transform, false);
            var visual = go.AddComponent<HouseConstructionStageVisual>();
            visual.StageConfig = stage;
            // The index decides the kind: the first is the foundation, the last is the roof only
            // from the third on, and the rest are walls. Two stages give foundation and walls;
            // four give foundation, walls, walls and roof.
            var kind = i == 0 ? StageKind.Foundation : i == stages.Count - 1 && i >= 2 ? StageKind.Roof : StageKind.Walls;
            var (preview, pieces, final, top) = StageModels(go.transform, kit, kind, i);
            // Only the first wall stage gets the door. It hangs under that stage's finished model,
            // so it stays hidden as long as the model does, and it comes after StageModels because
            // it borrows the model's material.
            if (kind == StageKind.Walls && door is null)
            {
                door = Door(final.transform, world.Layout.Get(WorldSiteNames.HouseDoor));
            }

            // The panel floats 1.6 m over the stage's top: at 1.88 m for the foundation, 4.38 m
            // for walls and 5.88 m for the roof.
            var panel = HouseConstructionViewsBuilder.BuildStagePanel(go.transform, root.transform.TransformPoint(new Vector3(0f, top + 1.6f, 0f)));
            var fx = ConstructionCompletionFx.Create(go.transform, root.transform.TransformPoint(new Vector3(0f, top, 0f)), kit.HalfWidth);
            visual.Configure(pieces, preview, final, panel, fx);

            var accept = new GameObject("Accept point").transform;
            accept.SetParent(go.transform, false);
            accept.localPosition = new Vector3(0f, FirstAcceptHeight + i * StageRise, 0f);
            var group = go.AddComponent<HouseConstructionStageReceiverGroup>();
            group.StageVisual = visual;
            group.AcceptTargetPoint = accept;
            go.AddComponent<HouseConstructionReceiverThoughtsBridge>().ReceiverGroup = group;
            zones.Add(Zone(go.transform, kit, group, consumer));
            visuals.Add(visual);
            groups.Add(group);
        }

        var station = Station(parent, world.Layout.Get(WorldSiteNames.HouseStation), assets, solid, service);
        var sign = UnlockSign(parent, world, assets, solid, unlock);

        var audio = root.AddComponent<HouseConstructionAudioController>();
        audio.Configure([.. HouseConstructionSounds.AcceptedNames.Select(SoundLibrary.Get)], SoundLibrary.Get(HouseConstructionSounds.Rejected),
            SoundLibrary.Get(HouseConstructionSounds.StageCompleted), SoundLibrary.Get(HouseConstructionSounds.HouseCompleted));
        var presentation = root.AddComponent<HouseConstructionPresentation>();
        presentation.Service = service;
        // Activation waits until the presentation has its service and the stages are wired; the
        // setup check follows on the active house.
        root.SetActive(true);
        presentation.LogSetupWarnings();
        return new BuiltHouseSite(root, consumer, visuals, groups, zones, station, presentation, audio, door, sign);
    }

    /// <summary>
    /// The switches in StageModels and SurfaceOf treat whatever is neither Foundation nor Walls as
    /// the roof, so a new kind needs its own arm in each of them.
    /// </summary>
    private enum StageKind
    {
        Foundation,
        Walls,
        Roof,
    }

    /// <summary>The materials and the house's footprint (half sizes along its own x and z).</summary>
    private sealed record Kit(WorldAssets? Assets, Material Solid, Material Ghost, float HalfWidth, float HalfLength);

    // ---- stages ----

    private static (GameObject Preview, List<GameObject?> Pieces, GameObject Final, float Top) StageModels(Transform stage, Kit kit, StageKind kind, int index)
    {
        // The three models come from one parts list, so the preview, the laid pieces and the
        // finished stage line up exactly. All three start hidden and are handed to the stage
        // visual, which receives them through Configure.
        var preview = Child(stage, "Preview");
        var piecesRoot = Child(stage, "Pieces");
        var final = Child(stage, "Finished");
        var pieces = new List<GameObject?>();
        var parts = kind switch
        {
            StageKind.Foundation => FoundationParts(kit),
            StageKind.Walls => WallParts(kit),
            _ => RoofParts(kit),
        };

        // These two gather the boxes of all parts into a single mesh each, while every part also
        // gets a mesh of its own as a piece.
        var whole = new ColoredMeshBuilder();
        var ghost = new ColoredMeshBuilder();
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            foreach (var box in part.Boxes)
            {
                whole.Box(box.Center, box.Half, box.Rotation, box.Color);
                // White boxes leave the preview's colour to the ghost material, so stone and wood
                // look alike in it.
                ghost.Box(box.Center, box.Half, box.Rotation, Color.white);
            }

            var piece = Child(piecesRoot.transform, "Piece " + (p + 1));
            // The piece stands at the pivot and its boxes are shifted back by the same amount, so
            // it rests in its final place but turns or scales about the pivot.
            piece.transform.localPosition = part.Pivot;
            var b = new ColoredMeshBuilder();
            foreach (var box in part.Boxes)
            {
                b.Box(box.Center - part.Pivot, box.Half, box.Rotation, Color.Lerp(box.Color, FreshWood, 0.35f));
            }

            Show(piece, kit.Assets, kit.Solid, b.ToMesh($"House stage {index + 1} piece {p + 1}"));
            piece.SetActive(false);
            // The list keeps the order of the parts, so the order in which FoundationParts,
            // WallParts and RoofParts add them is the order the visual is given.
            pieces.Add(piece);
        }

        Show(preview, kit.Assets, kit.Ghost, ghost.ToMesh($"House stage {index + 1} preview"));
        preview.SetActive(false);
        Show(final, kit.Assets, kit.Solid, whole.ToMesh($"House stage {index + 1} finished"));
        // One surface for the whole finished stage: a piece standing across two of its boxes is not blocked by either.
        final.AddComponent<FurniturePlacementSurface>().SurfaceType = SurfaceOf(kind);
        foreach (var part in parts)
        {
            // Every solid box gets a child of its own, because a BoxCollider follows its object's
            // axes and can't be rotated by itself. Half holds half extents, hence the doubling:
            // 0.11 becomes the 0.22 m of a wall.
            foreach (var box in part.Boxes.Where(b => b.Solid))
            {
                var go = new GameObject("Collider");
                go.transform.SetParent(final.transform, false);
                go.transform.localPosition = box.Center;
                go.transform.localRotation = box.Rotation;
                go.AddComponent<BoxCollider>().size = box.Half * 2f;
            }
        }

        // The panes go on the finished model only; neither the preview nor the pieces show them.
        if (kind == StageKind.Walls)
        {
            Windows(final.transform, kit);
        }

        final.SetActive(false);
        // Height of the stage's highest structural line, used by Build to place the panel and the
        // effect: 0.28, 2.78 or 4.28 m. The chimney rises above the last of these.
        var top = kind switch
        {
            StageKind.Foundation => FloorTop,
            StageKind.Walls => WallTop,
            _ => WallTop + RidgeRise,
        };
        return (preview, pieces, final, top);
    }

    /// <summary>What furniture a finished stage's solid boxes take: the foundation is the floor, the roof the ceiling.</summary>
    private static FurniturePlacementSurfaceType SurfaceOf(StageKind kind) => kind switch
    {
        StageKind.Foundation => FurniturePlacementSurfaceType.Floor,
        StageKind.Walls => FurniturePlacementSurfaceType.Wall,
        _ => FurniturePlacementSurfaceType.Ceiling,
    };

        /// <summary>
        /// One piece of a stage. The boxes are given in the stage's space, not relative to the
        /// pivot; StageModels subtracts the pivot when it makes the piece's mesh.
        /// </summary>
        private readonly record struct Part(Vector3 Pivot, IReadOnlyList<Block> Boxes);

    /// <summary>
    /// Half is half the box's size on each axis. Solid matters only for the finished model, where
    /// it adds a collider; previews and pieces get none from it.
    /// </summary>
    private readonly record struct Block(Vector3 Center, Vector3 Half, Quaternion Rotation, Color Color, bool Solid);

    /// <summary>
    /// Blocks are unrotated and without a collider unless the caller asks for either.
    /// </summary>
    private static Block B(Vector3 center, Vector3 half, Color color, bool solid = false, Quaternion? rotation = null) =>
        new(center, half, rotation ?? Quaternion.Identity, color, solid);

    /// <summary>Four corner piers, the two long sills, then the floor in two halves (the floor's boxes carry the player).</summary>
    private static List<Part> FoundationParts(Kit kit)
    {
        var (hx, hz) = (kit.HalfWidth, kit.HalfLength);
        var parts = new List<Part>();
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // Moving the centre in by the pier's half width of 0.25 keeps its outer faces flush
            // with the footprint.
            var c = new Vector3(x * (hx - 0.25f), FloorTop * 0.5f, z * (hz - 0.25f));
            parts.Add(new Part(c, [B(c, new Vector3(0.25f, FloorTop * 0.5f, 0.25f), Stone)]));
        }

        foreach (var x in new[] { -1f, 1f })
        {
            var c = new Vector3(x * (hx - 0.12f), FloorTop * 0.5f, 0f);
            // The half length hz - 0.5 ends each sill where the 0.5 m wide piers begin, and its
            // top lies 1 cm below the floor's top so the two faces don't coincide.
            parts.Add(new Part(c, [B(c, new Vector3(0.12f, FloorTop * 0.5f - 0.01f, hz - 0.5f), DarkWood)]));
        }

        foreach (var z in new[] { -1f, 1f })
        {
            var c = new Vector3(0f, FloorTop * 0.5f, z * hz * 0.5f);
            // The two slabs, each half as long as the house, meet at z = 0 and together cover the
            // whole footprint. They are the foundation's only solid boxes.
            var planks = new List<Block> { B(c, new Vector3(hx, FloorTop * 0.5f, hz * 0.5f), Stone, solid: true) };
            for (var k = 0; k < 6; k++)
            {
                // Six planks share the width less 0.1 m at either side. With hx = 3 the spacing is
                // 5.8 / 6 = 0.967 m, the first centre lies at -2.417, and taking 0.02 off each
                // half width leaves 4 cm between neighbours. They rise about 2 cm over the slab
                // and have no colliders.
                var px = -hx + 0.1f + (k + 0.5f) * (2f * hx - 0.2f) / 6f;
                planks.Add(B(new Vector3(px, FloorTop + 0.01f, c.Z), new Vector3((2f * hx - 0.2f) / 12f - 0.02f, 0.012f, hz * 0.5f - 0.1f),
                    k % 2 == 0 ? Wood : Color.Lerp(Wood, FreshWood, 0.4f)));
            }

            parts.Add(new Part(c, planks));
        }

        return parts;
    }

    /// <summary>The lower and then the upper half of each wall (west, north, east with the door gap, south), each a solid log course.</summary>
    private static List<Part> WallParts(Kit kit)
    {
        var (hx, hz) = (kit.HalfWidth, kit.HalfLength);
        var t = WallThickness * 0.5f;
        var parts = new List<Part>();
        var half = WallHeight * 0.5f;
        // The lower round is finished before the upper one starts, which gives eight parts laid
        // from the floor upwards.
        foreach (var upper in new[] { false, true })
        {
            var y0 = FloorTop + (upper ? half : 0f);
            var y = y0 + half * 0.5f;
            var shade = upper ? Wood : Color.Lerp(Wood, DarkWood, 0.35f);
            parts.Add(Course(new Vector3(-hx + t, y, 0f), new Vector3(t, half * 0.5f, hz), shade));
            // The north and south courses are shortened by a wall thickness at both ends, so they
            // fit between the west and east walls without overlapping them.
            parts.Add(Course(new Vector3(0f, y, hz - t), new Vector3(hx - 2f * t, half * 0.5f, t), shade));

            // The east wall leaves the door's gap at its middle; the upper half closes over the door as the lintel.
            var side = (hz - DoorGap * 0.5f) * 0.5f;
            // The blocks run from the corners to the gap. With hz = 4, side is (4 - 0.55) / 2 =
            // 1.725, so the first one reaches from -4 to -0.55, the edge of the 1.1 m gap.
            var blocks = new List<Block>
            {
                B(new Vector3(hx - t, y, -hz + side), new Vector3(t, half * 0.5f, side), shade, solid: true),
                B(new Vector3(hx - t, y, hz - side), new Vector3(t, half * 0.5f, side), shade, solid: true),
            };
            if (upper)
            {
                // The lintel fills the gap from 2.35 to 2.78 m, so its centre is at 2.565 m and
                // its half height is 0.215 m.
                var lintelBottom = FloorTop + DoorHeight + 0.02f;
                var top = FloorTop + WallHeight;
                blocks.Add(B(new Vector3(hx - t, (lintelBottom + top) * 0.5f, 0f), new Vector3(t, (top - lintelBottom) * 0.5f, DoorGap * 0.5f), DarkWood, solid: true));
            }

            // The pivot is the middle of the gap, because the blocks of this part stand on both
            // sides of it.
            parts.Add(new Part(new Vector3(hx - t, y, 0f), blocks));
            parts.Add(Course(new Vector3(0f, y, -hz + t), new Vector3(hx - 2f * t, half * 0.5f, t), shade));
        }

        return parts;
    }

    /// <summary>A wall course: its solid box and the darker seams between its logs.</summary>
    private static Part Course(Vector3 center, Vector3 half, Color color)
    {
        var blocks = new List<Block> { B(center, half, color, solid: true) };
        // The longer horizontal side tells which way the wall runs, so the seams stick out 1.5 cm
        // on its two faces and not at its ends.
        var alongX = half.X > half.Z;
        for (var k = 1; k < 3; k++)
        {
            // Two seams divide the course into three equal logs. The lower course starts at 0.28 m
            // and is 1.25 m high, which puts them at about 0.70 and 1.11 m.
            var y = center.Y - half.Y + k * half.Y * 2f / 3f;
            var seam = alongX ? new Vector3(half.X, 0.02f, half.Z + 0.015f) : new Vector3(half.X + 0.015f, 0.02f, half.Z);
            blocks.Add(B(new Vector3(center.X, y, center.Z), seam, DarkWood));
        }

        return new Part(center, blocks);
    }

    /// <summary>Pairs of rafters from north to south, the last three carrying the two roof slopes and the gables with the chimney.</summary>
    private static List<Part> RoofParts(Kit kit)
    {
        // Here hx and hz include the overhang, unlike in the other part methods; whatever must
        // stay over the walls uses the kit's own sizes.
        var (hx, hz) = (kit.HalfWidth + RoofOverhang, kit.HalfLength + RoofOverhang);
        var run = hx;
        // Length of one roof side from eave to ridge. A half width of 1.65 gives a run of 2, a
        // slope of 2.5 and an angle of about 36.9 degrees.
        var slope = MathF.Sqrt(run * run + RidgeRise * RidgeRise);
        var angle = MathF.Atan2(RidgeRise, run);
        var parts = new List<Part>();
        const int pairs = 4;
        for (var k = 0; k < pairs; k++)
        {
            // Spreads the four pairs evenly, the outer two 0.2 m inside the ends. A half length of
            // 4 gives z = -3.8, -1.27, 1.27 and 3.8.
            var z = -kit.HalfLength + 0.2f + k * (2f * kit.HalfLength - 0.4f) / (pairs - 1);
            var blocks = new List<Block>();
            foreach (var side in new[] { -1f, 1f })
            {
                var c = new Vector3(side * run * 0.5f, WallTop + RidgeRise * 0.5f, z);
                // The minus sign lowers the outer end on both sides: the +x rafter turns by -angle
                // and the -x one by +angle, so they meet at the ridge. No block of the roof is
                // marked solid, so the finished roof gets no colliders from this list.
                blocks.Add(B(c, new Vector3(slope * 0.5f, 0.07f, 0.07f), DarkWood, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * angle)));
            }

            parts.Add(new Part(new Vector3(0f, WallTop + RidgeRise * 0.5f, z), blocks));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // Raised 0.1 m over the rafters' centre line, so the tiles lie on top of the rafters.
            var c = new Vector3(side * run * 0.5f, WallTop + RidgeRise * 0.5f + 0.1f, 0f);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * angle);
            var blocks = new List<Block> { B(c, new Vector3(slope * 0.5f + 0.05f, 0.06f, hz), RoofTile, rotation: rot) };
            for (var k = 1; k < 5; k++)
            {
                var along = -slope * 0.5f + k * slope / 5f;
                // The strip's place is worked out along the flat slope and then rotated with it,
                // so it follows the tilt. The lift of 0.065 puts it just over the sheet's half
                // thickness of 0.06.
                var offset = Vector3.Transform(new Vector3(along, 0.065f, 0f), rot);
                blocks.Add(B(c + offset, new Vector3(0.02f, 0.01f, hz), Color.Lerp(RoofTile, DarkWood, 0.4f), rotation: rot));
            }

            parts.Add(new Part(c, blocks));
        }

        var gables = new List<Block>();
        foreach (var z in new[] { -kit.HalfLength + WallThickness * 0.5f, kit.HalfLength - WallThickness * 0.5f })
        {
            const int steps = 4;
            for (var s = 0; s < steps; s++)
            {
                var h = RidgeRise / steps;
                // Each gable is a stepped triangle of four boxes, as wide as the roof line at the
                // box's middle height: 0.875, 0.625, 0.375 and 0.125 of the half width, each 0.375
                // m high.
                var w = kit.HalfWidth * (1f - (s + 0.5f) / steps);
                gables.Add(B(new Vector3(0f, WallTop + h * (s + 0.5f), z), new Vector3(w, h * 0.5f, WallThickness * 0.5f), Wood));
            }
        }

        // The chimney spans 3.43 to 4.83 m, so it starts inside the roof and stands 0.55 m above
        // the ridge.
        gables.Add(B(new Vector3(-kit.HalfWidth * 0.45f, WallTop + RidgeRise * 0.9f, -kit.HalfLength * 0.4f), new Vector3(0.25f, 0.7f, 0.25f), Stone));
        parts.Add(new Part(new Vector3(0f, WallTop + RidgeRise * 0.5f, 0f), gables));
        return parts;
    }

    /// <summary>Window panes with frames on the west, north and south walls (looks only).</summary>
    private static void Windows(Transform final, Kit kit)
    {
        var b = new ColoredMeshBuilder();
        var (hx, hz) = (kit.HalfWidth, kit.HalfLength);
        var y = FloorTop + 1.45f;
        // West windows sit at 45 percent of the half length to either side of the middle. The east
        // wall gets none, as the door is there.
        foreach (var z in new[] { -hz * 0.45f, hz * 0.45f })
        {
            Pane(b, new Vector3(-hx - 0.005f, y, z), new Vector3(0.02f, 0.45f, 0.5f));
        }

        foreach (var z in new[] { -hz - 0.005f, hz + 0.005f })
        {
            Pane(b, new Vector3(0f, y, z), new Vector3(0.5f, 0.45f, 0.02f));
        }

        var go = Child(final, "Windows");
        Show(go, kit.Assets, kit.Solid, b.ToMesh("House windows"));
    }

    private static void Pane(ColoredMeshBuilder b, Vector3 c, Vector3 half)
    {
        // The frame outgrows the pane on every axis, but only half as much through the thin one: a
        // pane of half size (0.02, 0.45, 0.5) gets a frame of (0.04, 0.51, 0.54).
        b.Box(c, half + new Vector3(0.04f, 0.06f, 0.04f) * new Vector3(half.X > 0.1f ? 1f : 0.5f, 1f, half.Z > 0.1f ? 1f : 0.5f), Quaternion.Identity, DarkWood);
        b.Box(c + Vector3.Normalize(c with { Y = 0f }) * 0.02f, half, Quaternion.Identity, Glass);
    }

    private static HouseConstructionReceiverZone Zone(Transform stage, Kit kit, HouseConstructionStageReceiverGroup group, HouseConstructionResourceConsumer consumer)
    {
        // The look rays pass through the drop area to the station and the door.
        var go = new GameObject("Receiver zone") { layer = GameLayers.IgnoreRaycast };
        go.transform.SetParent(stage, false);
        // Centred at 2.55 m with a height of 5.9 m, the trigger reaches from 0.4 m below the
        // ground up to ZoneHeight.
        go.transform.localPosition = new Vector3(0f, ZoneHeight * 0.5f - 0.2f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3((kit.HalfWidth + ZoneMargin) * 2f, ZoneHeight + 0.4f, (kit.HalfLength + ZoneMargin) * 2f);
        var zone = go.AddComponent<HouseConstructionReceiverZone>();
        if (!zone.ReceiverTriggers.Contains(box))
        {
            zone.ReceiverTriggers.Add(box); // the zone finds its own colliders when it is added
        }

        zone.ReceiverGroup = group;
        zone.ResourceConsumer = consumer;
        return zone;
    }

    // ---- door, station, sign ----

    /// <summary>The door leaf in the east wall's gap, on a hinge at its side post: walked into, it swings; fast, it creaks.</summary>
    private static HingeDoor Door(Transform walls, WorldSite site)
    {
        var go = new GameObject("House door");
        // Kept inactive until the joint is set up and HingeDoor has its references.
        go.SetActive(false);
        go.transform.SetParent(walls, true);
        var rotation = site.Rotation;
        // The site's position is taken as ground level; the offset lifts the leaf's centre by the
        // floor, half the leaf and 1 cm, which makes 1.315 m.
        go.transform.SetPositionAndRotation(site.Position + new Vector3(0f, FloorTop + DoorHeight * 0.5f + 0.01f, 0f), rotation);
        var b = new ColoredMeshBuilder();
        var half = new Vector3(DoorWidth * 0.5f, DoorHeight * 0.5f, 0.04f);
        b.Box(Vector3.Zero, half, Quaternion.Identity, Wood);
        for (var k = -1; k <= 1; k += 2)
        {
            b.Box(new Vector3(0f, k * DoorHeight * 0.3f, 0f), new Vector3(half.X - 0.04f, 0.06f, half.Z + 0.012f), Quaternion.Identity, DarkWood);
        }

        // The handle sits near the free edge, on the side away from the hinge.
        b.Box(new Vector3(half.X - 0.12f, -0.05f, half.Z + 0.03f), new Vector3(0.03f, 0.03f, 0.03f), Quaternion.Identity, Stone);
        var mesh = b.ToMesh("House door");
        if (mesh is not null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            // The walls' finished model must already have its renderer, since the door shares that
            // material; without a renderer the door gets none.
            go.AddComponent<MeshRenderer>().sharedMaterial = walls.GetComponent<MeshRenderer>()?.sharedMaterial;
        }

        var body = go.AddComponent<Rigidbody>();
        body.mass = DoorMass;
        body.angularDrag = 2.5f;
        var collider = go.AddComponent<BoxCollider>();
        // A little smaller than the leaf: 0.96 m in a gap of 1.1 m leaves 7 cm at each side, so
        // the door can turn without catching on the posts.
        collider.size = new Vector3(DoorWidth - 0.04f, DoorHeight - 0.02f, 0.08f);
        var joint = go.AddComponent<HingeJoint>();
        // The anchor is in the door's own space, at the edge half a width from its centre, and the
        // upright axis makes the leaf swing about that edge.
        joint.anchor = new Vector3(-DoorWidth * 0.5f, 0f, 0f);
        joint.axis = Vector3.UnitY;
        joint.useLimits = true;
        joint.minAngle = -DoorSwing;
        joint.maxAngle = DoorSwing;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        var door = go.AddComponent<HingeDoor>();
        door.Configure(body, collider, joint, [.. HouseConstructionSounds.DoorCreakNames.Select(SoundLibrary.Get)], source);
        go.SetActive(true);
        return door;
    }

    /// <summary>
    /// Stands under the caller's parent and not under the house root, so switching the house off
    /// leaves it in place. The service may be null and is passed on as it is.
    /// </summary>
    private static HouseConstructionStation Station(Transform parent, WorldSite site, WorldAssets? assets, Material material, HouseConstructionService? service)
    {
        var (go, box, outline) = ConstructionStationFrame.Create(parent, "House station", site.Position, site.Rotation);
        var visual = Child(go.transform, "Visual");
        Show(visual, assets, material, StationModel(), "House station");
        var window = HouseConstructionViewsBuilder.BuildWindowTemplate(go.transform);
        var station = go.AddComponent<HouseConstructionStation>();
        station.Configure(MiniGames.HouseConstructionStation, box, outline, null, window);
        station.Service = service;
        station.VisualRoot = visual;
        go.SetActive(true);
        return station;
    }

    /// <summary>A two-post sign by the road with the board of the stations the house waits for.</summary>
    private static GameObject UnlockSign(Transform parent, BuiltWorld world, WorldAssets? assets, Material material, HouseConstructionUnlockController? unlock)
    {
        var site = world.Layout.Get(WorldSiteNames.HouseUnlockSign);
        var go = new GameObject("House unlock sign");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        var b = new ColoredMeshBuilder();
        // World size of the text panel. The posts, the backing board and the collider are measured
        // from it, so the sign follows a change of the panel.
        var board = BridgeConstructionViewsBuilder.WorldPanelSize * BridgeConstructionViewsBuilder.WorldPanelScale;
        foreach (var x in new[] { -1f, 1f })
        {
            b.Box(new Vector3(x * (board.X * 0.5f - 0.1f), 1.1f, 0.08f), new Vector3(0.06f, 1.1f, 0.06f), Quaternion.Identity, DarkWood);
        }

        b.Box(new Vector3(0f, 1.75f, 0.06f), new Vector3(board.X * 0.5f + 0.05f, board.Y * 0.5f + 0.05f, 0.03f), Quaternion.Identity, Wood);
        Show(go, assets, material, b.ToMesh("House unlock sign"), "House unlock sign");
        var collider = go.AddComponent<BoxCollider>();
        collider.center = new Vector3(0f, 1.3f, 0.06f);
        collider.size = new Vector3(board.X + 0.1f, 2.6f, 0.12f);
        // Needs the sign's transform to be set already. The text lies at z = 0.02, 1 cm in front
        // of the backing board, whose near face is at 0.03.
        HouseConstructionViewsBuilder.BuildUnlockSignBoard(go, go.transform.TransformPoint(new Vector3(0f, 1.75f, 0.02f)), site.Rotation, unlock);
        go.SetActive(true);
        return go;
    }

    /// <summary>A trestle table with a roll of plans and a board with the house drawn on it.</summary>
    private static Mesh? StationModel()
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            foreach (var z in new[] { -0.3f, 0.3f })
            {
                b.Box(new Vector3(x, 0.42f, z), new Vector3(0.05f, 0.42f, 0.05f), id, DarkWood);
            }
        }

        b.Box(new Vector3(0f, 0.87f, 0f), new Vector3(0.72f, 0.04f, 0.4f), id, Wood);
        b.Box(new Vector3(0.1f, 0.92f, 0.05f), new Vector3(0.45f, 0.01f, 0.3f), id, Paper);
        b.Box(new Vector3(-0.5f, 0.95f, 0.2f), new Vector3(0.05f, 0.05f, 0.18f), id, Paper);
        // Leans the board's top back by 0.2 radians. The ink strokes keep to the leaning sheet by
        // moving back with height, from z = -0.26 at 1.3 m to -0.3 at 1.56 m.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f);
        b.Box(new Vector3(0f, 1.4f, -0.32f), new Vector3(0.62f, 0.42f, 0.03f), tilt, DarkWood);
        b.Box(new Vector3(0f, 1.41f, -0.29f), new Vector3(0.55f, 0.36f, 0.01f), tilt, Paper);
        // The plan: a house with its gable roof and door, drawn in ink.
        b.Box(new Vector3(0f, 1.3f, -0.26f), new Vector3(0.25f, 0.015f, 0.01f), tilt, Ink);
        foreach (var x in new[] { -0.25f, 0.25f })
        {
            b.Box(new Vector3(x, 1.39f, -0.27f), new Vector3(0.012f, 0.09f, 0.01f), tilt, Ink);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // The product applies the roof pitch first and the lean second, so the strokes stay in
            // the plane of the board. Swapping the factors would turn them out of it.
            var roof = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -0.55f);
            b.Box(new Vector3(side * 0.14f, 1.56f, -0.3f), new Vector3(0.16f, 0.012f, 0.01f), roof, Ink);
        }

        b.Box(new Vector3(0.06f, 1.36f, -0.27f), new Vector3(0.05f, 0.06f, 0.01f), tilt, Ink);
        return b.ToMesh("House station");
    }

    // ---- helpers ----

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // False keeps the child's local values, so a new child starts at its parent's origin
        // without rotation; the box coordinates rely on that.
        go.transform.SetParent(parent, false);
        return go;
    }

    private static void Show(GameObject go, WorldAssets? assets, Material material, Mesh? mesh, string? name = null)
    {
        // With no mesh the object stays bare, without filter or renderer, which is why Door looks
        // up the walls' renderer with a null check.
        if (mesh is null)
        {
            return;
        }

        if (name is not null)
        {
            mesh.name = name;
        }

        Own(assets, mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// Registers the asset with the world's assets when there are any and returns it either way, so
    /// calls can be nested in an expression.
    /// </summary>
    private static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);
}
