using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.SpecialOrders;

/// <summary>The parts of the built order truck and its requester.</summary>
public sealed record BuiltSpecialOrderTruck(
    SpecialOrderTruckInteractable Truck,
    SpecialOrderTruckContainer Container,
    SpecialOrderTruckReceiverZone Zone,
    SpecialOrderRequesterAnimatorController Requester,
    GameObject ParkingSign);

/// <summary>
/// Puts the order truck on the map: a small open-bed delivery truck of plain boxes lying along its site, a trigger
/// over its bed and the bed's storage volume; the requester, a simple boxy character with a waving arm and a
/// nodding head, standing at its own site beside it; and a "reserved" sign that stands in the truck's place while
/// no requester is there. The truck's cargo lies outside its visible body, so a hidden truck keeps its bed.
/// </summary>
public static class SpecialOrderTruckBuilder
{
    /// <summary>The container id the delivered items carry.</summary>
    public const string ContainerId = "special_order_truck_01";

    /// <summary>The bed behind the cab, in the truck's space; its floor and walls are shared by the mesh and the colliders.</summary>
    public static readonly OpenTruckBed Bed = new(FloorHeight: 1.0f, WallHeight: 0.55f, HalfSize: new(1.05f, 2.1f), CentreZ: -0.9f);

    /// <summary>A short delivery truck on two axles, painted blue with yellow stripes.</summary>
    private static readonly OpenBedTruckBody Body = new(Bed, HalfLength: 3.2f,
        new(Track: 0.95f, Radius: 0.45f, HubRadius: 0.2f, Axles: [2.2f, -2.1f]),
        new(new Vector3(0f, 1.6f, 2.25f), new Vector3(1.1f, 0.85f, 0.85f), WindowHeight: 1.95f, WindscreenHalfHeight: 0.35f, SideWindowHalfHeight: 0.3f),
        new(Z: 3.2f, HalfHeight: 0.14f, HalfDepth: 0.1f),
        new(Frame: new(0.2f, 0.2f, 0.22f), Body: new(0.2f, 0.42f, 0.5f), Boards: new(0.55f, 0.42f, 0.28f), Steel: new(0.55f, 0.55f, 0.57f)));

    /// <summary>
    /// Size of the box the look rays hit while a requester waits, in the truck's space: the whole truck with the
    /// trigger over its bed inside it, so that the trigger never catches the ray first.
    /// </summary>
    public static readonly Vector3 LookColliderSize = new(2.9f, 3.0f, 6.7f);

    /// <summary>The requester animator's parameter values: waiting with the player far, near, and an order running.</summary>
    public const string WaitFarState = "WaitFar";

    public const string WaitNearState = "WaitNear";

    public const string OrderRunningState = "OrderRunning";

