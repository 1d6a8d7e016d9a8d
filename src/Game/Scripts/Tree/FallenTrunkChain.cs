using System.Numerics;
using System.Text;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.World.Building;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>
/// The upper trunk of a tree above its choppable zone as the chain it becomes once felled: logs and joints as
/// alternating siblings under the falling node, from the zone's top to the trunk's top. Each log is a raw log of the
/// wood (its carryable off while attached) with a body, a collider and two broken-end caps; each joint is a short
/// choppable section with a mini-chop chop and felling controller, its split builder and two painted cut marks. Every
/// tree of a wood shares the wood's meshes; the ids are fixed per tree, so a save finds the same logs and joints again.
/// </summary>
public static class FallenTrunkChain
{
    /// <summary>Length of a joint's choppable section along the trunk, metres.</summary>
    public const float JointLength = 0.4f;

    /// <summary>How far a joint's mesh reaches into the log above it (a short taper hidden inside the log).</summary>
    public const float JointOverlap = 0.1f;

    /// <summary>How a hit on a joint spreads over its cells.</summary>
    public static readonly ConfigFile<DamageDistributionProfile> JointProfileFile =
        ConfigFile.Of<DamageDistributionProfile>("Trees/Profiles/DamageDistributionProfile_Joint");

    /// <summary>The chop settings every joint shares (mini-chop mode).</summary>
    public static readonly ConfigFile<TreeChopConfig> JointChopFile = ConfigFile.Of<TreeChopConfig>("Trees/Chop/TreeChopConfig_Joint",
        c => c.IsMiniChopMode = true);

    /// <summary>The felling rule every joint shares.</summary>
    public static readonly ConfigFile<TreeFellingConfig> JointFellingFile = ConfigFile.Of<TreeFellingConfig>("Trees/Felling/TreeFellingConfig_Joint");

    private const int Sides = 16;

    // Turns a piece built along y (the trunk's axis) so that it lies along its own z, as every carryable does.
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>One log of a wood's chain, in the tree's space.</summary>
    public sealed record LogPiece(CarryableId Item, float Bottom, float Top, float BottomRadius, float TopRadius, Mesh Mesh, Mesh LowerCap, Mesh UpperCap);

    /// <summary>One joint of a wood's chain, in the tree's space.</summary>
    public sealed record JointPiece(float Bottom, TreeConfig Config, Mesh Mesh, Mesh CutMark);

    /// <summary>What every tree of one wood shares: the pieces from the bottom up and the materials.</summary>
    public sealed class Kit
    {
        public required WoodType Wood { get; init; }
        public required IReadOnlyList<LogPiece> Logs { get; init; }
        public required IReadOnlyList<JointPiece> Joints { get; init; }
        public required Material Bark { get; init; }
        public required Material Cap { get; init; }
        public required Material Mark { get; init; }
        public required TreeChopConfig Chop { get; init; }
        public required TreeFellingConfig Felling { get; init; }

        /// <summary>The item each log is, from the bottom up.</summary>
        public IReadOnlyList<CarryableId> LogItems => _logItems ??= [.. Logs.Select(l => l.Item)];

        private CarryableId[]? _logItems;

        /// <summary>Every mesh of the kit (for the world's asset list).</summary>
        public IEnumerable<Mesh> Meshes =>
            Logs.SelectMany(l => new[] { l.Mesh, l.LowerCap, l.UpperCap }).Concat(Joints.SelectMany(j => new[] { j.Mesh, j.CutMark }));
    }

    /// <summary>
    /// The sizes of the logs of an upper trunk <paramref name="length"/> long, from the bottom up: three logs (large,
    /// middle, small) or two, whichever needs the least stretching of the items' lengths; at least one.
    /// </summary>
    public static IReadOnlyList<CarryableSizeCategory> ChooseSizes(float length)
    {
        CarryableSizeCategory[][] options =
        [
            [CarryableSizeCategory.Large, CarryableSizeCategory.Middle, CarryableSizeCategory.Small],
            [CarryableSizeCategory.Large, CarryableSizeCategory.Middle],
            [CarryableSizeCategory.Middle, CarryableSizeCategory.Small],
        ];
        CarryableSizeCategory[]? best = null;
        var bestError = float.MaxValue;
        foreach (var option in options)
        {
            var stretch = Stretch(option, length);
            var error = MathF.Abs(MathF.Log(MathF.Max(stretch, 1e-3f)));
            if (error < bestError)
            {
                best = option;
                bestError = error;
            }
        }

        return best ?? [CarryableSizeCategory.Middle];
    }

