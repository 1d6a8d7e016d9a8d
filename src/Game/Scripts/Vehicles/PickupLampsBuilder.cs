/*
 * Assembles child objects under a pickup body in code, with positions in the body's local space,
 * where +Z is the front. BuildLamps makes three lamp groups through Group, hangs a light under
 * each with AddLight, switches the groups off and hands them to the lighting controller.
 * BuildPushPoints adds the push assist, then uses PushPoint for a bar at each end. Both paths
 * create their objects through Child, and neither checks for earlier ones, so a second call on the
 * same body adds duplicates.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The pickup's lamps and push points, on its drivable body: the brake, reversing and low-beam lamp groups (glowing
/// lenses, each group with its light) with the lighting controller that switches them, and the push assist with a
/// push bar at the front (pushes it backwards) and one at the back (pushes it forwards).
/// </summary>
internal static class PickupLampsBuilder
{
    /// <summary>The low beams' reach, metres.</summary>
    public const float LowBeamRange = 28f;

    private static readonly Color BrakeGlow = new(1f, 0.08f, 0.05f);
    private static readonly Color ReverseGlow = new(1f, 1f, 0.95f);
    private static readonly Color LowBeamGlow = new(1f, 0.95f, 0.78f);
    private static readonly Color PushBar = new(0.16f, 0.16f, 0.17f);

    /// <summary>Builds the lamp groups and the lighting controller on the body.</summary>
    public static VehicleLightingController BuildLamps(Transform body, Vehicle vehicle, VehicleDriverMode driverMode, VehicleInputBridge bridge,
        WorldAssets? assets)
    {
        var brake = Group(body, "BrakeLights", assets, BrakeGlow,
            [new Vector3(-0.7f, 0.05f, -2.39f), new Vector3(0.7f, 0.05f, -2.39f)], new Vector3(0.1f, 0.08f, 0.02f));
        // Sits 0.21 m behind the lenses and midway between them, so one light serves the pair. The
        // spot angle is left at its default because a point light shines in all directions.
        AddLight(brake, LightType.Point, BrakeGlow, 1.6f, 3.5f, new Vector3(0f, 0.05f, -2.6f), Quaternion.Identity);
        var reverse = Group(body, "ReverseLights", assets, ReverseGlow,
            [new Vector3(-0.45f, 0.05f, -2.39f), new Vector3(0.45f, 0.05f, -2.39f)], new Vector3(0.06f, 0.05f, 0.02f));
        // The 180 degree yaw turns the spot from the body's +Z to face the rear; the 12 degree
        // pitch tilts the beam.
        AddLight(reverse, LightType.Spot, ReverseGlow, 1.4f, 9f, new Vector3(0f, 0.05f, -2.5f), Quaternion.Euler(12f, 180f, 0f), 100f);
        var lowBeams = Group(body, "LowBeamLights", assets, LowBeamGlow,
            [new Vector3(-0.65f, 0f, 2.4f), new Vector3(0.65f, 0f, 2.4f)], new Vector3(0.14f, 0.08f, 0.02f));
        AddLight(lowBeams, LightType.Spot, LowBeamGlow, 2.2f, LowBeamRange, new Vector3(0f, 0f, 2.5f), Quaternion.Euler(6f, 0f, 0f), 70f);
        foreach (var group in new[] { brake, reverse, lowBeams })
        {
            // The light is a child of its group, so this one switch turns off lenses and light
            // together.
            group.SetActive(false);
        }

        var lighting = body.gameObject.AddComponent<VehicleLightingController>();
        // The groups go in as reverse, brake, low beams, not in the order they were built. All
        // three are plain GameObjects, so the compiler would not notice a swap.
        lighting.Configure(vehicle, driverMode, bridge, PickupAssets.LightingConfigFile.Asset, reverse, brake, lowBeams);
        return lighting;
    }

    /// <summary>Builds the push assist on the body and its two push bars.</summary>
    public static VehiclePushAssist BuildPushPoints(Transform body, WorldAssets? assets, Material material)
    {
        var assist = body.gameObject.AddComponent<VehiclePushAssist>();
        PushPoint(body, "PushPointFront", new Vector3(0f, -0.22f, 2.47f), VehiclePushDirection.Backward, assets, material);
        PushPoint(body, "PushPointRear", new Vector3(0f, -0.3f, -2.44f), VehiclePushDirection.Forward, assets, material);
        return assist;
    }

    private static void PushPoint(Transform body, string name, Vector3 at, VehiclePushDirection direction, WorldAssets? assets, Material material)
    {
        var point = Child(body, name);
        // The layer is set on the object that also gets the collider below, so the collider is on
        // the interactable layer.
        point.gameObject.layer = GameLayers.Interactable;
        point.localPosition = at;
        var half = new Vector3(0.8f, 0.09f, 0.05f);
        var mesh = new ColoredMeshBuilder();
        mesh.Box(Vector3.Zero, half, Quaternion.Identity, PushBar);
        // The sign sets each bracket towards the body's middle: at the front (Z 2.47) its offset
        // is -0.05, at the rear (Z -2.44) it is +0.05.
        mesh.Box(new Vector3(-0.55f, 0f, -0.05f * Math.Sign(at.Z)), new Vector3(0.04f, 0.07f, 0.06f), Quaternion.Identity, PushBar);
        mesh.Box(new Vector3(0.55f, 0f, -0.05f * Math.Sign(at.Z)), new Vector3(0.04f, 0.07f, 0.06f), Quaternion.Identity, PushBar);
        PickupBuilder.Show(point.gameObject, assets, material, mesh.ToMesh("Pickup " + name));
        var box = point.gameObject.AddComponent<BoxCollider>();
        // Collider sizes are full lengths, so the half width 0.8 becomes 1.6. Height and depth are
        // larger than the bar's own 0.18 and 0.1, which makes it easier to aim at.
        box.size = new Vector3(half.X * 2f, 0.3f, 0.14f);
        var outline = point.gameObject.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var push = point.gameObject.AddComponent<VehiclePushInteractable>();
        push.Configure(InteractableTypes.Push, box, outline);
        push.PushDirection = direction;
    }

    /// <summary>A lamp group: glowing lenses (unlit by the scene, they shine in their own colour) under one object.</summary>
    private static GameObject Group(Transform body, string name, WorldAssets? assets, Color glow, Vector3[] lenses, Vector3 halfSize)
    {
        // The group stays at the body's origin, so the lens positions can go into the mesh
        // unchanged as body coordinates.
        var group = Child(body, name);
        var material = PickupBuilder.Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "Pickup " + name });
        material.color = new Color(0.2f, 0.2f, 0.2f);
        material.SetColor("_EmissionColor", glow);
        var mesh = new ColoredMeshBuilder();
        foreach (var lens in lenses)
        {
            mesh.Box(lens, halfSize, Quaternion.Identity, Color.white);
        }

        PickupBuilder.Show(group.gameObject, assets, material, mesh.ToMesh("Pickup " + name));
        return group.gameObject;
    }

    private static void AddLight(GameObject group, LightType type, Color color, float intensity, float range, Vector3 at, Quaternion rotation,
        float spotAngle = 30f)
    {
        var lamp = Child(group.transform, "Light");
        lamp.localPosition = at;
        lamp.localRotation = rotation;
        var light = lamp.gameObject.AddComponent<Light>();
        light.type = type;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        light.spotAngle = spotAngle;
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // Passing false keeps the new object's local pose, so it starts at the parent's origin and
        // unrotated, and callers can set local positions directly.
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}
