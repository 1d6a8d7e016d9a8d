using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.TimberTruck;

/// <summary>The parts of a built timber truck.</summary>
public sealed record BuiltTimberTruck(
    TimberTruckContainer Container,
    TimberTruckReceiverZone Zone,
    TimberTruckPresentation Presentation,
    TimberTruckSplineMover Mover,
    TimberTruckPricingService Pricing,
    Spline AccessSpline,
    Spline LoopSpline);

/// <summary>
/// Puts the timber truck on the map: a flatbed truck of plain boxes (cab at the front, an open bed with low walls
/// and a hinged lid behind it) at its parking place, its bed toward the road the player arrives by; a trigger over
/// the bed and the bed's storage volume; an exhaust that smokes and an engine that hums while it drives; the access
/// path and the closed loop it drives when full. The game scene keeps the components' info lines off.
/// </summary>
public static class TimberTruckBuilder
{
    /// <summary>The container id the truck's items and its save entry carry.</summary>
    public const string ContainerId = "timber_truck_01";

    /// <summary>The bed behind the cab, in the truck's space; its floor and walls are shared by the mesh and the colliders.</summary>
    public static readonly OpenTruckBed Bed = new(FloorHeight: 1.1f, WallHeight: 0.7f, HalfSize: new(1.15f, 2.7f), CentreZ: -1.05f);

    /// <summary>A long flatbed on three axles, painted red, its cab tall enough for the exhaust stack behind it.</summary>
    private static readonly OpenBedTruckBody Body = new(Bed, HalfLength: 3.95f,
        new(Track: 1.05f, Radius: 0.5f, HubRadius: 0.22f, Axles: [2.75f, -1.6f, -2.95f]),
        new(new Vector3(0f, 1.75f, 2.75f), new Vector3(1.2f, 0.95f, 0.95f), WindowHeight: 2.2f, WindscreenHalfHeight: 0.38f, SideWindowHalfHeight: 0.35f),
        new(Z: 3.85f, HalfHeight: 0.15f, HalfDepth: 0.12f),
        new(Frame: new(0.18f, 0.18f, 0.2f), Body: new(0.72f, 0.2f, 0.14f), Boards: new(0.55f, 0.4f, 0.25f), Steel: new(0.5f, 0.5f, 0.52f)));

    /// <summary>
    /// The lid lies on the walls when closed; open, it is folded over the right wall and hangs slanting down the
    /// truck's side, so the bed is open from above, behind and the left. Degrees about the hinge along the right wall.
    /// </summary>
    public static readonly Vector3 LidOpenEuler = new(0f, 0f, 150f);

    /// <summary>The truck's price tables (base price per wood, size and stage factors), read from its configuration file.</summary>
    public static readonly ConfigFile<TimberTruckPricingConfig> PricingFile =
        ConfigFile.Of<TimberTruckPricingConfig>("TimberTruck/" + TimberTruckPricingConfig.DefaultId);