    /// <summary>
    /// The kit of a wood whose upper trunk runs from the choppable zone's top (radius <see cref="TreeConfig.TreeTopRadius"/>)
    /// up to <paramref name="trunkTop"/> (radius <paramref name="topRadius"/>), in the tree's own units.
    /// </summary>
    public static Kit CreateKit(WoodType wood, TreeConfig tree, float trunkTop, float topRadius, Material bark, Material cap)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var zoneTop = tree.ChoppableHeight;
        var length = MathF.Max(trunkTop - zoneTop, 0.5f);
        var bottomRadius = tree.TreeTopRadius;
        var top = MathF.Min(topRadius, bottomRadius);
        float RadiusAt(float y) => bottomRadius + (top - bottomRadius) * Math.Clamp((y - zoneTop) / length, 0f, 1f);

        var sizes = ChooseSizes(length);
        var stretch = Stretch(sizes, length);
        var logs = new List<LogPiece>();
        var joints = new List<JointPiece>();
        var chop = JointChopFile.Asset;
        var y = zoneTop;
        for (var i = 0; i < sizes.Count; i++)
        {
            var item = ItemOf(wood, sizes[i]);
            var logLength = i == sizes.Count - 1
                ? zoneTop + length - y
                : CarryableTemplates.LengthOf(sizes[i], WoodProcessingStage.RawLog) * stretch;
            var r0 = RadiusAt(y);
            var r1 = RadiusAt(y + logLength);
            var name = $"{item} trunk log {i}";
            logs.Add(new LogPiece(item, y, y + logLength, r0, r1, LogMesh(name, logLength, r0, r1),
                CapMesh(name + " lower cap", -logLength / 2f, r0, -1f), CapMesh(name + " upper cap", logLength / 2f, r1, 1f)));
            y += logLength;
            if (i == sizes.Count - 1)
            {
                break;
            }

            var j0 = RadiusAt(y);
            var j1 = RadiusAt(y + JointLength);
            var config = AssetDatabase.Create<TreeConfig>($"TreeConfig_Joint_{wood}_{i}", c =>
            {
                c.TreeBottomRadius = j0;
                c.TreeTopRadius = MathF.Min(j1, j0);
                c.ChoppableHeight = JointLength;
                c.Wood = tree.Wood;
            });
            // The short tail above the section narrows into the log above it, so the two never show the same surface.
            var mesh = TreeTrunkMesh.Build($"Trunk joint {wood} {i}", config, chop, JointLength + JointOverlap, config.TreeTopRadius * 0.85f);
            joints.Add(new JointPiece(y, config, mesh, CutMarkMesh($"Cut mark {wood} {i}", j0, j1)));
            y += JointLength;
        }

