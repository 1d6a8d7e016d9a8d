/*
 * Tests two separate guards of the player by direct calls. TryHit is handed colliders of trunks
 * built at a chosen speed, and decides by speed, by trunk and by cooldown whether the hit counts.
 * GetClosestPoint picks among safe points placed by hand, so its answers can be checked by
 * arithmetic.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Tree;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Surfaces;

/// <summary>The head's falling-trunk sensor and the safe points of the fall-through volume.</summary>
public sealed class HeadHitAndFallThroughTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The speed and TreeFallingTrunk sit on the parent while the returned collider is on a child,
    /// so the detector has to find both from the part it touched. Gravity is off to keep the speed
    /// at the given value while time runs.
    /// </summary>
    private static Collider Trunk(float speed)
    {
        var go = new GameObject("Trunk");
        go.AddComponent<TreeFallingTrunk>();
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0f, -speed, 0f);
        var part = new GameObject("Log");
        part.transform.SetParent(go.transform, false);
        return part.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The sphere is added first, so it is there for the detector to take as its TriggerCollider.
    /// </summary>
    private static PlayerFallingTrunkHeadHitDetector Detector()
    {
        var go = new GameObject("Head");
        go.AddComponent<SphereCollider>();
        return go.AddComponent<PlayerFallingTrunkHeadHitDetector>();
    }

    [Fact]
    public void A_trunk_hurts_from_one_and_a_half_metres_a_second_once_and_another_waits_out_the_cooldown()
    {
        var detector = Detector();
        Assert.True(detector.TriggerCollider!.isTrigger);
        var hits = 0;
        var shakes = new List<CameraShakeRequest>();
        GlobalEventsManager.OnPlayerHitByFallingTree += () => hits++;
        CameraShakeBus.OnShakeRequested += shakes.Add;

        // 1.4 is under the limit and 1.5 is exactly on it, so the limit itself counts as a hit.
        Assert.False(detector.TryHit(Trunk(1.4f)));
        var trunk = Trunk(1.5f);
        Assert.True(detector.TryHit(trunk));
        var other = Trunk(3f);
        Assert.False(detector.TryHit(other)); // within 0.75 s
        // 0.8 s outlasts the cooldown of 0.75 s. From here a refusal can only come from the trunk
        // having hurt before.
        _host.RunFor(0.8, Frame);
        Assert.False(detector.TryHit(trunk)); // that trunk has hurt already
        // The refusal during the cooldown did not use this trunk up; only a counted hit does.
        Assert.True(detector.TryHit(other)); // still eligible after the cooldown
        Assert.Equal(2, hits);
        Assert.Equal(new CameraShakeRequest(1f, 30f, 0.5f, 2f, 0.33f), shakes[0]);
        // A collider with no falling trunk above it is turned down whatever the cooldown says.
        Assert.False(detector.TryHit(new GameObject("Branch").AddComponent<BoxCollider>()));
    }

    /// <summary>
    /// The maximum is only 0.1 here, next to a row of 0.3 for the hit. The hit must be reported all
    /// the same, because the event does not hang on what the stamina system can pay.
    /// </summary>
    [Fact]
    public void A_hit_without_stamina_still_raises_the_event()
    {
        var config = new StaminaConfig { MaxStamina = 0.1f, MinMaxStamina = 0.01f };
        config.Actions.Add(new StaminaActionData { Action = StaminaAction.FallingHit, StaminaCost = 0.3f, FatigueCost = 0f });
        var go = new GameObject("Stamina");
        go.SetActive(false);
        go.AddComponent<StaminaSystem>().Config = config;
        go.SetActive(true);
        var hits = 0;
        GlobalEventsManager.OnPlayerHitByFallingTree += () => hits++;
        Assert.True(Detector().TryHit(Trunk(5f)));
        Assert.Equal(1, hits);
    }

    /// <summary>
    /// From the origin, A and B both lie at a squared distance of 100 and A comes first in the
    /// list. From (4, -40, 0), B wins with 36 + 1600 = 1636 against 1796 for A and 2516 for C, so
    /// height counts as well.
    /// </summary>
    [Fact]
    public void The_closest_safe_point_is_found_by_squared_distance_and_the_first_of_equals_wins()
    {
        var teleport = new GameObject("FallThroughZone").AddComponent<StuckedTeleport>();
        Transform Point(string name, Vector3 p)
        {
            var t = new GameObject(name).transform;
            t.position = p;
            return t;
        }

        var a = Point("A", new Vector3(-10f, 0f, 0f));
        var b = Point("B", new Vector3(10f, 0f, 0f));
        var c = Point("C", new Vector3(0f, 0f, 30f));
        teleport.TeleportPoints.AddRange([a, b, c]);
        Assert.Same(a, teleport.GetClosestPoint(Vector3.Zero));
        Assert.Same(b, teleport.GetClosestPoint(new Vector3(4f, -40f, 0f)));
        Assert.Same(c, teleport.GetClosestPoint(new Vector3(0f, 0f, 25f)));
        // Only TeleportPoints was filled. The transport lookup has nothing to choose from and
        // throws instead of returning null.
        Assert.Throws<InvalidOperationException>(() => teleport.GetClosestTransportPoint(Vector3.Zero));
    }
}