    /// <summary>Builds the truck and its requester at their sites under the map's root, wired to the runtime service.</summary>
    public static BuiltSpecialOrderTruck Build(BuiltWorld world, SpecialOrdersRuntimeService runtime, SpecialOrderResourceAcceptanceService acceptance)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(runtime);
        GameLayers.Define();
        var assets = world.Root.GetComponent<WorldAssets>()!;
        var site = world.Layout.Get(WorldSiteNames.SpecialOrderTruck);
        var requesterSite = world.Layout.Get(WorldSiteNames.SpecialOrderRequester);
        var material = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = "Special order truck" });

        var root = new GameObject("Special order truck") { layer = GameLayers.Interactable };
        root.SetActive(false);
        root.transform.SetParent(world.Root.transform, false);
        // The site lies along its x axis; the truck's length is its own z.
        root.transform.SetPositionAndRotation(site.Position, site.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));

        var look = root.AddComponent<BoxCollider>();
        look.size = LookColliderSize;
        look.center = new Vector3(0f, LookColliderSize.Y * 0.5f, 0f);
        var outline = root.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;

        var items = new GameObject("Delivered items");
        items.transform.SetParent(root.transform, false);

        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        OpenBedTruckBuilder.AddMesh(body, BodyMesh(), material, assets);
        OpenBedTruckBuilder.AddBodyColliders(body, Body);
        var zone = OpenBedTruckBuilder.AddBedZone<SpecialOrderTruckReceiverZone>(body.transform, Bed);
        zone.enabled = false;

        var uiAnchor = Anchor(body.transform, "Order panel anchor", new Vector3(0f, 3.4f, 0f));

        var container = root.AddComponent<SpecialOrderTruckContainer>();
        container.ContainerId = ContainerId;
        container.ItemsRoot = items.transform;
        runtime.DeliveryContainer = container;

        zone.RuntimeService = runtime;
        zone.AcceptanceService = acceptance;
        zone.TruckContainer = container;

        var requester = BuildRequester(body.transform, requesterSite, runtime, assets, material);
        var sign = BuildParkingSign(world.Root.transform, site, assets, material);

        var truck = root.AddComponent<SpecialOrderTruckInteractable>();
        // The truck has no kind of its own: it answers the resolver itself, and its look collider is off whenever it
        // offers nothing.
        truck.Configure(truck.Type, look, outline);
        truck.RuntimeService = runtime;
        truck.VisualRoot = body;
        truck.ReceiverZone = zone;
        truck.WorldSpaceUiAnchorTransform = uiAnchor;
        truck.PointerAnchor = Anchor(requester.transform, "Pointer anchor", new Vector3(0f, 2.1f, 0f));
        truck.ObjectsToHideWhileTruckVisible = [sign];
        root.SetActive(true);
        return new BuiltSpecialOrderTruck(truck, container, zone, requester, sign);
    }

    private static Transform Anchor(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>The body with the yellow stripes along the cab and the bed.</summary>
    private static Mesh? BodyMesh()
    {
        var stripe = new Color(0.92f, 0.78f, 0.3f);
        var id = Quaternion.Identity;
        var b = OpenBedTruckBuilder.BodyMesh(Body);
        b.Box(new Vector3(1.12f, 1.2f, 2.25f), new Vector3(0.02f, 0.08f, 0.8f), id, stripe);
        b.Box(new Vector3(-1.12f, 1.2f, 2.25f), new Vector3(0.02f, 0.08f, 0.8f), id, stripe);
        var stripeY = Bed.FloorHeight + Bed.WallHeight - 0.12f;
        b.Box(new Vector3(Bed.HalfSize.X + 0.11f, stripeY, Bed.CentreZ), new Vector3(0.01f, 0.06f, Bed.HalfSize.Y), id, stripe);
        b.Box(new Vector3(-Bed.HalfSize.X - 0.11f, stripeY, Bed.CentreZ), new Vector3(0.01f, 0.06f, Bed.HalfSize.Y), id, stripe);
        return b.ToMesh("Special order truck");
    }

    /// <summary>
    /// The requester at its site, under the truck's body so that it comes and goes with the truck: a torso with
    /// legs, a head and two arms on their own objects, and an animator whose "State" picks waving, nodding or
    /// standing by.
    /// </summary>
    private static SpecialOrderRequesterAnimatorController BuildRequester(Transform body, WorldSite site, SpecialOrdersRuntimeService runtime,
        WorldAssets assets, Material material)
    {
        var go = new GameObject("Special order requester");
        go.SetActive(false);
        go.transform.SetParent(body, true);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);

        var coat = new Color(0.36f, 0.5f, 0.3f);
        var trousers = new Color(0.25f, 0.24f, 0.3f);
        var skin = new Color(0.86f, 0.68f, 0.55f);
        var cap = new Color(0.75f, 0.3f, 0.15f);
        var id = Quaternion.Identity;

        var torso = new ColoredMeshBuilder();
        torso.Box(new Vector3(-0.12f, 0.45f, 0f), new Vector3(0.1f, 0.45f, 0.11f), id, trousers);
        torso.Box(new Vector3(0.12f, 0.45f, 0f), new Vector3(0.1f, 0.45f, 0.11f), id, trousers);
        torso.Box(new Vector3(0f, 0.03f, 0.05f), new Vector3(0.25f, 0.03f, 0.15f), id, new Color(0.2f, 0.15f, 0.1f));
        torso.Box(new Vector3(0f, 1.2f, 0f), new Vector3(0.26f, 0.32f, 0.14f), id, coat);
        Part(go.transform, "Torso", Vector3.Zero, torso, assets, material);

        var head = new ColoredMeshBuilder();
        head.Box(new Vector3(0f, 0.14f, 0f), new Vector3(0.13f, 0.14f, 0.13f), id, skin);
        head.Box(new Vector3(0f, 0.31f, 0.02f), new Vector3(0.15f, 0.04f, 0.17f), id, cap);
        head.Box(new Vector3(-0.05f, 0.18f, 0.131f), new Vector3(0.015f, 0.015f, 0.005f), id, new Color(0.1f, 0.1f, 0.1f));
        head.Box(new Vector3(0.05f, 0.18f, 0.131f), new Vector3(0.015f, 0.015f, 0.005f), id, new Color(0.1f, 0.1f, 0.1f));
        Part(go.transform, "Head", new Vector3(0f, 1.53f, 0f), head, assets, material);

        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            var arm = new ColoredMeshBuilder();
            arm.Box(new Vector3(side * 0.07f, -0.28f, 0f), new Vector3(0.07f, 0.28f, 0.07f), id, coat);
            arm.Box(new Vector3(side * 0.07f, -0.6f, 0f), new Vector3(0.06f, 0.05f, 0.06f), id, skin);
            Part(go.transform, name, new Vector3(side * 0.26f, 1.48f, 0f), arm, assets, material);
        }

        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = RequesterController();
        var controller = go.AddComponent<SpecialOrderRequesterAnimatorController>();
        controller.RuntimeService = runtime;
        controller.Animator = animator;
        controller.CharacterRoot = go.transform;
        go.SetActive(true);
        return controller;
    }

    private static void Part(Transform parent, string name, Vector3 localPosition, ColoredMeshBuilder mesh, WorldAssets assets, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        OpenBedTruckBuilder.AddMesh(go, mesh.ToMesh("Requester " + name), material, assets);
    }

    /// <summary>
    /// The requester's state machine: the integer "State" picks waving to a far player (0), nodding to a near one
    /// (1) or standing by with the arms at rest while an order runs (2).
    /// </summary>
    public static AnimatorController RequesterController()
    {
        var controller = new AnimatorController { name = "Special order requester" };
        controller.AddParameter(SpecialOrderRequesterAnimatorController.DefaultStateParameterName, AnimatorControllerParameterType.Int);

        var wave = new AnimationClip { name = WaitFarState, loop = true };
        wave.SetCurve("ArmR", AnimatedProperty.RotationZ, new AnimationCurve(
            new Keyframe(0f, 150f), new Keyframe(0.35f, 120f), new Keyframe(0.7f, 150f), new Keyframe(1.05f, 120f), new Keyframe(1.4f, 150f)));
        wave.SetCurve("ArmL", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f, 1.4f, 0f));
        wave.SetCurve("Head", AnimatedProperty.RotationX, AnimationCurve.Constant(0f, 1.4f, 0f));

        var nod = new AnimationClip { name = WaitNearState, loop = true };
        nod.SetCurve("Head", AnimatedProperty.RotationX, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.3f, 14f), new Keyframe(0.6f, 0f), new Keyframe(1.6f, 0f)));
        nod.SetCurve("ArmR", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f, 1.6f, 8f));
        nod.SetCurve("ArmL", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f, 1.6f, -8f));

        var busy = new AnimationClip { name = OrderRunningState, loop = true };
        busy.SetCurve("Head", AnimatedProperty.RotationX, new AnimationCurve(new Keyframe(0f, 4f), new Keyframe(2f, 8f), new Keyframe(4f, 4f)));
        busy.SetCurve("ArmR", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f, 4f, 0f));
        busy.SetCurve("ArmL", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f, 4f, 0f));

        controller.AddState(WaitFarState, wave);
        controller.AddState(WaitNearState, nod);
        controller.AddState(OrderRunningState, busy);
        var parameter = SpecialOrderRequesterAnimatorController.DefaultStateParameterName;
        controller.anyStateTransitions.Add(new AnimatorStateTransition { destination = WaitFarState, conditions = [new AnimatorCondition(parameter, AnimatorConditionMode.Equals, 0f)] });
        controller.anyStateTransitions.Add(new AnimatorStateTransition { destination = WaitNearState, conditions = [new AnimatorCondition(parameter, AnimatorConditionMode.Equals, 1f)] });
        controller.anyStateTransitions.Add(new AnimatorStateTransition { destination = OrderRunningState, conditions = [new AnimatorCondition(parameter, AnimatorConditionMode.Equals, 2f)] });
        return controller;
    }

    /// <summary>A post with a board marking the empty place as reserved; it stands while the truck is away.</summary>
    private static GameObject BuildParkingSign(Transform parent, WorldSite site, WorldAssets assets, Material material)
    {
        var go = new GameObject("Special order parking sign");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(site.Position, site.Rotation);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        var post = new Color(0.5f, 0.5f, 0.52f);
        var board = new Color(0.2f, 0.42f, 0.5f);
        var stripe = new Color(0.92f, 0.78f, 0.3f);
        b.Box(new Vector3(0f, 0.8f, 0f), new Vector3(0.05f, 0.8f, 0.05f), id, post);
        b.Box(new Vector3(0f, 1.6f, 0f), new Vector3(0.5f, 0.35f, 0.03f), id, board);
        b.Box(new Vector3(0f, 1.6f, 0.031f), new Vector3(0.42f, 0.06f, 0.005f), id, stripe);
        b.Box(new Vector3(0f, 1.6f, -0.031f), new Vector3(0.42f, 0.06f, 0.005f), id, stripe);
        OpenBedTruckBuilder.AddMesh(go, b.ToMesh("Special order parking sign"), material, assets);

        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(1f, 2f, 0.1f);
        return go;
    }
}