        var mark = new Material(Shader.Find(Shader.VertexLitName)!) { name = "Cut mark paint" };
        return new Kit
        {
            Wood = wood,
            Logs = logs,
            Joints = joints,
            Bark = bark,
            Cap = cap,
            Mark = mark,
            Chop = chop,
            Felling = JointFellingFile.Asset,
        };
    }

    /// <summary>
    /// Builds the chain of <paramref name="kit"/> under <paramref name="upperTrunk"/> (the falling node, in the tree's
    /// space), with the trunk's controller and state provider on that node. Ids derive from <paramref name="treeName"/>.
    /// </summary>
    public static FallenTrunkController Build(GameObject upperTrunk, string treeName, Kit kit)
    {
        ArgumentNullException.ThrowIfNull(upperTrunk);
        ArgumentNullException.ThrowIfNull(kit);
        GameLayers.Define();
        var logs = new List<FallenTrunkLogSegment>();
        var joints = new List<(GameObject Go, JointPiece Piece)>();
        for (var i = 0; i < kit.Logs.Count; i++)
        {
            logs.Add(BuildLog(upperTrunk.transform, treeName, i, kit.Logs[i], kit));
            if (i < kit.Joints.Count)
            {
                var joint = new GameObject("Joint_" + i) { layer = GameLayers.Tree };
                joint.transform.SetParent(upperTrunk.transform, false);
                joint.transform.localPosition = new Vector3(0f, kit.Joints[i].Bottom, 0f);
                joints.Add((joint, kit.Joints[i]));
            }
        }

        var built = new List<FallenTrunkJoint>();
        for (var i = 0; i < joints.Count; i++)
        {
            built.Add(BuildJoint(joints[i].Go, treeName, i, joints[i].Piece, logs[i], logs[i + 1], kit));
        }

        var controller = upperTrunk.AddComponent<FallenTrunkController>();
        controller.Setup(logs, built);
        upperTrunk.AddComponent<FallenTrunkStateProvider>().Setup(controller);
        return controller;
    }

    /// <summary>A fixed id of 32 lower-case hexadecimal digits for a piece of a tree.</summary>
    public static string StableId(string treeName, string piece)
    {
        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(Encoding.UTF8.GetBytes(treeName + "/" + piece), hash);
        return Convert.ToHexStringLower(hash[..16]);
    }

    private static FallenTrunkLogSegment BuildLog(Transform parent, string treeName, int index, LogPiece piece, Kit kit)
    {
        var go = new GameObject("Log_" + index) { layer = GameLayers.Tree };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, (piece.Bottom + piece.Top) / 2f, 0f);
        go.transform.localRotation = Quaternion.Inverse(AlongZ);
        go.AddComponent<MeshFilter>().sharedMesh = piece.Mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = kit.Bark;
        var config = CarryableAssets.GetItemConfig(piece.Item);
        var body = go.AddComponent<Rigidbody>();
        body.mass = CarryableTemplates.MassOf(config.Weight);
        body.isKinematic = true;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        body.rollingResistance = CarryableTemplates.LogRollingResistance;
        body.friction = CarryableTemplates.LogFriction;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = 2;
        capsule.radius = (piece.BottomRadius + piece.TopRadius) / 2f;
        capsule.height = piece.Top - piece.Bottom;
        var item = go.AddComponent<Carryable>();
        item.Config = config;
        item.GlobalConfig = CarryableAssets.GlobalConfig;
        go.AddComponent<CarryableAudioController>();
        item.TryAutoAssignReferences();
        var lower = CapObject(go, "LeftBrokenCap", piece.LowerCap, kit.Cap);
        var upper = CapObject(go, "RightBrokenCap", piece.UpperCap, kit.Cap);
        var log = go.AddComponent<FallenTrunkLogSegment>();
        log.Setup(new FallenTrunkLogSegment.Parts
        {
            LogId = StableId(treeName, "Log_" + index),
            Carryable = item,
            VisualObjects = [go],
            AttachedStateColliders = [capsule],
            LeftBrokenCap = lower,
            RightBrokenCap = upper,
            CarryableLayer = GameLayers.Mask(GameLayers.Carryable),
            DefaultLayer = GameLayers.Mask(GameLayers.Tree),
        });
        return log;
    }

    private static FallenTrunkJoint BuildJoint(GameObject go, string treeName, int index, JointPiece piece, FallenTrunkLogSegment left,
        FallenTrunkLogSegment right, Kit kit)
    {
        // The cut marks come first: the joint finds its marking as its first child.
        var mark = new GameObject(FallenTrunkJoint.CutMarkName);
        mark.transform.SetParent(go.transform, false);
        mark.AddComponent<MeshFilter>().sharedMesh = piece.CutMark;
        mark.AddComponent<MeshRenderer>().sharedMaterial = kit.Mark;
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = piece.Mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = kit.Bark;
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = piece.Mesh;
        var deformer = go.AddComponent<TreeMeshDeformer>();
        deformer.MeshHolder = filter;
        deformer.MeshCollider = collider;
        deformer.ChopCollider = collider;
        var felling = go.AddComponent<TreeFellingController>();
        felling.BuildFelledStateOnFell = false;
        felling.LaunchFallAfterBuild = false;
        var chop = go.AddComponent<TreeChopController>();
        chop.Setup(piece.Config, kit.Chop, deformer, felling, collider, null, renderer);
        felling.Setup(chop, kit.Felling, null, null);
        // The section's own mesh copy now, so that its collider can stay the convex hull of the chopped shape: a deep
        // cut from above would otherwise leave no surface for the look rays, and the aim would slip off the joint.
        deformer.Initialize(kit.Chop, piece.Config);
        _ = deformer.RuntimeMesh;
        collider.convex = true;
        var split = go.AddComponent<FallenTrunkJointSplitBuilder>();
        var joint = go.AddComponent<FallenTrunkJoint>();
        split.Setup(new FallenTrunkJointSplitBuilder.Parts
        {
            Joint = joint,
            ChopController = chop,
            FellingController = felling,
            MeshDeformer = deformer,
            MeshFilter = filter,
            MeshRenderer = renderer,
            BreakEffect = BreakEffect(go, kit.Wood),
            LeftLogRoot = left.transform,
            RightLogRoot = right.transform,
            // The left log lies below the joint: the half below the cut goes to it.
            LocalSplitNormal = -Vector3.UnitY,
            CapMaterial = kit.Cap,
        });
        joint.Setup(new FallenTrunkJoint.Parts
        {
            JointId = StableId(treeName, "Joint_" + index),
            SplitBuilder = split,
            LeftLog = left,
            RightLog = right,
            VisualObject = go,
            CutMark = mark,
            Collider = collider,
            MiniFellingController = felling,
        });
        return joint;
    }

    private static ParticleSystem BreakEffect(GameObject joint, WoodType wood)
    {
        var fx = TreeHitEffect.CreateTemplate("Joint break chips", TreeWoodColors.Sapwood(wood), TreeModels.BarkColor(wood), 1.2f, joint.transform);
        var particles = fx.GetComponent<ParticleSystem>()!;
        particles.main.playOnAwake = false;
        fx.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        return particles;
    }

    private static GameObject CapObject(GameObject log, string name, Mesh mesh, Material material)
    {
        var cap = new GameObject(name);
        cap.transform.SetParent(log.transform, false);
        cap.AddComponent<MeshFilter>().sharedMesh = mesh;
        cap.AddComponent<MeshRenderer>().sharedMaterial = material;
        cap.SetActive(false);
        return cap;
    }

    private static float Stretch(IReadOnlyList<CarryableSizeCategory> sizes, float length)
    {
        var nominal = sizes.Sum(s => CarryableTemplates.LengthOf(s, WoodProcessingStage.RawLog));
        return (length - (sizes.Count - 1) * JointLength) / nominal;
    }

    private static CarryableId ItemOf(WoodType wood, CarryableSizeCategory size) =>
        Enum.TryParse<CarryableId>($"Log_{wood}_{size}_Raw", out var id) ? id : CarryableId.Log_Pine_Middle_Raw;

    /// <summary>A log along its own z, centred, tapering from <paramref name="r0"/> at -z to <paramref name="r1"/> at +z, in bark with light cut ends.</summary>
    private static Mesh LogMesh(string name, float length, float r0, float r1)
    {
        var b = new ColoredMeshBuilder();
        var half = length / 2f;
        Span<Vector2> profile = [new(r0, -half), new(r1, half)];
        var bark = new Color(1f, 1f, 1f, 1f);
        b.Lathe(Vector3.Zero, profile, Sides, 0f, bark, capBottom: false, bark);
        Disc(b, -half, r0, -1f, new Color(0f, 0f, 0f, 1f));
        Disc(b, half, r1, 1f, new Color(0f, 0f, 0f, 1f));
        var mesh = b.ToMesh(name)!;
        TurnAlongZ(mesh);
        return mesh;
    }

    /// <summary>The cut face at a log's end: heartwood at the centre, sapwood at the rim, just outside the end.</summary>
    private static Mesh CapMesh(string name, float y, float radius, float side)
    {
        var b = new ColoredMeshBuilder();
        Disc(b, y + side * 0.004f, radius * 1.01f, side, new Color(0f, 0f, 0f, 1f), new Color(1f, 1f, 1f, 1f));
        var mesh = b.ToMesh(name)!;
        TurnAlongZ(mesh);
        return mesh;
    }

    /// <summary>Two painted rings round a joint, just inside each end of its section.</summary>
    private static Mesh CutMarkMesh(string name, float r0, float r1)
    {
        var b = new ColoredMeshBuilder();
        var paint = new Color(0.95f, 0.55f, 0.08f, 1f);
        const float band = 0.035f;
        foreach (var (y, r) in new[] { (0.01f, r0), (JointLength - 0.01f - band, r1) })
        {
            Span<Vector2> ring = [new(r * 1.035f, y), new(r * 1.035f, y + band)];
            b.Lathe(Vector3.Zero, ring, Sides * 2, 0f, paint, capBottom: false, paint);
        }

        return b.ToMesh(name)!;
    }

    private static void Disc(ColoredMeshBuilder b, float y, float radius, float side, Color rim, Color? centreColor = null)
    {
        var normal = Vector3.UnitY * side;
        var centre = b.Vertex(new Vector3(0f, y, 0f), normal, centreColor ?? rim);
        var first = b.VertexCount;
        for (var s = 0; s < Sides; s++)
        {
            var a = 2f * MathF.PI * s / Sides;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal, rim);
        }

        for (var s = 0; s < Sides; s++)
        {
            b.Triangle(centre, first + s, first + (s + 1) % Sides, normal);
        }
    }

    private static void TurnAlongZ(Mesh mesh)
    {
        var positions = mesh.EditVertices();
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(positions[i], AlongZ);
        }

        var normals = mesh.EditNormals();
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Vector3.Transform(normals[i], AlongZ);
        }

        mesh.MarkModified();
        mesh.RecalculateBounds();
    }
}
