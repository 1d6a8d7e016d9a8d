using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World;
using Calderwynfield.World.Building;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>
/// The choppable trees of the five forests, one on every tree spot of the map, named after the spot, under its
/// forest group. Every tree of a wood shares that wood's meshes and materials until it is first cut: the intact tree
/// (a few-sided trunk and the crown in one mesh, one draw), the detailed deformable trunk and the crown (both hidden
/// until the first cut) and a few-sided collider stand-in; only a tree that is cut gets a trunk mesh and a collider of
/// its own. A tree's size variation scales its whole object, so its configuration's radii stay true to its trunk.
/// </summary>
public sealed class ChoppableForests
{
    /// <summary>How far a tree's trunk base sits under the lowest ground around its trunk (in the tree's own units), so that it never floats on a slope.</summary>
    public const float TrunkSink = 0.08f;

    private const int IntactTrunkSides = 10;
    private const int FarTrunkSides = 4;

    /// <summary>From how far (camera to the middle of the tree, in metres) a standing tree draws its far version.</summary>
    public const float IntactTreeLodDistance = 100f;

    /// <summary>The player camera's view angle the distance above is set for.</summary>
    private const float LodFieldOfView = 65f;

    private static readonly WoodType[] Woods = [WoodType.Pine, WoodType.Spruce, WoodType.Birch, WoodType.Oak, WoodType.Maple];

    private readonly Dictionary<WoodType, WoodKit> _kits = new();
    private readonly List<TreeChopController> _trees = new();

    private ChoppableForests()
    {
    }

    /// <summary>Every choppable tree, forest by forest in the layout's order.</summary>
    public IReadOnlyList<TreeChopController> Trees => _trees;

    /// <summary>The two-sided material of the cut faces of a wood's trunks (the caps of split trunks); null for a wood without trees.</summary>
    public Material? GetCapMaterial(WoodType wood) => _kits.TryGetValue(wood, out var kit) ? kit.Cap : null;

    /// <summary>The bark material of a wood's trunks (bare wood where the mesh's red channel falls).</summary>
    public Material? GetTrunkMaterial(WoodType wood) => _kits.TryGetValue(wood, out var kit) ? kit.Bark : null;

    /// <summary>The whole tree (trunk and crown) an intact tree of a wood shows, shared with the others.</summary>
    public Mesh? GetIntactTreeMesh(WoodType wood) => _kits.TryGetValue(wood, out var kit) ? kit.Intact : null;

    /// <summary>The detailed trunk every tree of a wood starts from (the deformer copies it at the first cut).</summary>
    public Mesh? GetDeformableTrunkMesh(WoodType wood) => _kits.TryGetValue(wood, out var kit) ? kit.Trunk : null;

    /// <summary>The tree standing on a spot, or null.</summary>
    public TreeChopController? Find(string spotName) => _trees.Find(t => t.gameObject.name == spotName);

    /// <summary>Builds a tree on every tree spot of the map's forests (tree configurations are loaded when missing).</summary>
    public static ChoppableForests Build(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        if (TreeConfigAssets.GetTree(WoodType.Pine) is null)
        {
            TreeConfigAssets.LoadAll();
        }

        var forests = new ChoppableForests();
        var assets = world.Root.GetComponent<WorldAssets>()!;
        var templates = new GameObject("Tree hit effects");
        templates.SetActive(false);
        templates.transform.SetParent(world.Forests.transform, false);
        foreach (var wood in Woods)
        {
            if (WoodKit.Create(wood, assets, templates.transform) is { } kit)
            {
                forests._kits[wood] = kit;
            }
            else
            {
                Debug.LogWarning($"[ChoppableForests] No tree configuration for {wood}; its forest stays empty.");
            }
        }

        foreach (var group in world.Layout.OfKind(WorldSiteKind.ForestGroup))
        {
            if (!forests._kits.TryGetValue(group.Wood, out var kit))
            {
                continue;
            }

            var parent = world.Forests.transform.Find(group.Name) ?? world.Forests.transform;
            foreach (var spot in world.Layout.OfKind(WorldSiteKind.TreeSpot).Where(s => s.Wood == group.Wood))
            {
                // The map's first tree has its felled side from the start, so that the loading compiles the code that
                // builds one and the loading warm-up finds the felled side's component types; the others build theirs
                // when they are first felled or restored felled.
                forests._trees.Add(Plant(kit, spot, parent, world.Terrain, felledSideOnDemand: forests._trees.Count > 0));
            }
        }

        return forests;
    }

