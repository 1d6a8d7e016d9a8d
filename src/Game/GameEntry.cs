using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield;

/// <summary>The game's entry: registers its scenes in build order. Scene 0 is the boot scene.</summary>
public static class GameEntry
{
    /// <summary>Adds the game's scenes to the build list: the boot scene, then the game scene with its world.</summary>
    public static void RegisterScenes()
    {
        GameScenes.BuildWorld = BuildDemo;
        GameScenes.Register();
    }

    /// <summary>A small clearing: ground, a few trees, the sun, fog, and the player with its camera and controls.</summary>
    private static void BuildDemo(Scene scene)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.72f, 0.8f, 0.86f);
        RenderSettings.fogStartDistance = 15f;
        RenderSettings.fogEndDistance = 70f;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = new Color(0.45f, 0.52f, 0.6f);
        RenderSettings.ambientEquatorColor = new Color(0.35f, 0.38f, 0.36f);
        RenderSettings.ambientGroundColor = new Color(0.2f, 0.18f, 0.14f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Material(Shader.Standard) { color = new Color(0.33f, 0.5f, 0.24f) });
        ground.transform.localScale = new Vector3(12f, 1f, 12f);
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(10f, 0.2f, 10f);
        floor.center = new Vector3(0f, -0.1f, 0f);

        var bark = new Material(Shader.Standard) { name = "Bark", color = new Color(0.42f, 0.29f, 0.18f) };
        var leaves = new Material(Shader.Standard) { name = "Leaves", color = new Color(0.16f, 0.42f, 0.2f) };
        var crown = PrimitiveMeshes.Cone(1.6f, 0f, 4f, 16, "Crown");
        Span<Vector3> spots = [new(-4, 0, 8), new(3, 0, 12), new(-1, 0, 18), new(7, 0, 6), new(-8, 0, 15), new(5, 0, 24), new(-5, 0, 30)];
        for (var i = 0; i < spots.Length; i++)
        {
            var tree = new GameObject($"Tree {i + 1}");
            tree.transform.position = spots[i];
            var trunk = Primitives.Create(PrimitiveType.Cylinder, "Trunk", bark);
            trunk.transform.SetParent(tree.transform, false);
            trunk.transform.localPosition = new Vector3(0, 1f, 0);
            trunk.transform.localScale = new Vector3(0.6f, 1f, 0.6f);
            var top = new GameObject("Crown");
            top.AddComponent<MeshFilter>().sharedMesh = crown;
            top.AddComponent<MeshRenderer>().sharedMaterial = leaves;
            top.transform.SetParent(tree.transform, false);
            top.transform.localPosition = new Vector3(0, 3.5f, 0);
        }

        var stump = Primitives.Create(PrimitiveType.Cube, "Log pile", bark);
        stump.transform.position = new Vector3(1.5f, 0.4f, 5f);
        stump.transform.localScale = new Vector3(2f, 0.8f, 0.8f);
        stump.transform.rotation = Quaternion.Euler(0, 25, 0);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 1.1f;
        sun.transform.rotation = Quaternion.Euler(45, -30, 0);

        var player = PlayerFactory.Create(new Vector3(0f, 0f, -2f), 0f);
        if (player.Controller?.CameraTransform?.gameObject.GetComponent<Camera>() is { } cam)
        {
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = RenderSettings.fogColor;
            cam.farClipPlane = 200f;
        }

        Application.targetFrameRate = 60;
    }
}
