/*
 * Checks the choppable trees that are built on the map's tree spots, from their object hierarchy
 * down to the cuts an axe makes. Tests that only read share one built map through a class fixture,
 * while those that hide or cut a tree use a host of their own, so their changes cannot reach the
 * others. The read-only tests walk each tree and its chain of logs and joints. The remaining tests
 * cover the switch to the far mesh, the generated trunk mesh with its metadata, and a booted game
 * in which the player looks at a birch and hits are applied to it.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.Tree;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The map with its choppable trees built once (and stepped a frame) on a headless host, for tests that only look at them.</summary>
public sealed class ChoppableMapFixture : IDisposable
{
    /// <summary>
    /// The Host initializer runs before this body, so the headless host already exists when the
    /// world is built. The forests are built onto the world and so come second, and the step gives
    /// the new objects one frame before a test reads them.
    /// </summary>
    public ChoppableMapFixture()
    {
        World = WorldBuilder.Build(WorldLayout.Default);
        Forests = ChoppableForests.Build(World);
        Host.Step();
    }

    public HeadlessHost Host { get; } = new HeadlessHost().CaptureLog();

    public BuiltWorld World { get; }

    public ChoppableForests Forests { get; }

    /// <summary>
    /// xUnit calls this once, after the last test of the class that shares the fixture.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

/// <summary>The choppable trees on the map's tree spots as built: one build shared by tests that change nothing in it.</summary>
public sealed class ChoppableForestsOnTheMapTests(ChoppableMapFixture map) : IClassFixture<ChoppableMapFixture>
{
    [Fact]
    public void Every_tree_spot_holds_a_choppable_tree_of_its_wood_named_after_it_sharing_its_woods_meshes()
    {
        var (world, forests) = (map.World, map.Forests);
        var spots = world.Layout.OfKind(WorldSiteKind.TreeSpot).ToList();
        // Equal counts, together with the lookup of each spot by name below, show that no spot
        // lacks a tree and no tree is left over.
        Assert.Equal(spots.Count, forests.Trees.Count);
        // Guards the loop below, which would pass without checking anything if the layout had no
        // tree spots.
        Assert.True(spots.Count > 100, $"{spots.Count} tree spots");

        foreach (var spot in spots)
        {
            var tree = forests.Find(spot.Name)!;
            Assert.NotNull(tree);
            Assert.Equal(spot.Wood, tree.TreeConfig!.Wood!.WoodType);
            Assert.Equal(WorldSiteNames.Forest(spot.Wood), tree.transform.parent!.name);
            Assert.Equal(GameLayers.Tree, tree.gameObject.layer);
            Assert.True(tree.IsInitialized);
            // An untouched tree has no mesh of its own yet, which is what lets trees of one wood
            // share the meshes compared below. A runtime mesh is there once the tree has been hit.
            Assert.False(tree.MeshDeformer!.HasRuntimeMesh);
            var scale = WorldBuilder.TreeSpotScale(spot);
            Assert.Equal(spot.Position.X, tree.transform.position.X, 4);
            // The root is sunk below the spot's height; by how much is left open here.
            Assert.True(tree.transform.position.Y < spot.Position.Y);
            Assert.Equal(scale, tree.transform.localScale.X, 5);
            var intact = tree.transform.Find("Sway/Intact")!;
            // A standing tree shows the single intact mesh. The crown is switched off, and the
            // trunk already holds the shared deformable mesh.
            Assert.True(intact.gameObject.activeSelf);
            Assert.Same(forests.GetIntactTreeMesh(spot.Wood), intact.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.False(tree.transform.Find("Sway/Crown")!.gameObject.activeSelf);
            Assert.Same(forests.GetDeformableTrunkMesh(spot.Wood), tree.transform.Find("Sway/Trunk")!.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.True(((MeshCollider)tree.ChopCollider!).convex);
            Assert.Equal(0f, tree.TrunkBaseLocalY, 4);
        }

        // Scenery trees stay merged and keep their trunks; the forests' own trees are no longer in them.
        Assert.Equal(BackdropTrees.Plant(world.Layout).Count, world.TrunkColliders.Count);
        foreach (var wood in spots.Select(s => s.Wood).Distinct())
        {
            // With culling off the cap is drawn from both sides.
            Assert.Equal(CullMode.Off, forests.GetCapMaterial(wood)!.cullMode);
            Assert.Equal(Shader.VertexRedBlendName, forests.GetTrunkMaterial(wood)!.shader.name);
        }
    }

    [Fact]
    public void Each_trees_upper_trunk_is_a_chain_of_raw_logs_and_mini_chop_joints_with_ids_fixed_per_tree()
    {
        var forests = map.Forests;
        // One set takes the log and joint ids of all trees, so an id repeated within a tree,
        // between trees, or between a log and a joint makes Add return false.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tree in forests.Trees)
        {
            var upper = tree.GetComponent<TreeFelledStateBuilder>()!.UpperTrunkRoot!;
            var controller = upper.GetComponent<FallenTrunkController>()!;
            Assert.Same(controller, upper.GetComponent<FallenTrunkStateProvider>()!.FallenTrunkController);
            Assert.Same(controller, upper.GetComponent<TreeFallingTrunk>()!.FallenTrunkController);
            // Other children of the upper trunk are filtered out. Sibling order is kept, so an
            // index in this list is a place along the trunk.
            var chain = Enumerable.Range(0, upper.childCount).Select(upper.GetChild)
                .Where(c => c.GetComponent<FallenTrunkLogSegment>() is not null || c.GetComponent<FallenTrunkJoint>() is not null).ToList();
            // Logs sit at even places and joints at odd ones: 3 means two logs and a joint, 5
            // means three logs and two joints. A chain of 4 would end in a joint and fail below,
            // where its right-hand log is looked up.
            Assert.InRange(chain.Count, 3, 5);
            var wood = tree.TreeConfig!.Wood!.WoodType;
            for (var i = 0; i < chain.Count; i++)
            {
                if (i % 2 == 0)
                {
                    var log = chain[i].GetComponent<FallenTrunkLogSegment>()!;
                    // Integer division numbers logs and joints separately: places 0, 2 and 4 give
                    // Log_0, Log_1 and Log_2, and places 1 and 3 give Joint_0 and Joint_1.
                    Assert.Equal("Log_" + i / 2, log.gameObject.name);
                    Assert.Matches("^[0-9a-f]{32}$", log.LogId);
                    Assert.True(ids.Add(log.LogId));
                    var item = log.Carryable!;
                    // The item already exists inside the standing tree but is disabled, and its
                    // body is kinematic, so physics does not move it.
                    Assert.False(item.enabled);
                    Assert.Matches($"^Log_{wood}_(Small|Middle|Large)_Raw$", item.TemplateId.ToString());
                    Assert.True(item.Rigidbody!.isKinematic);
                    Assert.NotEmpty(log.AttachedStateColliders);
                    Assert.False(log.LeftBrokenCapObject!.activeSelf || log.RightBrokenCapObject!.activeSelf);
                    Assert.Equal(GameLayers.Tree, log.gameObject.layer);
                }
                else
                {
                    var joint = chain[i].GetComponent<FallenTrunkJoint>()!;
                    Assert.Equal("Joint_" + i / 2, joint.gameObject.name);
                    Assert.True(ids.Add(joint.JointId));
                    // The joint refers to its direct neighbours in the chain: the one at place 1
                    // links the logs at places 0 and 2.
                    Assert.Same(chain[i - 1].GetComponent<FallenTrunkLogSegment>(), joint.LeftLog);
                    Assert.Same(chain[i + 1].GetComponent<FallenTrunkLogSegment>(), joint.RightLog);
                    // The cut mark has to stay the joint's first child, because it is looked up
                    // here by index and not by name.
                    Assert.Equal(FallenTrunkJoint.CutMarkName, joint.transform.GetChild(0).name);
                    Assert.Same(joint.transform.GetChild(0).gameObject, joint.JointCutMark);
                    Assert.NotNull(joint.GetComponent<MeshFilter>());
                    Assert.True(joint.JointCollider is MeshCollider { convex: true });
                    Assert.NotNull(joint.SplitBuilder);
                    // Each joint carries a chop controller of its own in mini-chop mode, and its
                    // felling controller has the building of a felled state switched off.
                    Assert.True(joint.MiniFellingController!.TreeChopController!.ChopConfig!.IsMiniChopMode);
                    Assert.False(joint.MiniFellingController.BuildFelledStateOnFell);
                }
            }

            // The same tree built again gets the same ids, so a save finds its logs and joints.
            Assert.Equal(FallenTrunkChain.StableId(tree.gameObject.name, "Log_0"), controller.LogSegments[0]!.LogId);
        }

        // The chain's logs grow thinner towards the top: the lowest log is the largest item.
        var pine = forests.Trees.First(t => t.TreeConfig!.Wood!.WoodType == WoodProccessing.WoodType.Pine);
        var logs = pine.GetComponent<TreeFelledStateBuilder>()!.UpperTrunkRoot!.GetComponent<FallenTrunkController>()!.LogSegments;
        // Comparing whole sequences fixes the number of logs at three as well as their order.
        Assert.Equal([CarryableId.Log_Pine_Large_Raw, CarryableId.Log_Pine_Middle_Raw, CarryableId.Log_Pine_Small_Raw],
            logs.Select(l => l!.Carryable!.TemplateId));
    }
}

/// <summary>The choppable trees on the map's tree spots, alone and in the booted game.</summary>
public sealed class ChoppableForestsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_standing_tree_draws_its_far_version_from_afar_and_neither_once_it_is_cut()
    {
        // This test deactivates part of a tree, so it builds its own world and leaves the shared
        // map untouched.
        var world = WorldBuilder.Build(WorldLayout.Default);
        var forests = ChoppableForests.Build(world);
        _host.Step();
        var tree = forests.Trees[0];
        var intact = tree.transform.Find("Sway/Intact")!;
        var near = intact.GetComponent<MeshRenderer>()!;
        var far = intact.Find("Intact far")!.GetComponent<MeshRenderer>()!;
        // The triangles array holds three indices per triangle, so the shorter array means fewer
        // triangles.
        Assert.True(far.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length < near.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 65f;
        // Taken once, while the intact tree is still active, so distances are measured from the
        // same point before and after the cut.
        var middle = intact.GetComponent<MeshRenderer>()!.bounds.center;

        // Returns the near and the far version, in that order. Each counts as drawn only if the
        // LOD group picks it for this camera and its renderer would draw at all.
        bool[] Drawn(float distance)
        {
            cam.transform.position = middle - new Vector3(0f, 0f, distance);
            return [LODGroup.DrawnBy(near, cam) && near.ShouldDraw, LODGroup.DrawnBy(far, cam) && far.ShouldDraw];
        }

        Assert.Equal([true, false], Drawn(20f));
        // The factors 0.9 and 1.1 bracket the switch, so these two lines follow the constant if it
        // changes. The fixed distances need it to stay between 20 m and 250 m.
        Assert.Equal([true, false], Drawn(ChoppableForests.IntactTreeLodDistance * 0.9f));
        Assert.Equal([false, true], Drawn(ChoppableForests.IntactTreeLodDistance * 1.1f));
        Assert.Equal([false, true], Drawn(250f));

        // Cut: the intact tree and its far version go together.
        intact.gameObject.SetActive(false);
        // The far version is a child of the intact object, so deactivating the parent takes both
        // away at near and far range alike.
        Assert.Equal([false, false], Drawn(20f));
        Assert.Equal([false, false], Drawn(250f));
    }

    [Fact]
    public void The_code_made_trunk_has_a_ring_per_layer_and_a_vertex_per_cell_at_the_configured_radius()
    {
        // The configurations have to be loaded before the lookups by wood below.
        TreeConfigAssets.LoadAll();
        var wood = WoodProccessing.WoodType.Oak;
        var config = TreeConfigAssets.GetTree(wood)!;
        var chop = TreeConfigAssets.GetChop(wood)!;
        var tree = new GameObject("Oak");
        var filter = tree.AddComponent<MeshFilter>();
        filter.sharedMesh = TreeTrunkMesh.Build("trunk", config, chop, 4.8f, 0.3f);
        var collider = tree.AddComponent<MeshCollider>();
        collider.sharedMesh = TreeTrunkMesh.BuildCollisionStandIn("stand-in", config, 4.8f);
        // The tree's own transform is passed for both transforms and the trunk base is 0, so the
        // layer heights computed below, also from base 0, can be compared directly with the
        // logical positions.
        var meta = TreeMeshMetadata.Build(filter.sharedMesh, tree.transform, tree.transform, chop, config, 0f);

        for (var layer = 0; layer < chop.LayerCount; layer++)
        {
            // Picks the vertices within 0.00001 of the layer's centre height. A vertex missing
            // from the ring or doubled in it changes the count checked next.
            var ring = meta.VertexInfos.Where(v => MathF.Abs(v.LogicalPosition.Y - TreeGeometryUtility.GetLayerCenterLocalY(layer, 0f, config.ChoppableHeight, chop.LayerCount)) < 1e-5f).ToList();
            Assert.Equal(chop.SegmentCount, ring.Count);
            Assert.All(ring, v => Assert.Equal(config.GetRadiusByLocalHeight(v.LogicalPosition.Y), v.Radius, 4));
            // The bottom and top layers offer no vertex to chop, and each cell between them offers
            // exactly one. With 10 layers, 0 and 9 are frozen and 1 to 8 can be cut.
            var frozen = layer == 0 || layer == chop.LayerCount - 1;
            for (var s = 0; s < chop.SegmentCount; s++)
            {
                Assert.Equal(frozen ? 0 : 1, meta.GetChoppableVertexCount(layer, s));
            }
        }

        var mesh = filter.sharedMesh;
        // White marks uncut bark; the game test below looks for a red value under 0.5 as the sign
        // of a cut.
        Assert.All(mesh.colors, c => Assert.Equal(new Color(1f, 1f, 1f, 1f), c));
        // UVs in metres: v is the height, u the arc length around the ring.
        var uv = mesh.uv;
        var vertices = mesh.vertices;
        Assert.All(Enumerable.Range(0, vertices.Length), i => Assert.Equal(vertices[i].Y, uv[i].Y, 5));
        // The first vertex sits half a segment round from where u starts. For 32 segments and a
        // radius of 0.2 m that is 0.5 × 2π / 32 × 0.2, about 0.0196 m.
        Assert.Equal(0.5f * MathF.PI * 2f / chop.SegmentCount * config.TreeBottomRadius, uv[0].X, 5);
        // Faces point out of the trunk.
        var normals = mesh.normals;
        // Skips the first SegmentCount vertices and checks the next LayerCount rings; the second
        // argument of Range is a count, not an end. The vertex's own X and Z point away from the
        // trunk's axis, so a positive dot product means the normal faces outward.
        Assert.All(Enumerable.Range(chop.SegmentCount, chop.SegmentCount * chop.LayerCount),
            i => Assert.True(Vector3.Dot(normals[i], new Vector3(vertices[i].X, 0f, vertices[i].Z)) > 0f));
    }

    [Fact]
    public void In_the_game_the_look_rays_find_a_forest_tree_and_name_its_wood_and_hits_cut_it()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(TreesFeature), typeof(PlayerFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var forests = EngineObject.FindObjectsOfType<TreeChopController>();
        Assert.True(forests.Length > 100);
        var spot = WorldLayout.Default.OfKind(WorldSiteKind.TreeSpot).First(s => s.Wood == WoodProccessing.WoodType.Birch);
        // Single also fails if two chop controllers carry the spot's name.
        var tree = forests.Single(t => t.gameObject.name == spot.Name);
        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var vision = player.Vision!;

        // Stand 1.2 m south of the trunk and look at it.
        var stand = spot.Position + new Vector3(0f, 0.05f, -1.2f);
        player.PlaceCharacter(stand, Quaternion.Identity);
        // The character needs these frames to settle, because the eye position read next decides
        // both angles.
        run.RunFor(0.5f);
        var eye = player.Controller!.CameraTransform!;
        var toTrunk = spot.Position + new Vector3(0f, 1f, 0f) - eye.position;
        // Yaw is atan2(X, Z), so 0 faces +Z, and 57.29578 turns radians into degrees. Pitch is
        // positive downward, hence the negated Y: an eye 0.6 above the aimed point and 1.2 away
        // from it looks down by about 26.6 degrees.
        player.PlaceCharacter(stand, Quaternion.Euler(0f, MathF.Atan2(toTrunk.X, toTrunk.Z) * 57.29578f, 0f));
        // Down at the choppable zone: the trunk above it lies as logs once felled and is no chop target.
        player.Character!.SetPitch(MathF.Atan2(-toTrunk.Y, new Vector2(toTrunk.X, toTrunk.Z).Length()) * 57.29578f);
        run.RunFor(0.5f);

        // Read only after the half second above, so the look context belongs to the new view
        // direction.
        var context = vision.CurrentLookContext;
        Assert.Equal(VisionTypes.Hittable, context.VisionType);
        Assert.Same(tree.gameObject, context.TargetObject);
        Assert.Same(tree, vision.GetHittableTree());
        Assert.Equal(Localization.Get("Tree_Birch"), context.CursorText);
        // Without this line, a lookup that handed back the key itself would still satisfy the
        // comparison above.
        Assert.NotEqual("Tree_Birch", context.CursorText);

        // A line hit across the bark where the player looks cuts a notch and shows the cut trunk.
        var side = tree.transform.TransformPoint(new Vector3(0f, 0.8f, 0f)) - new Vector3(0f, 0f, 0.19f);
        // Ten weak hits on the same line add up to one notch; the full blow with force 1 is kept
        // for the sway check further down.
        for (var i = 0; i < 10; i++)
        {
            tree.ApplyHit(TreeHitData.CreateLineHit(side - Vector3.UnitX * 0.15f, side + Vector3.UnitX * 0.15f, -Vector3.UnitZ, Vector3.UnitX, 0.03f,
                TreeImpactSource.Axe));
        }

        Assert.True(tree.IsChoppableVisualActive);
        Assert.True(tree.DamageModel!.MaxDepth > 0.01f, $"deepest cut {tree.DamageModel.MaxDepth}");
        var cut = tree.MeshDeformer!.RuntimeMesh!;
        // Another tree with the same configuration stands in for the state before the cut: its
        // trunk still has the shared mesh, while the hit tree now has its own. Comparing index by
        // index relies on both having the same vertex order.
        var start = EngineObject.FindObjectsOfType<TreeChopController>().First(t => t.TreeConfig == tree.TreeConfig && t != tree)
            .transform.Find("Sway/Trunk")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Contains(Enumerable.Range(0, cut.vertexCount), i => Vector3.Distance(cut.vertices[i], start.vertices[i]) > 0.005f);
        Assert.Contains(cut.colors, c => c.r < 0.5f);
        // The look context is refreshed while the game runs, so it needs some frames before it can
        // show what the rays meet on the changed trunk.
        run.RunFor(0.5f);
        // The look rays still meet the cut trunk (now its own mesh collider).
        Assert.Same(tree.gameObject, vision.CurrentLookContext.TargetObject);

        // The hits threw wood shavings on their own layer and the tree shivers; the scene has one shavings system.
        var shavings = Assert.Single(EngineObject.FindObjectsOfType<TreeShavingsSystem>());
        Assert.NotEmpty(shavings.ActiveShavings);
        Assert.All(shavings.ActiveShavings, a => Assert.Equal(GameLayers.WoodShavings, a.ShavingObject!.layer));
        // A full axe blow (the starting axe's force is 1) sways it.
        var sway = tree.GetComponent<TreeImpactReactionController>()!;
        tree.ApplyHit(TreeHitData.CreateLineHit(side - Vector3.UnitX * 0.15f, side + Vector3.UnitX * 0.15f, -Vector3.UnitZ, Vector3.UnitX, 1f,
            TreeImpactSource.Axe));
        // The blow sets the angular velocity at once, before any frame has run. The rotation
        // follows only with the frames stepped next.
        Assert.NotEqual(System.Numerics.Vector2.Zero, sway.CurrentAngularVelocity);
        run.RunFor(0.1f);
        Assert.NotEqual(Quaternion.Identity, tree.transform.Find("Sway")!.localRotation);
        Assert.All(forests, t => Assert.False(t.GetComponent<TreeAudioController>()!.DebugLogsEnabled));
        // Long enough for the shavings thrown by all the hits to be gone, which shows that they do
        // not pile up in the scene.
        run.RunFor(30f);
        Assert.Empty(shavings.ActiveShavings);
    }
}
