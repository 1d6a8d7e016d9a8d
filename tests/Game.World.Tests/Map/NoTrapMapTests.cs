using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.World;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.Map;

/// <summary>
/// No place of the map holds the player fast: a capsule of the player's size walks into every corner along the
/// first-play tutorial's border and round every static object standing near another, and must be able to walk out
/// again. Lone convex objects cannot hold a capsule, so only the places where two things stand close are tried.
/// </summary>
public sealed class NoTrapMapTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>One step of the probe, m (a walking player's step at 60 frames a second).</summary>
    private const float Step = 0.08f;

    /// <summary>How far the probe must get from where it stood for a way out to count, m.</summary>
    private const float WayOut = 0.3f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private CharacterMotor _probe = null!;
    private readonly Collider[] _overlaps = new Collider[4];

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private static readonly Vector3[] Directions = Enumerable.Range(0, 8)
        .Select(i => new Vector3(MathF.Sin(i * MathF.PI / 4f), 0f, MathF.Cos(i * MathF.PI / 4f))).ToArray();

    [Fact]
    public void A_player_walked_into_any_corner_of_the_tutorial_border_and_of_the_static_objects_walks_out_again()
    {
        // The tutorial runs, so its border stands.
        var save = new SaveData();
        save.Tutorial.TutorialStage = TutorialFeature.StagesList.Asset.Stages.ToList().FindIndex(s => s!.ExpectedAction == TutorialActionTypes.Approach);
        new RoadPlayer(_host).Boot(save);
        var player = PlayerManager.Instance!.Controller!.Controller!;
        player.gameObject.SetActive(false);
        _probe = new GameObject("Probe").AddComponent<CharacterMotor>();
        _probe.radius = player.radius;
        _probe.capsuleHeight = player.capsuleHeight;
        _probe.stepOffset = player.stepOffset;
        _probe.slopeLimit = player.slopeLimit;
        _host.Step();

        var layout = WorldLayout.Default;
        var solid = EngineObject.FindObjectsOfType<Collider>()
            .Where(c => c.enabled && !c.isTrigger && c is not TerrainCollider && (c.attachedRigidbody is null || c.attachedRigidbody.isKinematic)
                        && c.gameObject.layer != _probe.gameObject.layer && c.bounds.size.X < 60f && c.bounds.size.Z < 60f)
            .ToList();
        var border = solid.Where(c => c.transform.parent?.name == "TutorialRestrictionBorder").ToList();
        Assert.NotEmpty(border);
        var objects = solid.Except(border).ToList();

        var tries = new List<(Vector3 From, Vector3 Toward, string What)>();
        var corners = layout.TutorialBorder;
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            var along = Vector2.Normalize(b - a);
            var normal = new Vector2(-along.Y, along.X);
            var mid = (a + b) * 0.5f;
            if (!layout.IsInsideTutorialBorder(mid + normal * 2f))
            {
                normal = -normal;
            }

            var length = Vector2.Distance(a, b);
            for (var d = 0.25f; d < length; d += 0.5f)
            {
                var p = a + along * d;
                var inside = p + normal * 1.5f;
                tries.Add((Ground(new Vector3(inside.X, 0f, inside.Y)), -new Vector3(normal.X, 0f, normal.Y), $"border edge {i} at ({p.X:F1}, {p.Y:F1})"));
            }
        }

        foreach (var c in objects)
        {
            var box = c.bounds;
            var reach = new Vector3(box.extents.X + 1.2f, 0f, box.extents.Z + 1.2f);
            foreach (var dir in Directions)
            {
                var from = new Vector3(box.center.X + dir.X * reach.X, 0f, box.center.Z + dir.Z * reach.Z);
                // Only where something else stands close to this object can a capsule be held between the two.
                if (!solid.Any(o => !ReferenceEquals(o, c) && Near(o.bounds, from, 1.5f)))
                {
                    continue;
                }

                tries.Add((Ground(from), -dir, $"{Describe(c)} from {dir}"));
            }
        }

        // The corner between the border and the pickup's wreck, where a player once stuck fast at (7.7, 0.23, -16.9).
        tries.Add((Ground(new Vector3(6.5f, 0f, -18.5f)), Vector3.Normalize(new Vector3(2.5f, 0f, 3f)), "the corner of the border and the wreck"));

        var trapped = new List<string>();
        var tried = 0;
        foreach (var (from, toward, what) in tries)
        {
            if (float.IsNaN(from.Y) || !Fits(from))
            {
                continue;
            }

            tried++;
            var into = WalkInto(from, toward);
            if (!CanWalkOut(into))
            {
                trapped.Add($"{what}: held at {into}");
            }
        }

        output.WriteLine($"{tried} corners tried of {tries.Count} ({objects.Count} objects, {border.Count} border walls)");
        Assert.True(trapped.Count == 0, $"{trapped.Count} places hold the player:\n" + string.Join("\n", trapped.Take(30)));
    }

    private static string Describe(Collider c) => $"{c.name} ({c.GetType().Name} under {c.transform.parent?.name}) at {c.bounds.center}";

    private static bool Near(Bounds b, Vector3 p, float distance)
    {
        var dx = MathF.Max(0f, MathF.Abs(p.X - b.center.X) - b.extents.X);
        var dz = MathF.Max(0f, MathF.Abs(p.Z - b.center.Z) - b.extents.Z);
        return dx * dx + dz * dz <= distance * distance && p.Y < b.max.Y + 2f;
    }

    /// <summary>The point on the ground below (x, z), or NaN where there is none.</summary>
    private Vector3 Ground(Vector3 at)
    {
        var top = new Vector3(at.X, 60f, at.Z);
        return Physics.Raycast(top, -Vector3.UnitY, out var hit, 120f) ? hit.point + new Vector3(0f, 0.02f, 0f) : new Vector3(at.X, float.NaN, at.Z);
    }

    private bool Fits(Vector3 feet)
    {
        var r = _probe.radius;
        return Physics.OverlapCapsuleNonAlloc(feet + new Vector3(0f, r + 0.05f, 0f), feet + new Vector3(0f, _probe.capsuleHeight - r, 0f), r - 0.02f,
            _overlaps, Physics.GetLayerCollisionMask(_probe.gameObject.layer), QueryTriggerInteraction.Ignore) == 0;
    }

    /// <summary>Walks from <paramref name="from"/> toward the obstacle until it goes no further (at most 3 m); where it stopped.</summary>
    private Vector3 WalkInto(Vector3 from, Vector3 toward)
    {
        _probe.SetPosition(from, updateGround: true);
        for (var i = 0; i < 3f / Step; i++)
        {
            var before = _probe.position;
            Walk(toward);
            if (Vector3.Distance(before, _probe.position) < Step * 0.1f)
            {
                break;
            }
        }

        return _probe.position;
    }

    /// <summary>True when from <paramref name="at"/> some direction leads at least <see cref="WayOut"/> away.</summary>
    private bool CanWalkOut(Vector3 at)
    {
        foreach (var dir in Directions)
        {
            _probe.SetPosition(at, updateGround: true);
            for (var i = 0; i < 8; i++)
            {
                Walk(dir);
            }

            var moved = _probe.position - at;
            if (new Vector2(moved.X, moved.Z).Length() >= WayOut)
            {
                return true;
            }
        }

        return false;
    }

    private void Walk(Vector3 direction) => _probe.Move(direction * Step + new Vector3(0f, -0.1f, 0f));
}
