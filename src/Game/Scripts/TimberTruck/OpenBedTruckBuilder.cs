using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.World.Building;

namespace Calderwynfield.TimberTruck;

/// <summary>
/// Builds the parts every open-bed truck on the map shares from its <see cref="OpenBedTruckBody"/>: the body's mesh,
/// its static boxes, and the trigger over its bed with the bed's storage volume and the zone that watches them.
/// </summary>
internal static class OpenBedTruckBuilder
{
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Glass = new(0.2f, 0.3f, 0.38f);

    /// <summary>The body's boxes: the frame, the wheels with their hub caps, the cab, its windows, the bumper and the bed; the truck adds its own.</summary>
    public static ColoredMeshBuilder BodyMesh(OpenBedTruckBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var paint = body.Colours;
        var wheels = body.Wheels;
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        b.Box(body.Frame.Centre, body.Frame.HalfSize, id, paint.Frame);
        foreach (var wz in wheels.Axles)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                b.Box(new Vector3(side * wheels.Track, wheels.Radius, wz), new Vector3(0.2f, wheels.Radius, wheels.Radius), id, Tyre);
                b.Box(new Vector3(side * (wheels.Track + 0.21f), wheels.Radius, wz), new Vector3(0.02f, wheels.HubRadius, wheels.HubRadius), id, paint.Steel);
            }
        }

        b.Box(body.Cab.Centre, body.Cab.HalfSize, id, paint.Body);
        b.Box(body.Windscreen.Centre, body.Windscreen.HalfSize, id, Glass);
        foreach (var side in new[] { 1f, -1f })
        {
            var (centre, half) = body.SideWindow(side);
            b.Box(centre, half, id, Glass);
        }

        b.Box(body.BumperBox.Centre, body.BumperBox.HalfSize, id, paint.Steel);
        var (floor, floorHalf) = body.Bed.Floor;
        b.Box(floor, floorHalf, id, paint.Boards);
        foreach (var (centre, half) in body.Bed.Walls())
        {
            b.Box(centre, half, id, paint.Body);
        }

        return b;
    }

    /// <summary>Shows the mesh on the object with the material, the map owning the mesh; nothing when there is no mesh.</summary>
    public static void AddMesh(GameObject go, Mesh? mesh, Material material, WorldAssets assets)
    {
        if (mesh is null)
        {
            return;
        }

        assets.Own(mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>The chassis, the cab and the bed's floor and walls as static boxes on the object.</summary>
    public static void AddBodyColliders(GameObject go, OpenBedTruckBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        AddBox(go, body.Chassis);
        AddBox(go, (body.Cab.Centre, body.Cab.HalfSize));
        AddBox(go, body.Bed.Floor);
        foreach (var wall in body.Bed.Walls())
        {
            AddBox(go, wall);
        }
    }

    /// <summary>How high over the bed's floor the receiver trigger and the storage volume reach.</summary>
    public const float ZoneHeight = 1.8f;

    /// <summary>
    /// The trigger over the bed, reaching past its walls, and the storage volume filling the bed between its walls
    /// as high as the trigger reaches (a log that comes to rest on the load heaped above the walls is in the bed),
    /// under the parent, with the zone on the trigger. Both let the look rays through, so an item lying on the bed
    /// or its walls can be taken again.
    /// </summary>
    public static TZone AddBedZone<TZone>(Transform parent, OpenTruckBed bed)
        where TZone : TruckBedReceiverZone, new()
    {
        var trigger = new GameObject("Receiver zone") { layer = GameLayers.IgnoreRaycast };
        trigger.transform.SetParent(parent, false);
        trigger.transform.localPosition = new Vector3(0f, bed.FloorHeight + ZoneHeight / 2f, bed.CentreZ);
        var triggerBox = trigger.AddComponent<BoxCollider>();
        triggerBox.isTrigger = true;
        triggerBox.size = new Vector3(bed.HalfSize.X * 2f + 0.6f, ZoneHeight, bed.HalfSize.Y * 2f + 0.6f);

        var volume = new GameObject("Storage volume") { layer = GameLayers.IgnoreRaycast };
        volume.transform.SetParent(parent, false);
        volume.transform.localPosition = new Vector3(0f, bed.FloorHeight + ZoneHeight / 2f, bed.CentreZ);
        var volumeBox = volume.AddComponent<BoxCollider>();
        volumeBox.isTrigger = true;
        volumeBox.size = new Vector3(bed.HalfSize.X * 2f, ZoneHeight, bed.HalfSize.Y * 2f);

        var zone = trigger.AddComponent<TZone>();
        zone.ReceiverTrigger = triggerBox;
        zone.StorageVolumeCollider = volumeBox;
        return zone;
    }

    private static void AddBox(GameObject go, (Vector3 Centre, Vector3 HalfSize) box)
    {
        var collider = go.AddComponent<BoxCollider>();
        collider.center = box.Centre;
        collider.size = box.HalfSize * 2f;
    }
}
