/*
 * Boots the game with its developer tools switched on or off and checks what they leave in the
 * scene, in the log and on disk, and that the map's groups hold no repeated children. The tests
 * start through one boot helper, which writes a save with the tutorial completed, builds the run,
 * sets the static tool switches and runs until the game has started. The captured log serves as
 * evidence: the screenshot's path is cut out of its message and remembered, so that clean-up can
 * delete the picture.
 */
using Calderwynfield.ArtTools;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Player;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.ArtTools;

/// <summary>
/// The developer options in the booted game: the one transparent screenshot after the loading screen, the decal
/// tester on the game camera and the outlines of the workshop's clearance box and the forests' scatter volumes;
/// and the map's groups, which hold no duplicated children.
/// </summary>
public sealed class DeveloperToolsGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly List<string> _pictures = new();

    /// <summary>
    /// The host goes first, so the game has ended before its folder and pictures are removed.
    /// Deleting a picture that is already gone does not throw.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
        foreach (var picture in _pictures)
        {
            File.Delete(picture);
        }
    }

    private GameRun Boot(bool tools)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Tutorial.TutorialStage = 1;
        // Written before the run is built, so the boot finds the tutorial already done.
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(TreesFeature), typeof(FurnitureWorkshopFeature), typeof(PlayerFeature),
            typeof(PurchasableDecorFeature), typeof(DeveloperToolsFeature)));
        // The switches are static and outlive a test, so all three are assigned on every boot,
        // also when they are to be off. They have to be set before the game runs.
        DeveloperToolsFeature.AlphaShot = DeveloperToolsFeature.DecalTester = DeveloperToolsFeature.Gizmos = tools;
        run.RunUntilGameStarted();
        return run;
    }

    private static Camera GameCamera() => EngineObject.FindObjectsOfType<PlayerManager>().Single().Controller!.CameraTransform!.GetComponent<Camera>()!;

    [Fact]
    public void With_the_options_the_game_takes_one_shot_after_loading_puts_the_decal_tester_on_its_camera_and_outlines_the_boxes()
    {
        var run = Boot(tools: true);
        var camera = GameCamera();
        var decals = camera.GetComponent<DecalSpawner>();
        Assert.NotNull(decals);
        Assert.Same(AssetRegistry.Find<GameObject>(DeveloperToolsFeature.DecalTemplateName), decals.DecalTemplate);

        run.RunFor(3f);
        var saved = Assert.Single(_host.Log, e => e.Message.StartsWith(AlphaCameraScreenshot.SavedMessage, StringComparison.Ordinal));
        // The message is a fixed prefix followed by the path, so what remains after the prefix is
        // the file name.
        var picture = saved.Message[AlphaCameraScreenshot.SavedMessage.Length..];
        // Remembered before the checks, so the picture is deleted even when one of them fails.
        _pictures.Add(picture);
        Assert.True(File.Exists(picture));
        Assert.Equal(Path.GetFullPath(Path.Combine(Application.dataPath, "..", "Screenshots")), Path.GetDirectoryName(picture));
        // Taking the shot clears its own switch, which keeps it to a single picture.
        Assert.False(DeveloperToolsFeature.AlphaShot);
        Assert.Equal(CameraClearFlags.Skybox, camera.clearFlags);
        // No target texture means the camera draws to the screen again after the shot.
        Assert.Null(camera.targetTexture);

        var gizmos = EngineObject.FindObjectsOfType<DeveloperGizmos>().Single();
        var clearance = EngineObject.FindObjectsOfType<FurnitureWorkshopWorkspaceClearance>().Single();
        var volumes = EngineObject.FindObjectsOfType<ScatterVolume>();
        Assert.Contains(clearance, gizmos.Outlines);
        Assert.NotEmpty(volumes);
        Assert.All(volumes, v => Assert.Contains(v, gizmos.Outlines));
        var lines = gizmos.DrawnLines.ToList();
        // A box has twelve edges, one line each. Lines are told apart by colour alone, so the
        // clearance box and the volumes need different colours.
        Assert.Equal(12, lines.Count(l => l.startColor == clearance.GizmoColor));
        // With three volumes this expects 36 lines here and three fills below.
        Assert.Equal(12 * volumes.Length, lines.Count(l => l.startColor == ScatterVolume.WireColor));
        Assert.Equal(volumes.Length, gizmos.DrawnFills.Count(f => f.sharedMaterial!.color == ScatterVolume.FillColor));

        var (centre, half, rotation) = clearance.GetCheckBox();
        // Takes the box's corner at minus half its size, turns it and moves it to the centre; some
        // line has to start there, which shows that the outline follows the box's rotation.
        Assert.Contains(lines, l => l.startColor == clearance.GizmoColor && Vector3Near(l.GetPosition(0), centre + System.Numerics.Vector3.Transform(-half, rotation)));
    }

    [Fact]
    public void Without_the_options_the_game_has_none_of_the_tools()
    {
        var run = Boot(tools: false);
        run.RunFor(3f);
        Assert.Null(GameCamera().GetComponent<DecalSpawner>());
        Assert.Empty(EngineObject.FindObjectsOfType<AlphaCameraScreenshot>());
        Assert.Empty(EngineObject.FindObjectsOfType<DeveloperGizmos>());
        Assert.DoesNotContain(_host.Log, e => e.Message.StartsWith(AlphaCameraScreenshot.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_forest_groups_safe_points_and_decorations_hold_no_duplicated_children()
    {
        Boot(tools: false);
        // The parent check skips any nested object that is also called World.
        var world = EngineObject.FindObjectsOfType<Transform>().Single(t => t.name == "World" && t.parent is null);
        var forests = world.Find("Forests")!;
        var groups = WorldLayout.Default.OfKind(WorldSiteKind.ForestGroup).Select(g => forests.Find(g.Name)!).ToList();
        // Guards the search below, which would find no duplicates in an empty group and pass for
        // nothing.
        Assert.All(groups, g => Assert.True(g.childCount > 10, g.name));
        foreach (var group in groups.Append(world.Find("Safe points")!).Append(world.Find("Purchasable decorations")!))
        {
            var pairs = DuplicateChildRemover.FindDuplicates(group, directChildrenOnly: true);
            Assert.True(pairs.Count == 0, $"{group.name}: " + string.Join(", ", pairs.Select(p => $"{p.Duplicate.name} repeats {p.Original.name}")));
        }
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-3f;
}