    /// <summary>Builds the truck at the map's parking site, under the map's root.</summary>
    public static BuiltTimberTruck Build(BuiltWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameLayers.Define();
        var layout = world.Layout;
        var assets = world.Root.GetComponent<WorldAssets>()!;
        var parking = layout.Get(WorldSiteNames.TimberTruckParking);

        var root = new GameObject("Timber truck yard");
        root.transform.SetParent(world.Root.transform, false);
        var pricing = root.AddComponent<TimberTruckPricingService>();
        pricing.PricingConfig = PricingFile.Asset;

        // The route lies in world space, apart from the truck that drives it.
        var routeObject = new GameObject("Timber truck route");
        routeObject.transform.SetParent(root.transform, false);
        var access = new GameObject("Access").AddComponent<Spline>();
        access.transform.SetParent(routeObject.transform, false);
        access.SetPoints(layout.TimberTruckAccess.ToArray(), closed: false);
        var loop = new GameObject("Loop").AddComponent<Spline>();
        loop.transform.SetParent(routeObject.transform, false);
        loop.SetPoints(layout.TimberTruckRoute.ToArray(), closed: true);

        var blocker = BuildRouteBlocker(root, parking, assets);

        var truck = new GameObject("Timber truck");
        truck.SetActive(false);
        truck.transform.SetParent(root.transform, false);
        truck.transform.SetPositionAndRotation(parking.Position, parking.Rotation);
        var vertexLit = Shader.Find(Shader.VertexLitName)!;
        var bodyMaterial = assets.Own(new Material(vertexLit) { name = "Timber truck" });
        OpenBedTruckBuilder.AddMesh(truck, BodyMesh(), bodyMaterial, assets);
        var body = truck.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        OpenBedTruckBuilder.AddBodyColliders(truck, Body);

        // The lid turns about the top of the bed's right wall.
        var lid = new GameObject("Lid");
        lid.transform.SetParent(truck.transform, false);
        lid.transform.localPosition = new Vector3(Bed.HalfSize.X + 0.1f, Bed.FloorHeight + Bed.WallHeight, Bed.CentreZ);
        OpenBedTruckBuilder.AddMesh(lid, LidMesh(), bodyMaterial, assets);

        var items = new GameObject("Cargo");
        items.transform.SetParent(truck.transform, false);

        var zone = OpenBedTruckBuilder.AddBedZone<TimberTruckReceiverZone>(truck.transform, Bed);
        zone.EnableDebugLogs = false;

        var smoke = BuildExhaust(truck);
        var engine = truck.AddComponent<AudioSource>();
        engine.playOnAwake = false;
        engine.loop = true;
        engine.clip = SoundLibrary.Get(TimberTruckSounds.Engine);
        engine.volume = 0.8f;
        engine.spatialBlend = 1f;
        engine.minDistance = 4f;
        engine.maxDistance = 70f;

        var follower = truck.AddComponent<SplineFollower>();
        follower.follow = false;
        follower.spline = access;

        var container = truck.AddComponent<TimberTruckContainer>();
        container.ContainerId = ContainerId;
        container.ItemsRoot = items.transform;
        container.PricingService = pricing;
        container.EnableDebugLogs = false;

        var mover = truck.AddComponent<TimberTruckSplineMover>();
        mover.SplineFollower = follower;
        mover.AccessSpline = access;
        mover.RouteLoopSpline = loop;
        mover.EnableDebugLogs = false;

        var presentation = truck.AddComponent<TimberTruckPresentation>();
        presentation.TruckContainer = container;
        presentation.SplineMover = mover;
        presentation.LidTransform = lid.transform;
        presentation.LidOpenEuler = LidOpenEuler;
        presentation.LidClosedEuler = Vector3.Zero;
        presentation.SmokeParticles = [smoke];
        presentation.EngineAudioSource = engine;
        presentation.RouteBlocker = blocker;
        presentation.EnableDebugLogs = false;

        zone.TruckContainer = container;
        var stranded = truck.AddComponent<TruckStrandedItemReturn>();
        stranded.Bed = Bed;
        stranded.HalfLength = Body.HalfLength;

        truck.SetActive(true);
        follower.SetPercent(0.0);
        return new BuiltTimberTruck(container, zone, presentation, mover, pricing, access, loop);
    }

    /// <summary>
    /// Striped barriers round the back and the sides of the empty parking place, standing only while the truck is
    /// away, so that nobody waits where it reverses in.
    /// </summary>
    private static GameObject BuildRouteBlocker(GameObject root, WorldSite parking, WorldAssets assets)
    {
        var go = new GameObject("Parking barrier");
        go.transform.SetParent(root.transform, false);
        go.transform.SetPositionAndRotation(parking.Position, parking.Rotation);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var red = new Color(0.78f, 0.16f, 0.12f);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        var half = new Vector2(parking.HalfSize.X + 0.5f, parking.HalfSize.Y + 0.4f);
        // Rear bar across x, side bars along z; posts at the corners and at the front ends.
        (Vector3 Centre, Vector3 Half)[] bars =
        [
            (new Vector3(0f, 0.9f, -half.Y), new Vector3(half.X, 0.06f, 0.04f)),
            (new Vector3(half.X, 0.9f, 0f), new Vector3(0.04f, 0.06f, half.Y)),
            (new Vector3(-half.X, 0.9f, 0f), new Vector3(0.04f, 0.06f, half.Y)),
        ];
        foreach (var (centre, h) in bars)
        {
            var along = h.X > h.Z ? Vector3.UnitX : Vector3.UnitZ;
            var length = MathF.Max(h.X, h.Z);
            const int stripes = 7;
            for (var i = 0; i < stripes; i++)
            {
                var at = centre + along * (-length + length * (2f * i + 1f) / stripes);
                var stripeHalf = along * (length / stripes) + new Vector3(0f, h.Y, 0f) + (Vector3.One - along - Vector3.UnitY) * 0.04f;
                b.Box(at, stripeHalf, id, i % 2 == 0 ? red : white);
            }

            var box = go.AddComponent<BoxCollider>();
            box.center = centre with { Y = 0.6f };
            box.size = (h with { Y = 0.6f }) * 2f;
        }

        foreach (var post in new[] { new Vector2(half.X, -half.Y), new Vector2(-half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) })
        {
            b.Box(new Vector3(post.X, 0.45f, post.Y), new Vector3(0.06f, 0.55f, 0.06f), id, white);
        }

        if (b.ToMesh("Parking barrier") is { } mesh)
        {
            assets.Own(mesh);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = assets.Own(new Material(Shader.Find(Shader.VertexLitName)!) { name = "Parking barrier" });
        }

        return go;
    }

