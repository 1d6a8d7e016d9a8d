using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>
/// Round logs on the ground: with rolling resistance they stop rolling and their islands sleep, as a pile in a yard
/// must; they still roll down steep ground, fall when what holds them goes, and wake when hit.
/// </summary>
public sealed class RollingResistanceTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private const float Radius = 0.175f;
    private const float Length = 2.4f;
    private const float Arm = 0.025f;
    private const float Friction = 0.5f;

    /// <summary>A height field 64 m square centred on the origin, rising <paramref name="slope"/> per metre along +Z.</summary>
    private static TerrainCollider Ground(float slope = 0f)
    {
        const int n = 33;
        var heights = new float[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                heights[z * n + x] = slope * z * 2f;
            }
        }

        var go = new GameObject("ground");
        go.transform.position = new Vector3(-32f, 0f, -32f);
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.SetHeights(n, n, heights, 64f, 64f);
        return terrain;
    }

    private static float GroundY(float slope, float z) => slope * (z + 32f);

    /// <summary>A 40 kg log lying along X.</summary>
    private static Rigidbody Log(Vector3 position, float arm = Arm, string name = "log")
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, Quaternion.Identity);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = 0;
        capsule.radius = Radius;
        capsule.height = Length;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 40f;
        rb.rollingResistance = arm;
        rb.friction = Friction;
        return rb;
    }

    /// <summary>Rows of logs side by side, each row nestled in the one below: bottom row of <paramref name="bottom"/>.</summary>
    private static List<Rigidbody> Pile(int bottom, float x = 0f)
    {
        var logs = new List<Rigidbody>();
        var y = Radius + 0.01f;
        for (var row = 0; row < bottom; row++)
        {
            var count = bottom - row;
            for (var i = 0; i < count; i++)
            {
                var z = (i - (count - 1) / 2f) * 2.02f * Radius;
                logs.Add(Log(new Vector3(x, y, z), name: $"log {row}.{i}"));
            }

            y += 2.02f * Radius * MathF.Sqrt(3f) / 2f;
        }

        return logs;
    }

    private static int Awake(IEnumerable<Rigidbody> logs) => logs.Count(l => !l.IsSleeping());

    /// <summary>Steps until every log sleeps, at most <paramref name="seconds"/>; the logs still awake then.</summary>
    private int AwakeAfterAtMost(IReadOnlyCollection<Rigidbody> logs, float seconds)
    {
        for (var t = 0f; t < seconds && Awake(logs) > 0; t += Build.Dt)
        {
            _host.Steps(1);
        }

        return Awake(logs);
    }

    [Fact]
    public void ASpunLogStopsAndSleepsWhileOneWithoutResistanceRollsOn()
    {
        Ground();
        var resisting = Log(new Vector3(0f, Radius + 0.01f, -10f));
        var free = Log(new Vector3(0f, Radius + 0.01f, 10f), arm: 0f);
        _host.Steps(5);
        foreach (var log in new[] { resisting, free })
        {
            // Rolling towards -Z at about 0.5 m/s.
            log.angularVelocity = new Vector3(-3f, 0f, 0f);
            log.velocity = new Vector3(0f, 0f, -3f * Radius);
        }

        var start = (resisting.position.Z, free.position.Z);
        _host.Steps(150); // 3 s

        Assert.True(resisting.IsSleeping(), $"the resisting log is awake, turning at {resisting.angularVelocity.Length():F3} rad/s");
        Assert.InRange(start.Item1 - resisting.position.Z, 0.05f, 0.6f);
        Assert.False(free.IsSleeping());
        Assert.True(free.angularVelocity.Length() > 2f, $"the free log slowed to {free.angularVelocity.Length():F3} rad/s");
        Assert.True(start.Item2 - free.position.Z > 1f, "the free log should have rolled on");
    }

    [Fact]
    public void ALogInTheAirKeepsItsSpin()
    {
        Physics.gravity = Vector3.Zero;
        var log = Log(new Vector3(0f, 20f, 0f));
        log.angularVelocity = new Vector3(2f, 0f, 0f);
        log.angularDrag = 0f;
        _host.Steps(50);
        Assert.Equal(2f, log.angularVelocity.X, 3);
    }

    [Fact]
    public void ADroppedPileFallsAsleepWithinSeconds()
    {
        Ground();
        var pile = Pile(3);
        // Loose logs dropped over the ground next to it, landing with whatever spin the triangles give them.
        for (var i = 0; i < 30; i++)
        {
            pile.Add(Log(new Vector3(-12f + i % 6 * 2.7f, 0.5f + i * 0.013f, 3f + i / 6 * 1.1f), name: $"loose {i}"));
        }

        Assert.Equal(0, AwakeAfterAtMost(pile, 15f));
        // The pile may spread as it settles, but its top log still lies on logs, not on the ground.
        Assert.True(pile[5].position.Y > 2.5f * Radius, $"the top log fell to {pile[5].position.Y:F2} m");
    }

    [Theory]
    [InlineData(0.03f, false)] // about 1.7°: gentler than the resistance holds, the log stays
    [InlineData(0.3f, true)] // about 17°: the log rolls downhill
    public void ALogRestsOnGentleGroundAndRollsDownSteepGround(float slope, bool rolls)
    {
        Ground(slope);
        var log = Log(new Vector3(0f, GroundY(slope, 0f) + Radius + 0.02f, 0f));
        _host.Steps(150);

        var moved = -log.position.Z;
        if (rolls)
        {
            Assert.True(moved > 1f, $"moved {moved:F2} m down the slope");
            Assert.False(log.IsSleeping());
        }
        else
        {
            Assert.InRange(moved, -0.1f, 0.1f);
            Assert.True(log.IsSleeping());
        }
    }

    [Fact]
    public void HittingOneLogWakesItsPileButNotAPileElsewhere()
    {
        Ground();
        var near = Pile(3);
        var far = Pile(3, x: 8f);
        Assert.Equal(0, AwakeAfterAtMost([.. near, .. far], 15f));
        _host.Steps(10);

        // The pile may have spread as it settled: the logs lying against the top one are those whose axes are a
        // log's thickness from its own (they all lie along X).
        var top = near[^1];
        static Vector2 Axis(Rigidbody log) => new(log.position.Y, log.position.Z);
        var touching = near.Where(l => l != top && Vector2.Distance(Axis(l), Axis(top)) < 2f * Radius + 0.02f).ToList();
        Assert.NotEmpty(touching);

        top.AddForce(new Vector3(0f, 0f, -80f), ForceMode.Impulse); // a 2 m/s knock
        _host.Steps(1);

        Assert.False(top.IsSleeping());
        Assert.All(touching, l => Assert.False(l.IsSleeping(), $"{l.name} under the knocked log sleeps on"));
        Assert.Equal(0, Awake(far));
        var left = AwakeAfterAtMost(near, 15f);
        Assert.True(left == 0, "awake: " + string.Join(", ", near.Where(l => !l.IsSleeping()).Select(l => $"{l.name} at {l.position}, {l.velocity.Length():F3} m/s")));
    }

    [Fact]
    public void TakingTheLogsUnderneathLetsTheTopOneFall()
    {
        Ground();
        var pile = Pile(2); // two side by side, one on top
        Assert.Equal(0, AwakeAfterAtMost(pile, 15f));
        _host.Steps(10);
        var top = pile[2];
        var restingHeight = top.position.Y;

        // Picked up: each is made kinematic and carried off, as the game's pickup does.
        foreach (var taken in pile.Take(2))
        {
            taken.isKinematic = true;
            taken.position += new Vector3(0f, 0f, 5f);
        }

        _host.Steps(100);

        Assert.True(top.position.Y < restingHeight - 1.5f * Radius, $"the top log hangs at {top.position.Y:F2} m (rested at {restingHeight:F2} m)");
        Assert.InRange(top.position.Y, Radius - 0.05f, Radius + 0.05f);
    }
}
