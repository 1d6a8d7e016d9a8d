using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Radio;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Puts the pickup on its repair station's site of the map: the hub with its repair, look and save record; the
/// wreck at its station (a concrete pad, a workbench and the broken truck, one part per repair stage); and the
/// drivable pickup with its body, wheels, controller, input bridge, tank, driver mode, door handle and orbiting
/// driving camera. The wreck, the station and the drivable pickup share the site's pose.
/// </summary>
public static class PickupBuilder
{
    /// <summary>Priority of the driving camera: above the first-person view, so enabling it takes the view over.</summary>
    public const int DrivingCameraPriority = 20;

    /// <summary>The driving camera's authored offset behind and above the pickup (its default pose).</summary>
    public static readonly Vector3 DrivingCameraOffset = new(0f, 2.6f, -7f);

    /// <summary>Where the repair station's camera stands, in the station's space: in front of the wreck, to its left.</summary>
    public static readonly Vector3 RepairCameraOffset = new(-4.6f, 2.7f, 5.2f);

    /// <summary>What the repair camera aims at, in the station's space: right of the wreck, so it shows left of the window.</summary>
    public static readonly Vector3 RepairCameraAim = new(-2.5f, 0.6f, -1.4f);

    /// <summary>Half size of the pickup's body, metres.</summary>
    public static readonly Vector3 BodyHalfSize = new(0.95f, 0.45f, 2.4f);

    /// <summary>Height of the body's centre above the ground at rest, metres.</summary>
    public const float BodyHeight = 0.85f;

