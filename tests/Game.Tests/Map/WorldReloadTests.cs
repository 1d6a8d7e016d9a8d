/*
 * Loads the game scene twice and checks that the second load destroys the first map's meshes,
 * materials and sky and leaves a live map in its place. The scene's loader stores each built world
 * in a local variable, which lets the test compare the two.
 */
using Calderwynfield.Engine;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Map;

public sealed class WorldReloadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reloading_the_game_scene_frees_the_previous_maps_meshes_and_materials()
    {
        BuiltWorld? built = null;
        SceneManager.RegisterScene(0, GameEntry.GameSceneName, _ => built = WorldBuilder.Build());
        SceneManager.LoadScene(0);
        _host.Step();
        // The next load overwrites built, so the first world and its resources are collected
        // before it.
        var first = built!;
        var firstMeshes = first.Root.GetComponentsInChildren<MeshFilter>().Select(f => f.sharedMesh!).ToList();
        var firstMaterials = first.Root.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterial!).Distinct().ToList();
        var firstSky = RenderSettings.skybox;
        // Assert.All passes on an empty list, so the mesh check below needs at least one mesh to
        // prove anything.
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
}
