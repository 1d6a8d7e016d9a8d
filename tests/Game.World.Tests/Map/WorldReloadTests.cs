/*
 * Loads the game scene on a headless host and checks what a load leaves behind. One test registers
 * a scene that only builds the map, loads it twice and compares the objects of the first build
 * with those of the second. The other goes through the game's own scene registration and follows
 * the safe points from the layout to the controller.
 */
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Map;

public sealed class WorldReloadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reloading_the_game_scene_frees_the_previous_maps_meshes_and_materials()
    {
        // The scene callback overwrites this on each load, so the first build must be kept in a
        // variable before loading again.
        BuiltWorld? built = null;
        SceneManager.RegisterScene(0, "Game", _ => built = WorldBuilder.Build());
        SceneManager.LoadScene(0);
        _host.Step();
        var first = built!;
        // Collected into lists before the reload, while the first map's hierarchy can still be
        // walked.
        var firstMeshes = first.Root.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh!).ToList();
        var firstMaterials = first.Root.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial!).Distinct().ToList();
        var firstSky = RenderSettings.skybox;
        Assert.NotEmpty(firstMeshes);

        SceneManager.LoadScene(0);
        _host.StepFrames(2);

        Assert.NotSame(first, built);
        Assert.All(firstMeshes, m => Assert.False(EngineObject.Alive(m), $"{m.name} outlived its map"));
        Assert.All(firstMaterials, m => Assert.False(EngineObject.Alive(m), $"{m.name} outlived its map"));
        Assert.False(EngineObject.Alive(firstSky));
        Assert.NotNull(RenderSettings.skybox);
        Assert.True(EngineObject.Alive(RenderSettings.skybox));
        Assert.Same(built!.Sun, RenderSettings.sun);
        Assert.All(built.Root.GetComponentsInChildren<MeshFilter>(), f => Assert.True(EngineObject.Alive(f.sharedMesh)));
        Assert.Single(EngineObject.FindObjectsOfType<TerrainCollider>());
    }

    [Fact]
    public void The_game_scene_builds_the_map_and_hands_its_safe_points_to_the_game_controller()
    {
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(GameScenes.GameSceneIndex);
        _host.StepFrames(2);

        Assert.Single(EngineObject.FindObjectsOfType<TerrainCollider>());
        var controller = Assert.Single(EngineObject.FindObjectsOfType<GameController>());
        var layout = WorldLayout.Default;
        var expected = layout.OfKind(WorldSiteKind.PlayerSafePoint).ToList();
        // Compared as sequences, so the controller must keep the layout's order too.
        Assert.Equal(expected.Select(s => s.Name), controller.PlayerSafePoints!.Select(t => t!.name));
        Assert.Equal(expected.Select(s => s.Position), controller.PlayerSafePoints!.Select(t => t!.position));

        // The query point is about 2.2 m from safe point 3, so no other safe point may lie nearer
        // to it.
        var third = layout.Get(WorldSiteNames.SafePoint(3)).Position;
        Assert.True(controller.TryGetClosestPlayerSafePoint(third + new System.Numerics.Vector3(2f, 0f, 1f), out var closest));
        Assert.Equal(WorldSiteNames.SafePoint(3), closest!.name);
    }
}