    private static TreeChopController Plant(WoodKit kit, WorldSite spot, Transform parent, TerrainCollider? ground, bool felledSideOnDemand)
    {
        var scale = WorldBuilder.TreeSpotScale(spot);
        var lowest = spot.Position.Y;
        if (ground is not null && EngineObject.Alive(ground))
        {
            // The lowest ground just outside the trunk, so that no side of the trunk base shows above a slope.
            var reach = kit.Config.TreeBottomRadius * scale + 0.05f;
            lowest = MathF.Min(lowest, ground.SampleHeight(spot.Position.X, spot.Position.Z));
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                lowest = MathF.Min(lowest, ground.SampleHeight(spot.Position.X + MathF.Sin(a) * reach, spot.Position.Z + MathF.Cos(a) * reach));
            }
        }

        var position = new Vector3(spot.Position.X, lowest - TrunkSink * scale, spot.Position.Z);
        return CreateTree(spot.Name, kit.Config, kit.Chop, kit.Trunk, kit.CollisionStandIn, kit.Bark, kit.Intact, kit.Leaves, kit.StandingCrown, kit.Leaves,
            parent, position, spot.Rotation, scale, kit.Cap, kit.Ends, kit.Chain, kit.Crown, kit.Branch, kit.IntactFar, felledSideOnDemand);
    }

    /// <summary>
    /// One choppable tree on the tree layer: the chop controller, deformer, felling controller and felled state
    /// builder on its object, whose collider (the chop collider) is the convex hull of <paramref name="collisionStandIn"/>
    /// until the trunk is first cut and then the trunk's own deformed mesh. Children: "Sway" (the part that sways on hits, see
    /// <see cref="TreeImpactReactionController"/>) holding "Intact" (<paramref name="intactMesh"/>,
    /// shown until the first damaging hit), "Trunk" (the deformable trunk, hidden until then), when given "Crown"
    /// (shown with the deformable trunk; the intact mesh is the whole tree with its crown), and "Felled", the felled
    /// side (see <see cref="BuildFelledSide"/>), hidden until the tree falls. With a <paramref name="chain"/> the upper trunk
    /// is that chain of logs and joints; <paramref name="fallingCrownMesh"/> is then the crown that falls with it (the
    /// standing <paramref name="crownMesh"/> also draws the trunk above the choppable zone). With
    /// <paramref name="felledSideOnDemand"/> the felled side is built only when the tree is first felled or restored
    /// felled (a forest's standing trees would otherwise hold a whole lying trunk each that most never need).
    /// </summary>
    public static TreeChopController CreateTree(string name, TreeConfig config, TreeChopConfig chop, Mesh trunkMesh, Mesh collisionStandIn,
        Material trunkMaterial, Mesh intactMesh, Material intactMaterial, Mesh? crownMesh, Material? crownMaterial, Transform? parent,
        Vector3 position, Quaternion rotation, float scale, Material? capMaterial = null, FelledEnds? felledEnds = null,
        FallenTrunkChain.Kit? chain = null, Mesh? fallingCrownMesh = null, Mesh? branchMesh = null, Mesh? intactFarMesh = null,
        bool felledSideOnDemand = false)
    {
        var root = new GameObject(name) { layer = GameLayers.Tree };
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        root.transform.SetPositionAndRotation(position, rotation);
        root.transform.localScale = new Vector3(scale, scale, scale);

        // The parts that sway on a hit hang under "Sway", at the tree's own pose while it rests.
        var sway = Child(root, "Sway");
        var intact = Child(sway, "Intact");
        var intactRenderer = Show(intact, intactMesh, intactMaterial);
        if (intactFarMesh is not null)
        {
            // Shown and hidden with the intact tree: the version with fewer sides from further off.
            var far = Show(Child(intact, "Intact far"), intactFarMesh, intactMaterial);
            var group = intact.AddComponent<LODGroup>();
            var size = intactMesh.bounds.size.Y;
            group.SetLODs([new LOD(LODGroup.ShareAt(size, IntactTreeLodDistance, LodFieldOfView), [intactRenderer]), new LOD(0f, [far])]);
            group.localReferencePoint = intactMesh.bounds.center;
            group.size = size;
        }

        var trunk = Child(sway, "Trunk");
        trunk.layer = GameLayers.Tree;
        var trunkRenderer = Show(trunk, trunkMesh, trunkMaterial);
        trunkRenderer.enabled = false;
        GameObject? crown = null;
        if (crownMesh is not null && crownMaterial is not null)
        {
            crown = Child(sway, "Crown");
            Show(crown, crownMesh, crownMaterial);
            crown.SetActive(false);
        }

        var collider = root.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = collisionStandIn;
        var deformer = root.AddComponent<TreeMeshDeformer>();
        deformer.MeshHolder = trunk.GetComponent<MeshFilter>();
        deformer.MeshCollider = collider;
        deformer.ChopCollider = collider;
        var felling = root.AddComponent<TreeFellingController>();
        var controller = root.AddComponent<TreeChopController>();
        controller.Setup(config, chop, deformer, felling, collider, intact, trunkRenderer, crown);
        var builder = root.AddComponent<TreeFelledStateBuilder>();
        var cap = capMaterial ?? trunkMaterial;
        builder.Setup(new TreeFelledStateBuilder.Parts
        {
            ChopController = controller,
            FellingController = felling,
            CapMaterial = cap,
            ChoppableObject = trunk,
            ChoppableRenderer = trunkRenderer,
            ChoppableCollider = collider,
        });
        var wood = config.Wood?.WoodType ?? WoodType.None;
        felling.Setup(controller, TreeConfigAssets.GetFelling(wood) ?? DefaultFelling(), builder, TreeConfigAssets.FallFile.Asset);
        root.AddComponent<TreeImpactReactionController>().Setup(sway.transform, TreeConfigAssets.ImpactReactionFile.Asset, config, controller, felling);
        var branchController = root.AddComponent<TreeBranchController>();
        branchController.Setup(null, felling);
        var save = root.AddComponent<TreeSaveStateProvider>();
        save.Setup(name, controller, TreeConfigAssets.SaveFile.Asset, felling, null, builder, branchController);
        var audio = root.AddComponent<TreeAudioController>();
        audio.DebugLogsEnabled = false;
        audio.DebugBranchLogsEnabled = false;
        audio.DebugAngleLogsEnabled = false;
        audio.Setup(TreeSource(root, "Tree sounds", false), TreeSource(root, "Fall creak", true), config);

        // The felled side: the stump, the upper trunk with its logs, joints and branches, hidden until the fall.
        builder.SetFelledSideSource(() =>
        {
            felledEnds ??= FelledEnds.Build(trunkMesh, config, chop);
            var side = BuildFelledSide(root, config, trunkMaterial, cap, fallingCrownMesh ?? crownMesh, crownMaterial, felledEnds, chain);
            builder.Setup(new TreeFelledStateBuilder.Parts
            {
                DefaultStumpEnd = side.StumpEnd,
                DefaultTrunkEnd = side.TrunkEnd,
                FelledRuntimeRoot = side.Root,
                StumpRoot = side.Stump,
                UpperTrunkRoot = side.UpperTrunk,
                UpperPartParent = side.FinalParent,
            });
            side.Trunk.Setup(null, null, builder, TreeConfigAssets.FallFile.Asset);
            var trunkTop = chain is { Logs.Count: > 0 } ? chain.Logs[^1].Top : trunkMesh.bounds.max.Y;
            var branches = TreeBranchBuilder.Build(side.UpperTrunk, side.UpperTrunk.Find("Crown")?.gameObject, config, trunkTop, branchMesh, crownMaterial,
                TreeConfigAssets.BranchFile.Asset);
            var lyingTrunk = side.UpperTrunk.GetComponent<FallenTrunkStateProvider>();
            if (side.UpperTrunk.GetComponent<FallenTrunkController>() is { } logs)
            {
                TreeBranchBuilder.AttachToLogs(branches, logs.LogSegments);
            }

            branchController.Setup(side.Trunk, felling, lyingTrunk);
            branchController.OnFelledSideBuilt();
            save.Setup(name, null, null, null, side.Trunk, null, null, lyingTrunk);
            audio.RefreshReferences();
        }, chain?.LogItems);
        if (!felledSideOnDemand)
        {
            builder.EnsureFelledSide();
        }

        root.SetActive(true);
        return controller;
    }

    /// <summary>The authored end pieces of a restored felled tree: its trunk cut at a fixed height into a stump and an upper trunk.</summary>
    public sealed class FelledEnds
    {
        /// <summary>Height of the authored cut, as a share of the choppable height.</summary>
        public const float CutShare = 0.5f;

        public required Mesh Stump { get; init; }
        public required Mesh Trunk { get; init; }

        /// <summary>Splits <paramref name="trunkMesh"/> (the intact deformable trunk) at the authored cut; null when it does not split.</summary>
        public static FelledEnds? Build(Mesh trunkMesh, TreeConfig config, TreeChopConfig chop)
        {
            var height = config.ChoppableHeight * CutShare;
            var layer = TreeGeometryUtility.TryGetLayerIndex(height, 0f, config.ChoppableHeight, Math.Max(chop.LayerCount, 1), out var l) ? l : 0;
            var split = new TreeMeshSplitter().SplitByBreakLayer(trunkMesh, layer, height);
            return split is { IsValid: true, LowerMesh: { } lower, UpperMesh: { } upper }
                ? new FelledEnds { Stump = lower, Trunk = upper }
                : null;
        }
    }

    /// <summary>The nodes of a tree's felled side.</summary>
    public sealed record FelledSide(GameObject Root, Transform Stump, Transform UpperTrunk, TreeFallingTrunk Trunk, TreeFallAssistController Assist,
        Transform FinalParent, GameObject? StumpEnd, GameObject? TrunkEnd);

    /// <summary>
    /// The felled side of a tree, laid out so that the swap at the fall is seamless: under "Felled" (hidden while the
    /// tree stands) the stump root "Stump" with its authored end, the upper trunk root "UpperTrunk" at the tree's own
    /// pose, with the kinematic body, the <see cref="TreeFallingTrunk"/>, its <see cref="TreeFallAssistController"/>,
    /// the fall collider along the trunk, the falling crown and the authored trunk end, and "FallenTrunk", where the
    /// upper part lies once the trunk has settled. Every node shares the tree's space, so the split halves land where
    /// the standing trunk was. A <paramref name="chain"/> adds the logs and joints of the upper trunk under "UpperTrunk".
    /// </summary>
    public static FelledSide BuildFelledSide(GameObject tree, TreeConfig config, Material trunkMaterial, Material capMaterial, Mesh? crownMesh,
        Material? crownMaterial, FelledEnds? ends, FallenTrunkChain.Kit? chain = null)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var root = Child(tree, "Felled");
        root.SetActive(false);
        var stump = Child(root, "Stump");
        var upper = Child(root, "UpperTrunk");
        upper.layer = GameLayers.Tree;
        var final = Child(root, "FallenTrunk");
        var stumpEnd = ends is null ? null : EndPiece(stump, "StumpEnd", ends.Stump, trunkMaterial, capMaterial);
        var trunkEnd = ends is null ? null : EndPiece(upper, "TrunkEnd", ends.Trunk, trunkMaterial, capMaterial);

        var body = upper.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var fallColliders = new List<Collider>();
        if (crownMesh is not null && crownMaterial is not null)
        {
            var crown = Child(upper, "Crown");
            Show(crown, crownMesh, crownMaterial);
        }

        // The fall collider: a square beam along the trunk above the choppable zone, up to the crown's top. Flat
        // faces let the lying trunk come to rest instead of rolling on its round hull.
        var fall = Child(upper, "FallCollider");
        fall.layer = GameLayers.Tree;
        var beam = fall.AddComponent<BoxCollider>();
        var top = crownMesh is not null && crownMesh.vertexCount > 0 ? crownMesh.bounds.max.Y : config.ChoppableHeight * 4f;
        var bottom = config.ChoppableHeight;
        var side = 2f * MathF.Max(0.05f, config.TreeTopRadius * 0.8f);
        beam.center = new Vector3(0f, (top + bottom) * 0.5f, 0f);
        beam.size = new Vector3(side, MathF.Max(0.1f, top - bottom), side);
        fallColliders.Add(beam);
        if (chain is not null)
        {
            FallenTrunkChain.Build(upper, tree.name, chain);
        }

        var trunk = upper.AddComponent<TreeFallingTrunk>();
        trunk.Setup(body, fallColliders, null, null);
        trunk.GroundLayerMask = ~GameLayers.Mask(GameLayers.Tree, GameLayers.Player, GameLayers.WoodShavings);
        var assist = upper.AddComponent<TreeFallAssistController>();
        assist.Setup(trunk, TreeConfigAssets.FallAssistFile.Asset);
        return new FelledSide(root, stump.transform, upper.transform, trunk, assist, final.transform, stumpEnd, trunkEnd);
    }

    private static GameObject EndPiece(GameObject parent, string name, Mesh mesh, Material trunkMaterial, Material capMaterial)
    {
        var end = Child(parent, name);
        end.layer = GameLayers.Tree;
        end.AddComponent<MeshFilter>().sharedMesh = mesh;
        var materials = new Material?[Math.Max(1, mesh.subMeshCount)];
        Array.Fill(materials, trunkMaterial);
        materials[^1] = capMaterial;
        end.AddComponent<MeshRenderer>().sharedMaterials = materials;
        var collider = end.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = mesh;
        end.SetActive(false);
        return end;
    }

    /// <summary>A sound source at the tree's foot, heard around it.</summary>
    private static AudioSource TreeSource(GameObject tree, string name, bool loop)
    {
        var go = Child(tree, name);
        go.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        source.spatialBlend = 1f;
        source.minDistance = 4f;
        source.maxDistance = 60f;
        return source;
    }

    private static TreeFellingConfig DefaultFelling() =>
        AssetDatabase.Get<TreeFellingConfig>("TreeFellingConfig_Default") ?? AssetDatabase.Create<TreeFellingConfig>("TreeFellingConfig_Default");

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static MeshRenderer Show(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>What every tree of one wood shares.</summary>
    private sealed class WoodKit
    {
        public required TreeConfig Config { get; init; }
        public required TreeChopConfig Chop { get; init; }
        public required Mesh Trunk { get; init; }
        public required Mesh Intact { get; init; }
        public required Mesh IntactFar { get; init; }
        public required Mesh CollisionStandIn { get; init; }
        public required Mesh Crown { get; init; }
        public required Mesh StandingCrown { get; init; }
        public required Mesh Branch { get; init; }
        public required FallenTrunkChain.Kit Chain { get; init; }
        public required Material Bark { get; init; }
        public required Material Cap { get; init; }
        public required Material Leaves { get; init; }
        public FelledEnds? Ends { get; init; }

        public static WoodKit? Create(WoodType wood, WorldAssets assets, Transform templates)
        {
            if (TreeConfigAssets.GetTree(wood) is not { } config || TreeConfigAssets.GetChop(wood) is not { } chop)
            {
                return null;
            }

            var (_, height) = TreeModels.Trunk(wood, 1f);
            var trunkHeight = height + TrunkSink;
            var topRadius = TreeModels.TrunkRadiusAt(wood, 1f, height);
            var b = new ColoredMeshBuilder();
            TreeModels.AppendCrown(b, new Vector3(0f, TrunkSink, 0f), wood, 1f, 0f, 1f);
            var bark = TreeModels.BarkColor(wood);
            // The shade at the trunk's foot, opaque: scaling a colour scales its alpha too, and the trunk would show through.
            var foot = bark * 0.85f;
            foot.a = 1f;
            // The standing tree's crown also draws the trunk above the choppable zone, which lies as logs once felled.
            var standing = new ColoredMeshBuilder();
            Span<Vector2> upperTrunk = [new(config.TreeTopRadius, config.ChoppableHeight), new(MathF.Min(topRadius, config.TreeTopRadius), trunkHeight)];
            standing.Lathe(Vector3.Zero, upperTrunk, 16, 0f, bark, capBottom: false, bark);
            TreeModels.AppendCrown(standing, new Vector3(0f, TrunkSink, 0f), wood, 1f, 0f, 1f);
            var leaf = TreeModels.LeafColor(wood);
            TreeBranchBuilder.AppendSideBranches(standing, config, trunkHeight, bark, leaf);
            // The intact tree in one mesh and one draw: a few-sided trunk on the configuration's radii and the crown.
            var whole = new ColoredMeshBuilder();
            Span<Vector2> profile = [new(config.TreeBottomRadius, 0f), new(config.TreeTopRadius, config.ChoppableHeight), new(topRadius, trunkHeight)];
            whole.Lathe(Vector3.Zero, profile, IntactTrunkSides, 0f, foot, capBottom: false, bark);
            TreeModels.AppendCrown(whole, new Vector3(0f, TrunkSink, 0f), wood, 1f, 0f, 1f);
            TreeBranchBuilder.AppendSideBranches(whole, config, trunkHeight, bark, leaf);
            // The same tree seen from afar: a four-sided trunk, the crown with fewer sides, the tufts without limbs.
            var wholeFar = new ColoredMeshBuilder();
            wholeFar.Lathe(Vector3.Zero, profile, FarTrunkSides, 0f, foot, capBottom: false, bark);
            TreeModels.AppendCrown(wholeFar, new Vector3(0f, TrunkSink, 0f), wood, 1f, 0f, 1f, far: true);
            TreeBranchBuilder.AppendSideBranches(wholeFar, config, trunkHeight, bark, leaf, tuftsOnly: true);
            var pale = TreeWoodColors.Sapwood(wood);
            var barkMaterial = new Material(Shader.Find(Shader.VertexRedBlendName)!) { name = $"Trunk {wood}", color = bark };
            barkMaterial.SetColor(TreeWoodColors.BlendColorProperty, pale);
            // The cut face: heartwood at the centre (red 1), sapwood at the rim. Both halves' caps wind the same way,
            // so the falling trunk's cap faces into its piece: drawn from both sides.
            var cap = new Material(Shader.Find(Shader.VertexRedBlendName)!)
            {
                name = $"Cut face {wood}",
                color = TreeWoodColors.Heartwood(wood),
                cullMode = CullMode.Off,
            };
            cap.SetColor(TreeWoodColors.BlendColorProperty, pale);
            // The deformable trunk is the choppable zone alone, with a short taper hidden inside the first log.
            var trunk = assets.Own(TreeTrunkMesh.Build($"Trunk {wood}", config, chop, config.ChoppableHeight + FallenTrunkChain.JointOverlap,
                config.TreeTopRadius * 0.85f));
            var chain = FallenTrunkChain.CreateKit(wood, config, trunkHeight, topRadius, barkMaterial, cap);
            foreach (var mesh in chain.Meshes)
            {
                assets.Own(mesh);
            }

            assets.Own(chain.Mark);
            var ends = FelledEnds.Build(trunk, config, chop);
            if (ends is not null)
            {
                assets.Own(ends.Stump);
                assets.Own(ends.Trunk);
            }

            var kit = new WoodKit
            {
                Config = config,
                Chop = chop,
                Trunk = trunk,
                Ends = ends,
                Intact = assets.Own(whole.ToMesh($"Intact tree {wood}")!),
                IntactFar = assets.Own(wholeFar.ToMesh($"Intact tree {wood} far")!),
                CollisionStandIn = assets.Own(TreeTrunkMesh.BuildCollisionStandIn($"Trunk collider {wood}", config, trunkHeight)),
                Crown = assets.Own(b.ToMesh($"Crown {wood}")!),
                StandingCrown = assets.Own(standing.ToMesh($"Standing crown {wood}")!),
                Chain = chain,
                Branch = assets.Own(TreeBranchBuilder.BuildBranchMesh($"Branch {wood}", bark, leaf)),
                Bark = assets.Own(barkMaterial),
                Cap = assets.Own(cap),
                Leaves = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = $"Crown {wood}" }),
            };
            if (config.Wood is { } woodConfig)
            {
                woodConfig.HitFX = TreeHitEffect.CreateTemplate($"Hit chips {wood}", pale, bark, 1f, templates);
                woodConfig.MiniHitFX = TreeHitEffect.CreateTemplate($"Small hit chips {wood}", pale, bark, 0.5f, templates);
                woodConfig.ShavingsConfig ??= TreeConfigAssets.GetShavings(wood);
                if (woodConfig.ShavingsConfig is { ShavingTemplates.Count: 0 } shavings)
                {
                    var chipMaterial = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = $"Shavings {wood}" });
                    shavings.ShavingTemplates.AddRange(TreeShavingTemplate.CreateTemplates($"Shaving {wood}", pale, bark, templates, chipMaterial, assets));
                }

                woodConfig.AudioConfig ??= TreeConfigAssets.AudioFile.Asset;
            }

            return kit;
        }
    }
}