    private static ParticleSystem BuildExhaust(GameObject truck)
    {
        var exhaust = new GameObject("Exhaust");
        exhaust.transform.SetParent(truck.transform, false);
        exhaust.transform.localPosition = new Vector3(0.95f, 3.05f, 1.85f);
        exhaust.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f); // the cone points up
        var smoke = exhaust.AddComponent<ParticleSystem>();
        smoke.main.playOnAwake = false;
        smoke.main.loop = true;
        smoke.main.duration = 1f;
        smoke.main.startLifetime = new ParticleRange(1.6f, 2.4f);
        smoke.main.startSpeed = new ParticleRange(1f, 1.6f);
        smoke.main.startSize = new ParticleRange(0.35f, 0.6f);
        smoke.main.startColor = new Color(0.35f, 0.35f, 0.36f, 0.55f);
        smoke.main.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.main.maxParticles = 60;
        smoke.emission.rateOverTime = 16f;
        smoke.shape.shapeType = ParticleSystemShapeType.Cone;
        smoke.shape.angle = 12f;
        smoke.shape.radius = 0.06f;
        smoke.colorOverLifetime.enabled = true;
        smoke.colorOverLifetime.color.SetKeys(
            [new GradientColorKey(new Color(0.3f, 0.3f, 0.3f), 0f), new GradientColorKey(new Color(0.62f, 0.62f, 0.64f), 1f)],
            [new GradientAlphaKey(0.6f, 0f), new GradientAlphaKey(0f, 1f)]);
        return smoke;
    }

    /// <summary>The body with its headlamps and the exhaust stack behind the cab.</summary>
    private static Mesh? BodyMesh()
    {
        var lamp = new Color(0.95f, 0.92f, 0.7f);
        var id = Quaternion.Identity;
        var b = OpenBedTruckBuilder.BodyMesh(Body);
        b.Box(new Vector3(0.85f, 1.25f, 3.71f), new Vector3(0.18f, 0.1f, 0.02f), id, lamp);
        b.Box(new Vector3(-0.85f, 1.25f, 3.71f), new Vector3(0.18f, 0.1f, 0.02f), id, lamp);
        b.Box(new Vector3(0.95f, 2.4f, 1.85f), new Vector3(0.07f, 0.65f, 0.07f), id, Body.Colours.Steel);
        return b.ToMesh("Timber truck");
    }

    /// <summary>The lid: a ribbed cover reaching from its hinge (the origin) across the bed to the left wall.</summary>
    private static Mesh? LidMesh()
    {
        var cover = new Color(0.3f, 0.42f, 0.3f);
        var rib = new Color(0.22f, 0.3f, 0.22f);
        var id = Quaternion.Identity;
        var b = new ColoredMeshBuilder();
        var width = Bed.HalfSize.X * 2f + 0.3f;
        var halfLength = Bed.HalfSize.Y + 0.15f;
        b.Box(new Vector3(-width * 0.5f, 0.04f, 0f), new Vector3(width * 0.5f, 0.04f, halfLength), id, cover);
        // Boxes leave out faces pointing down; the underside shows while the lid hangs open, so it gets its own face.
        var down = -Vector3.UnitY;
        var u0 = b.Vertex(new Vector3(0f, 0f, -halfLength), down, rib);
        var u1 = b.Vertex(new Vector3(-width, 0f, -halfLength), down, rib);
        var u2 = b.Vertex(new Vector3(-width, 0f, halfLength), down, rib);
        var u3 = b.Vertex(new Vector3(0f, 0f, halfLength), down, rib);
        b.Quad(u0, u1, u2, u3, down);
        for (var i = -2; i <= 2; i++)
        {
            b.Box(new Vector3(-width * 0.5f, 0.1f, halfLength * i / 2.5f), new Vector3(width * 0.5f, 0.03f, 0.06f), id, rib);
        }

        return b.ToMesh("Timber truck lid");
    }
}
