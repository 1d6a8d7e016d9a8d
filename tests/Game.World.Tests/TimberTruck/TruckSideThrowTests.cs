using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.World;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>
/// Logs thrown at the timber truck's bed from along its sides as a new player throws them: standing beside the truck
/// up to 4 m from it, looking at the middle of the bed and pressing E. Each log lands in the bed and is bought, or comes
/// to rest where the player can take it again with E.
/// </summary>
public sealed class TruckSideThrowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Where along the truck the player stands, metres from the middle of the bed toward the cab.</summary>
    private static readonly float[] Along = [-2.4f, -0.8f, 0.8f, 2.4f];

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly Collider[] _overlaps = new Collider[8];

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>The side (1 the truck's right, where the open lid hangs; −1 its left) and the distance from the truck's side, m.</summary>
    public static TheoryData<int, float> Spots()
    {
        var spots = new TheoryData<int, float>();
        foreach (var side in new[] { -1, 1 })
        {
            foreach (var distance in new[] { 1f, 2.5f, 4f })
            {
                spots.Add(side, distance);
            }
        }

        return spots;
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_log_thrown_at_the_bed_from_beside_the_truck_is_bought_or_rests_where_E_takes_it_again(int side, float distance)
    {
        var (player, road, t) = BootAfterTutorial();
        var bed = TimberTruckBuilder.Bed;
        var sideFace = bed.HalfSize.X + 0.25f;
        var failures = new List<string>();
        foreach (var along in Along)
        {
            var z = bed.CentreZ + along;
            var stand = t.TransformPoint(new Vector3(side * (sideFace + distance), 0f, z));
            var log = TakeUpLogBeside(player, road, t, side, stand);
            StandAndAim(player, t, stand, z);
            player.Press(KeyCode.E);
            player.Until("throw", () => !player.Shoulder.Contains(log), 2f, "a short E did not throw the log");
            var bought = player.WaitFor(() => !EngineObject.Alive(log) || log.IsInContainer, 8f);
            var outcome = bought ? "bought" : $"rests at {log.transform.position} ({Where(log, t)})";
            if (!bought && !CanBeTaken(log))
            {
                failures.Add($"{along:+0.0;-0.0} m along: {outcome}, out of reach");
            }

            output.WriteLine($"side {side}, {distance} m out, {along:+0.0;-0.0} m along: {outcome}");
            if (!bought && EngineObject.Alive(log))
            {
                EngineObject.Destroy(log.gameObject);
                player.Step();
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The side, where along the truck the player stands (metres from the bed's middle toward the cab) and the draw of
    /// the throw's random spread: 0 and 1 are its two ends (the steepest and the flattest throw, turned fully to one
    /// side, spun the most), 0.5 a throw without spread.
    /// </summary>
    public static TheoryData<int, float, float> SpreadEnds()
    {
        var cases = new TheoryData<int, float, float>();
        foreach (var side in new[] { -1, 1 })
        {
            foreach (var (along, draw) in new[] { (0f, 0f), (0f, 0.5f), (0f, 1f), (-1.6f, 0f), (1.6f, 1f) })
            {
                cases.Add(side, along, draw);
            }
        }

        return cases;
    }

    /// <summary>
    /// A throw rises steeply, so its random turn about the level right axis moves where it comes down by far more
    /// than it turns it aside: the spread must stay small enough that from 2.5 m off the truck's side, looking at the
    /// bed, both ends of it still come down in the bed (a spread wider than the bed leaves a new player no spot
    /// from which a throw is sure).
    /// </summary>
    [Theory]
    [MemberData(nameof(SpreadEnds))]
    public void A_throw_at_either_end_of_its_spread_from_2_5_m_off_the_side_lands_in_the_bed(int side, float along, float draw)
    {
        var (player, road, t) = BootAfterTutorial();
        var bed = TimberTruckBuilder.Bed;
        var z = bed.CentreZ + along;
        var stand = t.TransformPoint(new Vector3(side * (bed.HalfSize.X + 0.25f + 2.5f), 0f, z));
        var log = TakeUpLogBeside(player, road, t, side, stand);
        StandAndAim(player, t, stand, z);
        var seeded = Rng.Source;
        Rng.Source = new FixedDraw(draw);
        try
        {
            player.Press(KeyCode.E);
        }
        finally
        {
            Rng.Source = seeded;
        }

        Assert.False(player.Shoulder.Contains(log), "a short E did not throw the log");
        var bought = player.WaitFor(() => !EngineObject.Alive(log) || log.IsInContainer, 8f);
        Assert.True(bought, $"the log rests at {(EngineObject.Alive(log) ? Where(log, t) : "?")}");
    }

    /// <summary>Every draw the same value: a throw at one end (0 or 1) of its random spread, or in its middle.</summary>
    private sealed class FixedDraw(float value) : IRandom
    {
        public float NextFloat() => value;

        public int NextInt(int minInclusive, int maxExclusive) => minInclusive;
    }

    /// <summary>Boots the game with the first-play tutorial done; the player, the road and the timber truck's transform.</summary>
    private (RoadPlayer Player, Road.Road Road, Transform Truck) BootAfterTutorial()
    {
        var player = new RoadPlayer(_host);
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        player.Boot(document);
        var truck = (TimberTruckContainer)ContainerManager.Get(TimberTruckBuilder.ContainerId)!;
        return (player, new Road.Road(player), truck.transform);
    }

    /// <summary>A pine log laid just off the truck's side of the stand and taken up onto the shoulder.</summary>
    private static Carryable TakeUpLogBeside(RoadPlayer player, Road.Road road, Transform truck, int side, Vector3 stand)
    {
        var log = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, stand + new Vector3(0f, 0.4f, 0f) - truck.right * side * 0.8f, Quaternion.Identity)!;
        player.Run(1.5f);
        road.TakeUp("take the log", log);
        return log;
    }

    /// <summary>Walks to the stand and looks at the bed's middle line level with the stand, 0.3 m over its floor (again once the view settles).</summary>
    private static void StandAndAim(RoadPlayer player, Transform truck, Vector3 stand, float z)
    {
        player.WalkTo("stand beside the truck", 0.3f, 30f, stand);
        var aim = truck.TransformPoint(new Vector3(0f, TimberTruckBuilder.Bed.FloorHeight + 0.3f, z));
        player.LookAt("look at the bed", aim, 0.8f);
        player.Run(0.6f);
        player.LookAt("look at the bed", aim, 0.8f);
    }

    private static string Where(Carryable log, Transform truck)
    {
        var local = truck.InverseTransformPoint(log.transform.position);
        return $"truck space {local}";
    }

    /// <summary>
    /// True when the log can be taken up again: from some place on the ground near it, where a player stands free, the
    /// look ray from the eyes meets the log first within the reach.
    /// </summary>
    private bool CanBeTaken(Carryable log)
    {
        var reach = PlayerFeature.ActionsFile.Asset.ReachDistance;
        var centre = log.GetComponentsInChildren<Collider>().Where(c => c.enabled && !c.isTrigger).Select(c => c.bounds.center).DefaultIfEmpty(log.transform.position).First();
        var mask = GameLayers.Mask(GameLayers.Carryable) | GameLayers.Mask(GameLayers.Default);
        var stand = Physics.GetLayerCollisionMask(GameLayers.Player);
        for (var r = 0.6f; r <= reach; r += 0.4f)
        {
            for (var i = 0; i < 24; i++)
            {
                var a = i * MathF.PI / 12f;
                var at = centre + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
                if (!Physics.Raycast(at with { Y = centre.Y + 5f }, -Vector3.UnitY, out var ground, 12f, GameLayers.Mask(GameLayers.Default)))
                {
                    continue;
                }

                var feet = ground.point;
                if (ground.collider.GetComponentInParent<TimberTruckContainer>() is not null
                    || Physics.OverlapCapsuleNonAlloc(feet + new Vector3(0f, 0.35f, 0f), feet + new Vector3(0f, 1.5f, 0f), 0.28f, _overlaps, stand, QueryTriggerInteraction.Ignore) > 0)
                {
                    continue;
                }

                var eye = feet + new Vector3(0f, 1.6f, 0f);
                var to = centre - eye;
                if (to.Length() <= reach && Physics.Raycast(eye, Vector3.Normalize(to), out var hit, reach, mask, QueryTriggerInteraction.Ignore)
                    && hit.collider.GetComponentInParent<Carryable>() == log)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
