using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.World;

/// <summary>
/// The map of the game scene: the terrain and every named site on it. Features find their place here by name or
/// kind, never by a literal coordinate. The layout is fixed (built the same way every time).
/// </summary>
public sealed class WorldLayout
{
    private static WorldLayout? _default;

    private readonly List<WorldSite> _sites = new();
    private readonly Dictionary<string, WorldSite> _byName = new(StringComparer.Ordinal);
    private readonly List<(Vector2 Center, float Radius, WoodType Wood)> _forests = new();
    private readonly List<Vector3> _truckRoute = new();
    private readonly List<Vector3> _truckAccess = new();
    private readonly List<IReadOnlyList<Vector2>> _paths = new();

    private WorldLayout()
    {
        Terrain = new TerrainShape();
    }

    /// <summary>The shared layout of the game scene.</summary>
    public static WorldLayout Default => _default ??= Create();

    public TerrainShape Terrain { get; }

    public IReadOnlyList<WorldSite> Sites => _sites;

    /// <summary>
    /// The timber truck's loop as points on the road, to be joined into a closed curve: it starts and ends where the
    /// access path meets the road.
    /// </summary>
    public IReadOnlyList<Vector3> TimberTruckRoute => _truckRoute;

    /// <summary>The paths the player walks between the places (x, z points of each, in order); the truck's loop is not one.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Paths => _paths;

    /// <summary>The timber truck's access path, from its parking place (first) to the loop road (last).</summary>
    public IReadOnlyList<Vector3> TimberTruckAccess => _truckAccess;