    private static readonly Color Paint = new(0.2f, 0.42f, 0.62f);
    private static readonly Color Rust = new(0.52f, 0.3f, 0.18f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Glass = new(0.55f, 0.7f, 0.78f);
    private static readonly Color Chrome = new(0.7f, 0.7f, 0.72f);
    private static readonly Color PumpRed = new(0.68f, 0.16f, 0.12f);

    /// <summary>Height of the cargo bed's floor in the body's space, metres.</summary>
    public const float BedFloorHeight = -0.14f;

    /// <summary>The open tailgate's angle about its hinge, degrees.</summary>
    public const float TailgateOpenAngle = 90f;

    /// <summary>Builds the pickup at the map's pickup repair station, under the map's root; its base point is where "I'm stuck" puts it.</summary>
    public static Vehicle Build(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var site = world.Layout.Get(WorldSiteNames.PickupRepairStation);
        var basePoint = world.Layout.Get(WorldSiteNames.PickupBasePoint);
        var vehicle = Create(world.Root.transform, site.Position, site.Rotation, world.Root.GetComponent<WorldAssets>());
        var point = new GameObject(basePoint.Name).transform;
        point.SetParent(world.Root.transform, false);
        point.SetPositionAndRotation(basePoint.Position, basePoint.Rotation);
        vehicle.RecoveryService!.BasePoint = point;
        var safePoints = new List<Transform?>();
        foreach (var safeSite in world.Layout.OfKind(WorldSiteKind.VehicleSafePoint))
        {
            var safe = new GameObject(safeSite.Name).transform;
            safe.SetParent(world.Root.transform, false);
            safe.SetPositionAndRotation(safeSite.Position, safeSite.Rotation);
            safePoints.Add(safe);
        }

        vehicle.RecoveryService.VehicleSafePoints = [.. safePoints];
        var boundsObject = new GameObject(WorldSiteNames.VehicleRecoveryBounds);
        boundsObject.transform.SetParent(world.Root.transform, false);
        var bounds = boundsObject.AddComponent<VehicleRecoveryBounds>();
        bounds.Center = WorldLayout.VehicleRecoveryBounds.Center;
        bounds.Size = WorldLayout.VehicleRecoveryBounds.Size;
        vehicle.RecoveryService.LoadRecoveryBounds = bounds;

        if (world.Layout.TryGet(WorldSiteNames.PickupFuelPump, out var pumpSite))
        {
            BuildFuelPump(world.Root.transform, pumpSite, vehicle, world.Root.GetComponent<WorldAssets>());
        }

        return vehicle;
    }

    /// <summary>
    /// The pickup's fuel pump beside its repair station: a red pump with a hose on the interactable layer, with its
    /// collider and the outline that lights it while the player looks at it.
    /// </summary>
    private static VehicleRefuelInteractable BuildFuelPump(Transform parent, WorldSite site, Vehicle vehicle, WorldAssets? assets)
    {
        var shader = Shader.Find(Shader.VertexLitName)!;
        var material = Own(assets, new Material(shader) { name = "PickupFuelPump" });
        var pump = new GameObject(site.Name);
        pump.SetActive(false);
        pump.layer = GameLayers.Interactable;
        pump.transform.SetParent(parent, false);
        pump.transform.SetPositionAndRotation(site.Position, site.Rotation);
        var mesh = new ColoredMeshBuilder();
        mesh.Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.45f, 0.05f, 0.35f), Quaternion.Identity, Dark);
        mesh.Box(new Vector3(0f, 0.8f, 0f), new Vector3(0.3f, 0.75f, 0.22f), Quaternion.Identity, PumpRed);
        mesh.Box(new Vector3(0f, 1.2f, 0.23f), new Vector3(0.2f, 0.12f, 0.01f), Quaternion.Identity, Glass);
        mesh.Box(new Vector3(0.32f, 0.9f, 0f), new Vector3(0.03f, 0.35f, 0.03f), Quaternion.Identity, Dark);
        mesh.Box(new Vector3(0.34f, 1.25f, 0f), new Vector3(0.05f, 0.08f, 0.05f), Quaternion.Identity, Chrome);
        Show(pump, assets, material, mesh.ToMesh("Pickup fuel pump"));
        var box = pump.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 1.6f, 0.6f);
        box.center = new Vector3(0f, 0.8f, 0f);
        var outline = pump.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var refuel = pump.AddComponent<VehicleRefuelInteractable>();
        refuel.Configure(InteractableTypes.VehicleFuelTank, box, outline);
        refuel.ConfigurePump(vehicle, vehicle.FuelService, pump.GetComponent<MeshRenderer>());
        pump.SetActive(true);
        return refuel;
    }

    /// <summary>Builds the pickup standing at a pose (its wheels on the ground there), under a parent.</summary>
    internal static Vehicle Create(Transform? parent, Vector3 position, Quaternion rotation, WorldAssets? assets)
    {
        GameLayers.Define();
        var shader = Shader.Find(Shader.VertexLitName)!;
        var material = Own(assets, new Material(shader) { name = "Pickup" });

        var root = new GameObject("Pickup");
        root.SetActive(false);
        root.transform.SetParent(parent, false);
        root.transform.SetPositionAndRotation(position, rotation);
        var vehicle = root.AddComponent<Vehicle>();
        vehicle.VehicleId = Vehicle.PickupVehicleId;
        vehicle.Definition = PickupAssets.DefinitionFile.Asset;

        var station = Child(root.transform, "RepairStation");
        var repair = root.AddComponent<VehicleRepair>();
        repair.RepairConfig = PickupAssets.RepairConfigFile.Asset;
        repair.StageViews = BuildWreck(station, assets, material, repair.TotalStageCount);
        BuildStation(station, assets, material);
        BuildRepairMiniGame(station, vehicle);

        var drivable = BuildDrivable(root.transform, vehicle, assets, material);
        var presentation = root.AddComponent<VehiclePresentation>();
        presentation.RepairStationRoot = station.gameObject;
        presentation.InteractiveVehicleRoot = drivable.gameObject;
        vehicle.FillReferences();
        root.AddComponent<VehiclePersistence>();
        vehicle.FillReferences();
        root.SetActive(true);
        return vehicle;
    }

    private static Transform BuildDrivable(Transform root, Vehicle vehicle, WorldAssets? assets, Material material)
    {
        var body = Child(root, "DrivablePickup");
        body.localPosition = new Vector3(0f, BodyHeight, 0f);
        var model = Child(body, "Model");
        model.localPosition = new Vector3(0f, -0.25f, 0f);
        Show(model.gameObject, assets, material, DrivableModel());
        var paint = Child(model, "Paint");
        Show(paint.gameObject, assets, material, DrivablePaint());
        // Solid for the player and items, but on the interactable layer: the axe's look ray passes it (only trees
        // are chopped) while the interaction ray still stops at it, so only the door offers an action.
        body.gameObject.layer = GameLayers.Interactable;
        // The chassis under the cargo bed's floor, with the cab, the bonnet and the bed's side walls on top, so that
        // logs lie in the bed between its walls.
        var chassis = body.gameObject.AddComponent<BoxCollider>();
        chassis.size = new Vector3(BodyHalfSize.X * 2f, BodyHalfSize.Y - BedFloorHeight, BodyHalfSize.Z * 2f);
        chassis.center = new Vector3(0f, (-BodyHalfSize.Y - BedFloorHeight) * 0.5f, 0f);
        Solid(body, "CabCollider", new Vector3(0f, 0.3f, 0.35f), new Vector3(0.9f, 0.45f, 0.75f));
        Solid(body, "BonnetCollider", new Vector3(0f, -0.05f, 1.75f), new Vector3(0.9f, 0.22f, 0.6f));
        // The side walls with their stake rails on top, so that a second layer of logs stays in on a bend.
        Solid(body, "BedWallLeft", new Vector3(-0.87f, 0.2f, -1.35f), new Vector3(0.04f, 0.4f, 1.0f));
        Solid(body, "BedWallRight", new Vector3(0.87f, 0.2f, -1.35f), new Vector3(0.04f, 0.4f, 1.0f));
        var rb = body.gameObject.AddComponent<Rigidbody>();
        rb.mass = 1500f;
        foreach (var (x, z) in new[] { (-0.8f, 1.5f), (0.8f, 1.5f), (-0.8f, -1.5f), (0.8f, -1.5f) })
        {
            var wheelObject = Child(body, z > 0 ? "FrontWheel" : "RearWheel");
            wheelObject.localPosition = new Vector3(x, -0.2f, z);
            var wheel = wheelObject.gameObject.AddComponent<WheelCollider>();
            wheel.steer = z > 0;
            wheel.drive = z < 0;
            wheel.brake = true;
            wheel.handbrake = z < 0;
        }

        var controller = body.gameObject.AddComponent<VehicleController>();
        controller.groundMask = GameLayers.Mask(GameLayers.Default);
        var standardInput = body.gameObject.AddComponent<VehicleStandardInput>();
        standardInput.controller = controller;
        var bridge = body.gameObject.AddComponent<VehicleInputBridge>();
        bridge.VehicleController = controller;
        bridge.StandardInput = standardInput;
        var fuel = body.gameObject.AddComponent<VehicleFuelService>();
        var tank = PickupAssets.FuelConfigFile.Asset;
        fuel.Configure(vehicle, bridge, tank.MaxFuel);
        fuel.BaseConsumptionPerMeter = tank.FuelPerMeter;
        fuel.FullRefuelPrice = tank.FullRefuelPrice;
        vehicle.FuelService = fuel;

        var enter = Point(body, "EnterPoint", new Vector3(-1.6f, -0.6f, 0.3f), 90f);
        var seat = Point(body, "SeatPoint", new Vector3(-0.4f, -0.55f, 0.2f), 0f);
        var exit = Point(body, "ExitPoint", new Vector3(-1.8f, -0.75f, 0.3f), 270f);
        var follow = Point(body, "CameraTarget", new Vector3(0f, 0.6f, 0f), 0f);

        var cameraGo = Child(body, "DrivingCamera").gameObject;
        var drivingCamera = cameraGo.AddComponent<VirtualCamera>();
        drivingCamera.Priority = DrivingCameraPriority;
        if (Camera.main is { } main)
        {
            drivingCamera.Lens = PlayerFactory.LensOf(main);
        }
        else
        {
            drivingCamera.Lens = drivingCamera.Lens with { FieldOfView = 65f, NearClipPlane = 0.05f, FarClipPlane = 400f };
        }

        drivingCamera.enabled = false;
        cameraGo.AddComponent<OrbitalFollow>().FollowOffset = DrivingCameraOffset;
        cameraGo.AddComponent<HardLookAt>();
        var orbit = cameraGo.AddComponent<VehicleOrbitCameraController>();
        orbit.DrivingCamera = drivingCamera;
        vehicle.OrbitCameraController = orbit;

        var hud = VehicleDrivingUIBuilder.BuildTemplate(root);

        // On the always-active root, so that it hears the load of a save also while the wreck is shown.
        var recovery = root.gameObject.AddComponent<VehicleRecoveryService>();
        recovery.RuntimeTransform = body;
        recovery.RuntimeRigidbody = rb;
        // The ground check looks for the ground only, not the pickup's own body or the items in its bed.
        recovery.GroundCheckMask = GameLayers.Mask(GameLayers.Default);
        vehicle.RecoveryService = recovery;
        var driverMode = root.gameObject.AddComponent<VehicleDriverMode>();
        driverMode.Configure(vehicle, bridge, enter, seat, exit, follow, follow, drivingCamera, hud);
        vehicle.DriverMode = driverMode;
        fuel.ConfigureServices(driverMode, recovery);
        BuildRadio(body, driverMode);

        var doorPanel = BuildDoor(body, assets, material);
        var cargo = BuildCargoBed(body, vehicle, rb, driverMode, assets, material);
        recovery.Configure(driverMode, bridge, cargo);
        var damage = body.gameObject.AddComponent<VehicleDamage>();
        damage.vehicleController = controller;
        if (model.GetComponent<MeshFilter>() is { } modelFilter)
        {
            damage.meshes.Add(modelFilter);
        }

        if (paint.GetComponent<MeshFilter>() is { } paintFilter)
        {
            damage.meshes.Add(paintFilter);
        }

        var skins = root.gameObject.AddComponent<VehicleSkinController>();
        skins.Configure(PickupSkins.Catalogue(),
            [.. new[] { paint.GetComponent<MeshRenderer>(), doorPanel, body.Find("CargoDoor")?.GetComponent<MeshRenderer>() }
                .Select(r => new VehicleSkinTarget { Renderer = r, MaterialSlotIndex = 0 })]);

        var damageBridge = body.gameObject.AddComponent<VehicleDamageBridge>();
        damageBridge.VehicleDamageComponent = damage;
        vehicle.DamageBridge = damageBridge;
        PickupLampsBuilder.BuildLamps(body, vehicle, driverMode, bridge, assets);
        PickupLampsBuilder.BuildPushPoints(body, assets, material);
        return body;
    }

    /// <summary>
    /// The cargo bed: its root on the bed's floor, the trigger volume over it that keeps the items lying there, and
    /// the tailgate that swings shut when the player gets in and open when the player gets out.
    /// </summary>
    private static VehicleCargoTracker BuildCargoBed(Transform body, Vehicle vehicle, Rigidbody rb, VehicleDriverMode driverMode,
        WorldAssets? assets, Material material)
    {
        var bed = Child(body, "CargoBed");
        bed.localPosition = new Vector3(0f, BedFloorHeight, -1.35f);
        bed.gameObject.layer = GameLayers.IgnoreRaycast;
        var volume = bed.gameObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(1.66f, 0.9f, 1.92f);
        volume.center = new Vector3(0f, 0.45f, 0f);
        var tracker = bed.gameObject.AddComponent<VehicleCargoTracker>();
        tracker.Configure(vehicle);
        tracker.CargoRoot = bed;
        tracker.VehicleRigidbody = rb;
        tracker.CargoVolume = volume;
        vehicle.CargoTracker = tracker;

        // The tailgate hinges on its lower edge; open, it lies flat behind the bed.
        var hinge = Child(body, "CargoDoor");
        hinge.localPosition = new Vector3(0f, BedFloorHeight, -2.33f);
        var gate = new ColoredMeshBuilder();
        gate.Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.9f, 0.25f, 0.04f), Quaternion.Identity, Color.white);
        Show(hinge.gameObject, assets, material, gate.ToMesh("Pickup tailgate"));
        var gateCollider = hinge.gameObject.AddComponent<BoxCollider>();
        gateCollider.size = new Vector3(1.8f, 0.5f, 0.08f);
        gateCollider.center = new Vector3(0f, 0.25f, 0f);
        var door = hinge.gameObject.AddComponent<VehicleCargoDoorController>();
        door.Configure(driverMode, hinge, new Vector3(TailgateOpenAngle, 0f, 0f), Vector3.Zero, true);
        return tracker;
    }

    /// <summary>The pickup's radio: a speaker in the cab that plays the broadcast while the player drives.</summary>
    private static void BuildRadio(Transform body, VehicleDriverMode driverMode)
    {
        var speakerObject = Child(body, "RadioSpeaker");
        speakerObject.localPosition = new Vector3(0f, 0.45f, 0.8f);
        var speaker = speakerObject.gameObject.AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        speaker.loop = true;
        speaker.spatialBlend = 0f;
        body.gameObject.AddComponent<VehicleRadioPlayer>().Configure(driverMode, speaker);
    }

    /// <summary>A solid box of the pickup's body (a part of its compound collider), in the body's space.</summary>
    private static void Solid(Transform body, string name, Vector3 center, Vector3 halfSize)
    {
        var part = Child(body, name);
        part.gameObject.layer = GameLayers.Interactable;
        part.localPosition = center;
        part.gameObject.AddComponent<BoxCollider>().size = halfSize * 2f;
    }

    /// <summary>
    /// The driver's door: a panel with its handle on the left side, on the interactable layer, with its collider and
    /// the outline that lights it while the player looks at it.
    /// </summary>
    private static MeshRenderer? BuildDoor(Transform body, WorldAssets? assets, Material material)
    {
        var door = Child(body, "DriverDoor");
        door.gameObject.layer = GameLayers.Interactable;
        door.localPosition = new Vector3(-BodyHalfSize.X - 0.03f, 0.25f, 0.35f);
        // The panel is white under the skin's paint; the chrome handle is its own part, so the paint leaves it alone.
        var panel = new ColoredMeshBuilder();
        panel.Box(Vector3.Zero, new Vector3(0.015f, 0.36f, 0.5f), Quaternion.Identity, Color.white);
        Show(door.gameObject, assets, material, panel.ToMesh("Pickup door"));
        var handleMesh = new ColoredMeshBuilder();
        handleMesh.Box(new Vector3(-0.03f, 0.12f, -0.32f), new Vector3(0.02f, 0.03f, 0.1f), Quaternion.Identity, Chrome);
        Show(Child(door, "Handle").gameObject, assets, material, handleMesh.ToMesh("Pickup door handle"));
        var box = door.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(0.08f, 0.9f, 1.1f);
        var outline = door.gameObject.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var handle = door.gameObject.AddComponent<VehicleEnterInteractable>();
        handle.Configure(InteractableTypes.VehicleEnter, box, outline);
        return door.GetComponent<MeshRenderer>();
    }

    /// <summary>
    /// The wreck: one broken and one repaired look per repair stage (cab, bed, bonnet, four wheels, lights), the
    /// broken ones rusty, dented and askew. Returns the stage views in stage order.
    /// </summary>
    private static VehicleRepairPartView[] BuildWreck(Transform station, WorldAssets? assets, Material material, int stageCount)
    {
        var wreck = Child(station, "Wreck");
        wreck.localPosition = new Vector3(0f, BodyHeight - 0.25f, 0f);
        // The chassis frame that never changes, and a collider so the player cannot walk through the wreck.
        var frame = new ColoredMeshBuilder();
        frame.Box(new Vector3(0f, -0.2f, 0f), new Vector3(0.75f, 0.12f, 2.3f), Quaternion.Identity, Dark);
        Show(wreck.gameObject, assets, material, frame.ToMesh("Wreck frame"));
        wreck.gameObject.layer = GameLayers.Interactable;
        var collider = wreck.gameObject.AddComponent<BoxCollider>();
        collider.size = new Vector3(1.9f, 1.3f, 4.8f);
        collider.center = new Vector3(0f, 0.3f, 0f);

        var parts = new (string Name, Action<ColoredMeshBuilder, bool> Draw)[]
        {
            ("Cab", Cab), ("Bed", Bed), ("Bonnet", Bonnet), ("FrontLeftWheel", (b, r) => Wheel(b, r, -0.85f, 1.5f)),
            ("FrontRightWheel", (b, r) => Wheel(b, r, 0.85f, 1.5f)), ("RearLeftWheel", (b, r) => Wheel(b, r, -0.85f, -1.5f)),
            ("RearRightWheel", (b, r) => Wheel(b, r, 0.85f, -1.5f)), ("Lights", Lights),
        };
        var views = new VehicleRepairPartView[Math.Min(stageCount, parts.Length)];
        for (var i = 0; i < views.Length; i++)
        {
            var (name, draw) = parts[i];
            views[i] = new VehicleRepairPartView
            {
                BrokenPart = Part(wreck, assets, material, name + "_Broken", b => draw(b, false)),
                RepairedPart = Part(wreck, assets, material, name + "_Repaired", b => draw(b, true)),
            };
        }

        return views;
    }

    /// <summary>
    /// The repair station's mini-game on the wreck: looking at the wreck offers "Repair", and the repair window opens
    /// with the station's camera showing the wreck on the left of the screen, beside the window.
    /// </summary>
    private static VehicleRepairMiniGame BuildRepairMiniGame(Transform station, Vehicle vehicle)
    {
        if (vehicle.Repair?.RepairConfig is { } config)
        {
            if (config.RepairSounds is not { Length: > 0 })
            {
                config.RepairSounds = [.. VehicleSounds.RepairNames.Select(SoundLibrary.Get)];
            }

            config.FinishRepairClip ??= SoundLibrary.Get(VehicleSounds.RepairFinish);
        }

        var wreck = station.Find("Wreck")!;
        wreck.gameObject.layer = GameLayers.MiniGame;
        var outline = wreck.gameObject.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;

        var cameraGo = Child(station, "RepairCamera").gameObject;
        cameraGo.transform.localPosition = RepairCameraOffset;
        cameraGo.transform.LookAt(station.TransformPoint(RepairCameraAim));
        var camera = cameraGo.AddComponent<VirtualCamera>();
        camera.Priority = DrivingCameraPriority;
        camera.Lens = Camera.main is { } main
            ? PlayerFactory.LensOf(main)
            : camera.Lens with { FieldOfView = 60f, NearClipPlane = 0.05f, FarClipPlane = 400f };
        camera.enabled = false;

        var window = VehicleRepairWindowBuilder.BuildTemplate(station);
        var miniGame = wreck.gameObject.AddComponent<VehicleRepairMiniGame>();
        miniGame.Configure(Player.MiniGames.TransportRepair, wreck.GetComponent<BoxCollider>(), outline, camera, window);
        miniGame.ConfigureVehicle(vehicle);
        return miniGame;
    }

    private static GameObject Part(Transform parent, WorldAssets? assets, Material material, string name, Action<ColoredMeshBuilder> draw)
    {
        var go = Child(parent, name).gameObject;
        var b = new ColoredMeshBuilder();
        draw(b);
        Show(go, assets, material, b.ToMesh(name));
        return go;
    }

    private static void Cab(ColoredMeshBuilder b, bool repaired)
    {
        CabShell(b, repaired, repaired ? Paint : Rust);
        CabGlass(b, repaired);
    }

    private static void CabShell(ColoredMeshBuilder b, bool repaired, Color color) =>
        b.Box(new Vector3(0f, 0.55f, 0.35f), new Vector3(0.9f, 0.45f, 0.75f), CabTilt(repaired), color);

    private static void CabGlass(ColoredMeshBuilder b, bool repaired) =>
        b.Box(new Vector3(0f, 0.72f, 1.12f), new Vector3(0.8f, 0.22f, 0.02f), CabTilt(repaired), repaired ? Glass : Dark);

    private static Quaternion CabTilt(bool repaired) => repaired ? Quaternion.Identity : Quaternion.Euler(0f, 0f, -4f);

    private static void Bed(ColoredMeshBuilder b, bool repaired) => Bed(b, repaired, true, repaired ? Paint : Rust);

    private static void Bed(ColoredMeshBuilder b, bool repaired, bool withTailgate, Color color)
    {
        var sag = repaired ? 0f : -0.08f;
        b.Box(new Vector3(0f, 0.05f, -1.35f), new Vector3(0.9f, 0.06f, 1.0f), Quaternion.Euler(repaired ? 0f : 3f, 0f, 0f), color);
        b.Box(new Vector3(-0.87f, 0.3f + sag, -1.35f), new Vector3(0.04f, 0.25f, 1.0f), Quaternion.Identity, color);
        b.Box(new Vector3(0.87f, 0.3f, -1.35f), new Vector3(0.04f, 0.25f, 1.0f), Quaternion.Identity, color);
        if (repaired && withTailgate)
        {
            b.Box(new Vector3(0f, 0.3f, -2.33f), new Vector3(0.9f, 0.25f, 0.04f), Quaternion.Identity, color);
        }
    }

    /// <summary>Stake rails over the bed's side walls: three posts and a top bar on each side.</summary>
    private static void StakeRails(ColoredMeshBuilder b)
    {
        foreach (var x in new[] { -0.87f, 0.87f })
        {
            b.Box(new Vector3(x, 0.83f, -1.35f), new Vector3(0.03f, 0.02f, 1.0f), Quaternion.Identity, Dark);
            foreach (var z in new[] { -2.3f, -1.35f, -0.4f })
            {
                b.Box(new Vector3(x, 0.69f, z), new Vector3(0.025f, 0.14f, 0.025f), Quaternion.Identity, Dark);
            }
        }
    }

    private static void Bonnet(ColoredMeshBuilder b, bool repaired)
    {
        BonnetShell(b, repaired, repaired ? Paint : Rust);
        Bumper(b, repaired);
    }

    private static void BonnetShell(ColoredMeshBuilder b, bool repaired, Color color)
    {
        var rotation = repaired ? Quaternion.Identity : Quaternion.Euler(-18f, 6f, 0f);
        b.Box(new Vector3(0f, repaired ? 0.2f : 0.32f, 1.75f), new Vector3(0.9f, 0.22f, 0.6f), rotation, color);
    }

    private static void Bumper(ColoredMeshBuilder b, bool repaired) =>
        b.Box(new Vector3(0f, 0.05f, 2.37f), new Vector3(0.92f, 0.08f, 0.05f), Quaternion.Identity, repaired ? Chrome : Dark);

    private static void Wheel(ColoredMeshBuilder b, bool repaired, float x, float z)
    {
        var centre = new Vector3(x, repaired ? -0.2f : -0.35f, z);
        var radius = repaired ? 0.42f : 0.36f;
        var half = new Vector3(0.14f, radius * 0.42f, radius);
        for (var k = 0; k < 4; k++)
        {
            b.Box(centre, half, Quaternion.Euler(k * 45f, 0f, 0f), repaired ? Dark : new Color(0.25f, 0.2f, 0.17f));
        }

        b.Box(centre + new Vector3(Math.Sign(x) * 0.15f, 0f, 0f), new Vector3(0.02f, 0.16f, 0.16f), Quaternion.Identity,
            repaired ? Chrome : Rust);
    }

    private static void Lights(ColoredMeshBuilder b, bool repaired)
    {
        var lamp = repaired ? new Color(1f, 0.95f, 0.75f) : Dark;
        b.Box(new Vector3(-0.65f, 0.25f, 2.36f), new Vector3(0.14f, 0.08f, 0.03f), Quaternion.Identity, lamp);
        b.Box(new Vector3(0.65f, 0.25f, 2.36f), new Vector3(0.14f, 0.08f, 0.03f), Quaternion.Identity, repaired ? lamp : Rust);
        b.Box(new Vector3(-0.7f, 0.3f, -2.37f), new Vector3(0.1f, 0.08f, 0.02f), Quaternion.Identity, repaired ? new Color(0.8f, 0.1f, 0.1f) : Dark);
        b.Box(new Vector3(0.7f, 0.3f, -2.37f), new Vector3(0.1f, 0.08f, 0.02f), Quaternion.Identity, repaired ? new Color(0.8f, 0.1f, 0.1f) : Dark);
    }

    /// <summary>The repair station beside the wreck: a concrete pad, a workbench with a vice and a tyre stack.</summary>
    private static void BuildStation(Transform station, WorldAssets? assets, Material material)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        var concrete = new Color(0.6f, 0.6f, 0.58f);
        var wood = new Color(0.55f, 0.38f, 0.24f);
        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(2.2f, 0.06f, 3.3f), id, concrete);
        b.Box(new Vector3(2.1f, 0.45f, -0.5f), new Vector3(0.35f, 0.04f, 1.1f), id, wood);
        b.Box(new Vector3(2.1f, 0.22f, -1.5f), new Vector3(0.3f, 0.22f, 0.05f), id, wood);
        b.Box(new Vector3(2.1f, 0.22f, 0.5f), new Vector3(0.3f, 0.22f, 0.05f), id, wood);
        b.Box(new Vector3(2.1f, 0.57f, 0.2f), new Vector3(0.08f, 0.08f, 0.12f), id, Chrome);
        b.Box(new Vector3(2.1f, 0.55f, -1.0f), new Vector3(0.2f, 0.06f, 0.1f), id, new Color(0.75f, 0.2f, 0.15f));
        for (var k = 0; k < 3; k++)
        {
            b.Box(new Vector3(-1.9f, 0.12f + k * 0.24f, -2.6f), new Vector3(0.35f, 0.11f, 0.35f), Quaternion.Euler(0f, k * 20f, 0f), Dark);
        }

        var go = Child(station, "Workshop").gameObject;
        Show(go, assets, material, b.ToMesh("Pickup repair station"));
    }

    /// <summary>The repaired pickup, in the space of the wreck (its frame 0.25 m lower than the body's centre).</summary>
    private static Mesh? DrivableModel()
    {
        var b = new ColoredMeshBuilder();
        b.Box(new Vector3(0f, -0.2f, 0f), new Vector3(0.75f, 0.12f, 2.3f), Quaternion.Identity, Dark);
        CabGlass(b, true);
        StakeRails(b);
        Bumper(b, true);
        Lights(b, true);
        foreach (var (x, z) in new[] { (-0.85f, 1.5f), (0.85f, 1.5f), (-0.85f, -1.5f), (0.85f, -1.5f) })
        {
            Wheel(b, true, x, z);
        }

        return b.ToMesh("Pickup");
    }

    /// <summary>
    /// The painted panels of the repaired pickup (cab, bed and bonnet) in white, in the model's space: the skin's
    /// body material gives them their colour.
    /// </summary>
    private static Mesh? DrivablePaint()
    {
        var b = new ColoredMeshBuilder();
        CabShell(b, true, Color.white);
        Bed(b, true, false, Color.white);
        BonnetShell(b, true, Color.white);
        return b.ToMesh("Pickup paint");
    }

    /// <summary>Gives <paramref name="go"/> the mesh (owned by the world's assets) drawn with the material; nothing without a mesh.</summary>
    internal static void Show(GameObject go, WorldAssets? assets, Material material, Mesh? mesh)
    {
        if (mesh is null)
        {
            return;
        }

        Own(assets, mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>Hands the asset to the world's assets, which free it with the world (kept as it is without them).</summary>
    internal static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);

    private static Transform Point(Transform parent, string name, Vector3 localPosition, float yaw)
    {
        var t = Child(parent, name);
        t.localPosition = localPosition;
        t.localRotation = Quaternion.Euler(0f, yaw, 0f);
        return t;
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}