    /// <summary>The site of that name; throws with the name when the map has none.</summary>
    public WorldSite Get(string name) =>
        _byName.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"The map has no site named '{name}'.");

    public bool TryGet(string name, out WorldSite site) => _byName.TryGetValue(name, out site!);

    public IEnumerable<WorldSite> OfKind(WorldSiteKind kind) => _sites.Where(s => s.Kind == kind);

    /// <summary>True when the point (x, z) lies inside <see cref="TutorialBorder"/>.</summary>
    public bool IsInsideTutorialBorder(Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = _tutorialBorder.Count - 1; i < _tutorialBorder.Count; j = i++)
        {
            var a = _tutorialBorder[i];
            var b = _tutorialBorder[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>True inside one of the forest groups.</summary>
    public bool IsInForest(Vector2 p)
    {
        foreach (var f in _forests)
        {
            if (Vector2.Distance(p, f.Center) <= f.Radius)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The ground surface kind at a point (forest floor inside forests).</summary>
    public SurfaceType SurfaceAt(float x, float z) => Terrain.SurfaceAt(x, z, _isInForest ??= IsInForest);

    private Func<Vector2, bool>? _isInForest;

    /// <summary>
    /// The first-play border (x, z corners in order): the player stays inside it while the tutorial runs. It holds
    /// the spawn plaza, the tutorial grove, the stamina station and the roads to the processing and truck yards.
    /// </summary>
    public IReadOnlyList<Vector2> TutorialBorder => _tutorialBorder;

    private readonly List<Vector2> _tutorialBorder = new();

    /// <summary>The wood of the first-play grove.</summary>
    public const WoodType TutorialGroveWood = WoodType.Pine;

    /// <summary>Builds the map.</summary>
    public static WorldLayout Create()
    {
        var w = new WorldLayout();
        var t = w.Terrain;

        // Level ground under every building first: roads then follow the levelled ground.
        t.AddPad(new(0, -40), new(8, 8));                                   // spawn plaza
        t.AddPad(new(-22, -30), new(6, 5), SurfaceType.Concrete);           // tools shop
        t.AddPad(new(-25, -38.5f), new(2, 1.8f), SurfaceType.Concrete);     // grindstone, south of the tools shop
        t.AddPad(new(45, -5), new(16, 12), SurfaceType.Concrete);           // processing yard
        t.AddPad(new(46, 28), new(10, 8));                                  // river storage yard
        t.AddPad(new(80, -40), new(12, 9), SurfaceType.Concrete);           // timber-truck yard
        t.AddPad(new(-50, -55), new(10, 8));                                // house plot
        t.AddPad(new(-40, -84), new(8, 7), SurfaceType.Wood);               // furniture workshop, with a yard before its door
        t.AddPad(new(20, -75), new(7, 5));                                  // special order
        t.AddPad(new(28, -48), new(4, 4), SurfaceType.Concrete);            // refuel station
        t.AddPad(new(9, -15), new(2.5f, 7f), SurfaceType.Concrete);         // pickup repair station and base point

        // The paths the player walks (the truck's loop is its own road).
        Vector2[][] paths =
        [
            [new(0, -40), new(-4, 20), new(-10, 48)],
            [new(-10, 72), new(-20, 100), new(-40, 112)],
            [new(0, -40), new(20, -25), new(40, -12)],
            [new(52, -18), new(70, -35), new(80, -40)],
            [new(0, -40), new(-30, -50), new(-50, -55), new(-45, -75), new(-40, -85)],
            [new(0, -40), new(12, -60), new(20, -75)],
            [new(0, -40), new(-22, -30)],
            [new(45, 7), new(46, 28)],
        ];
        foreach (var path in paths)
        {
            t.AddRoad(path);
            w._paths.Add(path);
        }

        t.AddRoad(new(80, -40), new(100, -40), new(110, -25), new(110, 15), new(100, 25), new(88, 15), new(88, -28), new(86, -38.5f), new(92, -40));

        // The river runs from the northern forest down to the storage yard, under the bridge site, on one straight
        // line: the current carries wood in one direction, so a bend would run it aground.
        t.SetRiver(RiverSource, RiverMouth);

        w.Add(WorldSiteNames.PlayerSpawn, WorldSiteKind.PlayerSpawn, new(0, -40), 0, new(1, 1));
        w.Add(WorldSiteNames.ToolsShop, WorldSiteKind.ToolsShop, new(-22, -30), 90, new(5, 4));
        // The rack stands along the shop's back wall, facing its open front (toward the spawn).
        w.Add(WorldSiteNames.ToolsShopToolStand, WorldSiteKind.ToolStand, new(-25.2f, -30), 90, new(2.3f, 0.35f));
        // The grindstone stands south of the tools shop, facing the road from the spawn, clear of the shop's own footprint.
        w.Add(WorldSiteNames.Grindstone, WorldSiteKind.Grindstone, new(-25, -38.5f), 95, new(1.2f, 1f));
        w.Add(WorldSiteNames.ChainsawPedestal, WorldSiteKind.ChainsawPedestal, new(-13, -24), 90, new(1, 1));
        w.Add(WorldSiteNames.StaminaStation, WorldSiteKind.StaminaStation, new(-9, -50), 0, new(1.5f, 1.5f));
        // The wheel stands back from the road to the yards, its face and chute toward the road, so that the player on
        // the road sees the face and the prize rolls out onto the grass between.
        w.Add(WorldSiteNames.WheelOfFortune, WorldSiteKind.WheelOfFortune, new(5, -25.5f), 143, new(1.5f, 1f));
        w.Add(WorldSiteNames.WorldRadio, WorldSiteKind.WorldRadio, new(6, -47), 0, new(0.6f, 0.6f));
        w.Add(WorldSiteNames.RefuelStation, WorldSiteKind.RefuelStation, new(28, -48), 0, new(2, 2));
        w.Add(WorldSiteNames.PickupRepairStation, WorldSiteKind.PickupRepairStation, new(9, -18.5f), 0, new(2.5f, 3.5f));
        w.Add(WorldSiteNames.PickupBasePoint, WorldSiteKind.PickupBasePoint, new(9, -11), 0, new(1.5f, 2.5f));
        w.Add(WorldSiteNames.ProcessingYard, WorldSiteKind.ProcessingYard, new(45, -5), 0, new(15, 11));
        // The four stations stand in chain order along the yard's northern edge, their receiver side facing the
        // yard's middle (south), with room in front of each for a warehouse.
        w.Add(WorldSiteNames.ProcessingStationDebarking, WorldSiteKind.ProcessingStation, new(35, 1), 180, new(2.5f, 2.5f));
        w.Add(WorldSiteNames.ProcessingStationRectangleBeam, WorldSiteKind.ProcessingStation, new(41.5f, 1), 180, new(2.5f, 2.5f));
        w.Add(WorldSiteNames.ProcessingStationBoardProduction, WorldSiteKind.ProcessingStation, new(50, 1), 180, new(2.5f, 2.5f));
        w.Add(WorldSiteNames.ProcessingStationBoardPolishing, WorldSiteKind.ProcessingStation, new(56.5f, 1), 180, new(2.5f, 2.5f));
        // Each station's warehouse stands in front of its input side, facing the same way.
        w.Add(WorldSiteNames.StationWarehouse(WorldSiteNames.ProcessingStationDebarking), WorldSiteKind.Warehouse, new(35, -3.6f), 180, new(1.4f, 1f));
        w.Add(WorldSiteNames.StationWarehouse(WorldSiteNames.ProcessingStationRectangleBeam), WorldSiteKind.Warehouse, new(41.5f, -3.6f), 180, new(1.4f, 1f));
        w.Add(WorldSiteNames.StationWarehouse(WorldSiteNames.ProcessingStationBoardProduction), WorldSiteKind.Warehouse, new(50, -3.6f), 180, new(1.4f, 1f));
        w.Add(WorldSiteNames.StationWarehouse(WorldSiteNames.ProcessingStationBoardPolishing), WorldSiteKind.Warehouse, new(56.5f, -3.6f), 180, new(1.4f, 1f));
        w.Add(WorldSiteNames.RiverStart, WorldSiteKind.RiverStart, new(-110, 120), 125, new(3, 3));
        w.Add(WorldSiteNames.RiverStorageYard, WorldSiteKind.RiverStorageYard, new(46, 28), 0, new(9, 7));
        w.AddRiverSites();
        // The bridge's deck closes the road's gap over the river (z 48 to 72); wood for it is thrown onto the drop
        // area on the road before its south end or put onto the deck's head, and it flies on to the accept point on
        // the deck. The building station stands on the road's west shoulder beside the drop area, facing it.
        w.Add(WorldSiteNames.BridgeSite, WorldSiteKind.BridgeSite, new(-10, 60), 0, new(3, 12));
        w.Add(WorldSiteNames.BridgeReceiverZone, WorldSiteKind.BridgeReceiverZone, new(-10, 46.2f), 0, new(3, 1.6f));
        w.Add(WorldSiteNames.BridgePlacementPoint, WorldSiteKind.BridgePlacementPoint, new(-10, 49.6f), 0, new(0.5f, 0.5f));
        w.Add(WorldSiteNames.BridgeAcceptPoint, WorldSiteKind.BridgeAcceptPoint, new(-10, 51.5f), 0, new(0.5f, 0.5f));
        w.Add(WorldSiteNames.BridgeStation, WorldSiteKind.BridgeStation, new(-14.3f, 46.5f), 90, new(0.8f, 0.5f));
        w.Add(WorldSiteNames.TimberTruckYard, WorldSiteKind.TimberTruckYard, new(80, -40), 90, new(11, 8));
        w.Add(WorldSiteNames.HousePlot, WorldSiteKind.HousePlot, new(-50, -55), 0, new(9, 7));
        // The road crosses the plot's middle, so the house stands on its west part: its wood flies to the accept
        // point in its middle, its door looks east onto the road, the building station stands by the road before
        // its north-east corner, and the sign of what it waits for stands on the road's north verge.
        w.Add(WorldSiteNames.HouseAcceptPoint, WorldSiteKind.HouseAcceptPoint, new(-56.2f, -55), 0, new(2.8f, 4f));
        w.Add(WorldSiteNames.HouseDoor, WorldSiteKind.HouseDoor, new(-53.4f, -55), 90, new(0.55f, 0.1f));
        w.Add(WorldSiteNames.HouseStation, WorldSiteKind.HouseStation, new(-52, -50.2f), 90, new(0.8f, 0.5f));
        w.Add(WorldSiteNames.HouseUnlockSign, WorldSiteKind.HouseUnlockSign, new(-46.5f, -47.8f), 0, new(1.2f, 0.2f));
        w.Add(WorldSiteNames.FurnitureWorkshop, WorldSiteKind.FurnitureWorkshop, new(-40, -85), 0, new(7, 5));
        w.Add(WorldSiteNames.SpecialOrderTruck, WorldSiteKind.SpecialOrderTruck, new(18, -76), 90, new(4, 2));
        w.Add(WorldSiteNames.SpecialOrderRequester, WorldSiteKind.SpecialOrderRequester, new(25, -71), 180, new(0.5f, 0.5f));

        // Money case spots on open ground: one 8 to 20 m from the plaza, the tools shop, each yard, the house plot,
        // the workshop, the special-order yard and the near edge of each forest, and more along the paths between, so
        // that wherever the player works a case can stand within sight.
        Vector2[] cases =
        [
            new(12, -40), new(-22, -18), new(45, -19.5f), new(56, 16), new(72, -54), new(-56, -40), new(-27, -90),
            new(36, -79), new(-57, 33), new(17, 70), new(-77, -5), new(-66, -40),
            new(-7.5f, 0), new(-17.5f, 32), new(28, -25), new(66, -22), new(20, -58), new(-18, -51), new(-32, -60),
            new(-12, -12), new(-2, -58), new(12, -26), new(48, -30), new(-22.5f, 83.3f), new(-34, 99),
        ];
        for (var i = 0; i < cases.Length; i++)
        {
            w.Add(WorldSiteNames.MoneyCase(i + 1), WorldSiteKind.MoneyCaseSpot, cases[i], 0, new(0.5f, 0.5f));
        }

        // Decorations: one at each corner of the house plot, and two by the plaza (one beside it on the way south, one
        // between the roads to the tools shop and to the house).
        Vector2[] decor = [new(-38, -46), new(-62, -46), new(-38, -64), new(-62, -64), new(10, -46), new(-16, -39)];
        for (var i = 0; i < decor.Length; i++)
        {
            w.Add(WorldSiteNames.Decoration(i + 1), WorldSiteKind.DecorationSpot, decor[i], 0, new(0.75f, 0.75f));
        }

        Vector2[] safe = [new(4, -34), new(-22, -40), new(30, -22), new(62, -24), new(-50, -44), new(-12, 84), new(-40, -76)];
        for (var i = 0; i < safe.Length; i++)
        {
            w.Add(WorldSiteNames.SafePoint(i + 1), WorldSiteKind.PlayerSafePoint, safe[i], 0, new(0.5f, 0.5f));
        }

        // Vehicle safe points: on the roads by the main sites, each facing along its road.
        (Vector2 At, float Yaw)[] vehicleSafe =
        [
            (new(10, -32.5f), 53f),    // spawn, on the road to the yards
            (new(40, -12), 57f),       // processing yard
            (new(66, -31.5f), 128f),   // timber-truck yard, on its approach road clear of the truck's way
            (new(45.5f, 17), 3f),      // river storage yard
            (new(-30, -50), 253f),     // house plot
            (new(-45, -75), 153f),     // furniture workshop
            (new(12, -60), 152f),      // special order
            (new(-9, 42), 348f),       // south end of the bridge
            (new(-12, 78), 340f),      // north end of the bridge
        ];
        for (var i = 0; i < vehicleSafe.Length; i++)
        {
            w.Add(WorldSiteNames.VehicleSafePoint(i + 1), WorldSiteKind.VehicleSafePoint, vehicleSafe[i].At, vehicleSafe[i].Yaw, new(1.5f, 2.5f));
        }

        w.Add(WorldSiteNames.PickupFuelPump, WorldSiteKind.PickupFuelPump, new(12.8f, -16f), 270, new(0.6f, 0.6f));

        // The timber truck parks at the end of the road the player arrives by, its bed toward that road, drives
        // forward out of the yard onto the loop road, goes once round the closed loop back to where it joined it
        // and reverses into its parking place.
        w.Add(WorldSiteNames.TimberTruckParking, WorldSiteKind.TimberTruckParking, new(78, -40), 90, new(1.3f, 4.2f));
        Vector2[] access = [new(78, -40), new(85, -40), new(92, -40)];
        for (var i = 0; i < access.Length; i++)
        {
            var p = access[i];
            w._truckAccess.Add(new Vector3(p.X, t.SampleHeight(p.X, p.Y), p.Y));
            if (i > 0)
            {
                w.Add(WorldSiteNames.TimberTruckAccessPoint(i), WorldSiteKind.TimberTruckAccess, p, 90, new(0.5f, 0.5f));
            }
        }

        Vector2[] route = [new(92, -40), new(100, -40), new(110, -25), new(110, 15), new(100, 25), new(88, 15), new(88, -28), new(86, -38.5f)];
        for (var i = 0; i < route.Length; i++)
        {
            var p = route[i];
            w._truckRoute.Add(new Vector3(p.X, t.SampleHeight(p.X, p.Y), p.Y));
            w.Add(WorldSiteNames.TimberTruckRoutePoint(i), WorldSiteKind.TimberTruckRoute, p, 0, new(0.5f, 0.5f));
        }

        // The first-play grove: three pines ahead and to the left of the spawn, between the plaza and the shop
        // road, where a new player sees them on the first frame. The approach zone covers the grove.
        w.Add(WorldSiteNames.TutorialGrove, WorldSiteKind.TutorialGrove, new(-6.5f, -29), 0, new(2.5f, 2.5f));
        w.Add(WorldSiteNames.TutorialApproachZone, WorldSiteKind.TutorialApproachZone, new(-5.5f, -29), 0, new(5f, 4.5f));
        Vector2[] grove = [new(-5, -27.5f), new(-8, -28.5f), new(-7, -30.8f)];
        for (var i = 0; i < grove.Length; i++)
        {
            w.Add(WorldSiteNames.TutorialTreeSpot(i + 1), WorldSiteKind.TreeSpot, grove[i], 40f + (i * 110f), new(0.6f, 0.6f), TutorialGroveWood);
        }

        w._tutorialBorder.AddRange([
            new(-16, -56), new(-16, -18), new(12, -16), new(27, -10), new(27, 11), new(63, 11), new(63, -22), new(95, -27),
            new(95, -53), new(65, -53), new(48, -30), new(24, -39), new(12, -56),
        ]);

        w.AddForest(WoodType.Pine, new(-78, 60), 24, 101);
        w.AddForest(WoodType.Spruce, new(22, 104), 24, 202);
        w.AddForest(WoodType.Birch, new(-106, 8), 22, 303);
        w.AddForest(WoodType.Oak, new(-98, -40), 22, 404);
        w.AddForest(WoodType.Maple, new(62, -96), 22, 505);
        w.AddCollectableSpots(paths);

        var below = new WorldSite(WorldSiteNames.FallThroughZone, WorldSiteKind.FallThroughZone, new Vector3(0, -40, 0), 0,
            new Vector2(TerrainShape.HalfExtent + 50, TerrainShape.HalfExtent + 50));
        w._sites.Add(below);
        w._byName.Add(below.Name, below);
        return w;
    }

    /// <summary>
    /// The drivable map as a world box (centre, full size): the whole terrain square, from under the lowest ground to
    /// well above the hills. A saved vehicle position outside it is not accepted on load.
    /// </summary>
    public static readonly (Vector3 Center, Vector3 Size) VehicleRecoveryBounds =
        (new Vector3(0f, 40f, 0f), new Vector3(TerrainShape.HalfExtent * 2f, 160f, TerrainShape.HalfExtent * 2f));

    /// <summary>The river's start in the northern forest.</summary>
    public static readonly Vector2 RiverSource = new(-110, 120);

    /// <summary>The river's end in the storage yard.</summary>
    public static readonly Vector2 RiverMouth = new(44, 30);

    /// <summary>How many receiver zones line the river.</summary>
    public const int RiverReceiverZoneCount = 8;

    /// <summary>How many slots the storage yard's bank has.</summary>
    public const int RiverStorageSlotCount = 4;

    /// <summary>World X of the storage's approach point, at the yard's upstream edge.</summary>
    public const float RiverStorageApproachX = 37f;

    /// <summary>World X where the last receiver zone ends, short of the hand-over band around the approach point.</summary>
    public const float RiverZonesEndX = 33f;

    /// <summary>The point of the river's centre line at a world X.</summary>
    public static Vector2 RiverPointAtX(float x) =>
        Vector2.Lerp(RiverSource, RiverMouth, (x - RiverSource.X) / (RiverMouth.X - RiverSource.X));

    /// <summary>
    /// The river's parts on the map: receiver zones end to end along the water (each centred on the centre line,
    /// turned along it, as long as its share and as wide as the water), the storage's approach point where the river
    /// enters the yard, four slots side by side on the yard's bank east of the river's end, and the two ends of the
    /// lower reach along which the river's sound follows the player.
    /// </summary>
    private void AddRiverSites()
    {
        var along = Vector2.Normalize(RiverMouth - RiverSource);
        var yaw = MathF.Atan2(along.X, along.Y) * (180f / MathF.PI);
        var start = RiverSource + along * 2f;
        var end = RiverPointAtX(RiverZonesEndX);
        var length = Vector2.Distance(start, end) / RiverReceiverZoneCount;
        for (var i = 0; i < RiverReceiverZoneCount; i++)
        {
            var center = start + along * (length * (i + 0.5f));
            Add(WorldSiteNames.RiverReceiverZone(i + 1), WorldSiteKind.RiverReceiverZone, center, yaw,
                new(TerrainShape.RiverHalfWidth, length / 2f));
        }

        Add(WorldSiteNames.RiverStorageApproach, WorldSiteKind.RiverStorageApproach, RiverPointAtX(RiverStorageApproachX), yaw, new(1, 1));
        for (var i = 0; i < RiverStorageSlotCount; i++)
        {
            // Logs lie along X, side by side, the first nearest the river.
            Add(WorldSiteNames.RiverStorageSlot(i + 1), WorldSiteKind.RiverStorageSlot, new(53.5f, 29f - i * 1.1f), 90, new(0.5f, 2f));
        }

        Add(WorldSiteNames.RiverAmbientStart, WorldSiteKind.RiverAmbientPoint, RiverPointAtX(0f), 0, new(0.5f, 0.5f));
        Add(WorldSiteNames.RiverAmbientEnd, WorldSiteKind.RiverAmbientPoint, RiverMouth, 0, new(0.5f, 0.5f));
    }

    /// <summary>Spacing of the collectable spots along a path, metres.</summary>
    public const float CollectableSpacing = 22f;

    /// <summary>How far a collectable spot lies from a path's centre line: on the verge, just off the track, metres.</summary>
    public const float CollectableVergeOffset = TerrainShape.RoadHalfWidth + 1.2f;

    /// <summary>The steepest ground a collectable spot may lie on, degrees (well within what the player walks up).</summary>
    public const float CollectableMaxSlope = 30f;

    /// <summary>How far outside a forest's edge its collectable spots lie, metres.</summary>
    public const float CollectableForestMargin = 2.5f;

    /// <summary>
    /// The collectable spots: on the verges of the paths, every <see cref="CollectableSpacing"/> metres on
    /// alternating sides, and just outside each forest facing the valley. A spot is kept only on open, gentle,
    /// dry ground, off the tracks and pads, clear of every other site's footprint and apart from the other spots.
    /// </summary>
    private void AddCollectableSpots(Vector2[][] paths)
    {
        // Each candidate is a list of places tried in turn: the verge on this stretch's side, then the other verge.
        var candidates = new List<Vector2[]>();
        var side = 1f;
        foreach (var path in paths)
        {
            var travelled = 0f;
            var next = CollectableSpacing * 0.5f;
            for (var i = 0; i + 1 < path.Length; i++)
            {
                var a = path[i];
                var b = path[i + 1];
                var length = Vector2.Distance(a, b);
                var along = (b - a) / length;
                var across = new Vector2(-along.Y, along.X) * (side * CollectableVergeOffset);
                while (next <= travelled + length)
                {
                    var at = a + along * (next - travelled);
                    candidates.Add([at + across, at - across]);
                    across = -across;
                    side = -side;
                    next += CollectableSpacing;
                }

                travelled += length;
            }
        }

        var valley = Get(WorldSiteNames.PlayerSpawn).Position;
        foreach (var (center, radius, _) in _forests)
        {
            var toValley = Vector2.Normalize(new Vector2(valley.X, valley.Z) - center);
            foreach (var turn in (ReadOnlySpan<float>)[0f, -0.6f, 0.6f])
            {
                var direction = Vector2.Transform(toValley, Matrix3x2.CreateRotation(turn));
                candidates.Add([center + direction * (radius + CollectableForestMargin)]);
            }
        }

        var others = _sites.Where(s => s.Kind is not (WorldSiteKind.TreeSpot or WorldSiteKind.ForestGroup or WorldSiteKind.FallThroughZone
            or WorldSiteKind.RiverReceiverZone or WorldSiteKind.TimberTruckRoute or WorldSiteKind.TimberTruckAccess)).ToList();
        var kept = new List<Vector2>();
        foreach (var places in candidates)
        {
            foreach (var p in places)
            {
                if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > TerrainShape.HalfExtent - 20f || Terrain.IsReserved(p, 0.5f) || IsInForest(p)
                    || Terrain.SlopeDegrees(p.X, p.Y) > CollectableMaxSlope || kept.Any(k => Vector2.Distance(k, p) < 8f)
                    || others.Any(s => IsNear(s, p, 2f)))
                {
                    continue;
                }

                kept.Add(p);
                Add(WorldSiteNames.Collectable(kept.Count), WorldSiteKind.CollectableSpot, p, 0, new(0.4f, 0.4f));
                break;
            }
        }
    }

    /// <summary>True when the point lies within <paramref name="margin"/> of the site's footprint.</summary>
    private static bool IsNear(WorldSite site, Vector2 p, float margin)
    {
        var local = Vector3.Transform(new Vector3(p.X, site.Position.Y, p.Y) - site.Position, Quaternion.Inverse(site.Rotation));
        return MathF.Abs(local.X) < site.HalfSize.X + margin && MathF.Abs(local.Z) < site.HalfSize.Y + margin;
    }

    private WorldSite Add(string name, WorldSiteKind kind, Vector2 xz, float yaw, Vector2 halfSize, WoodType wood = WoodType.None)
    {
        var site = new WorldSite(name, kind, new Vector3(xz.X, Terrain.SampleHeight(xz.X, xz.Y), xz.Y), yaw, halfSize) { Wood = wood };
        _sites.Add(site);
        _byName.Add(name, site);
        return site;
    }

    private void AddForest(WoodType wood, Vector2 center, float radius, int seed)
    {
        _forests.Add((center, radius, wood));
        Add(WorldSiteNames.Forest(wood), WorldSiteKind.ForestGroup, center, 0, new(radius, radius), wood);

        // Trees on a jittered grid inside the circle, kept off roads, pads and the river.
        var rng = new XorShiftRandom(seed);
        const float spacing = 8f;
        var index = 0;
        for (var gx = -radius; gx <= radius; gx += spacing)
        {
            for (var gz = -radius; gz <= radius; gz += spacing)
            {
                var p = center + new Vector2(gx + (rng.NextFloat() - 0.5f) * 4f, gz + (rng.NextFloat() - 0.5f) * 4f);
                if (Vector2.Distance(p, center) > radius || Terrain.IsReserved(p, 2f) ||
                    MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > TerrainShape.HalfExtent - 12f ||
                    Terrain.SlopeDegrees(p.X, p.Y) > 30f)
                {
                    continue;
                }

                index++;
                Add(WorldSiteNames.TreeSpot(wood, index), WorldSiteKind.TreeSpot, p, rng.NextFloat() * 360f, new(0.6f, 0.6f), wood);
            }
        }
    }
}
