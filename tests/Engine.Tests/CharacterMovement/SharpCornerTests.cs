/*
 * Builds a V of two walls for a given opening angle, walks a character into it and measures how
 * far it gets, in and out. Corner places the walls and returns half the angle in radians, from
 * which the tests derive positions inside the V. WalkFrom restarts the same character from a
 * chosen point for each attempt.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Tests.PhysicsWorld;

namespace Calderwynfield.Engine.Tests.CharacterMovement;

/// <summary>Two walls meeting at a sharp angle: the character slides along them into the corner and walks out again.</summary>
public sealed class SharpCornerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>Two walls of 6 m meeting at the origin, opening toward −z with <paramref name="angle"/> degrees between them.</summary>
    private static float Corner(float angle)
    {
        Build.Ground();
        var half = angle / 2f * MathF.PI / 180f;
        foreach (var side in new[] { -1f, 1f })
        {
            // For 90° the right wall ends at (4.24, 0, -4.24), and its box is centred halfway
            // there, raised by 1 m to stand on the ground and turned 135° so that its long z axis
            // follows the wall.
            var end = new Vector3(side * MathF.Sin(half), 0f, -MathF.Cos(half)) * 6f;
            var box = Build.StaticBox(end / 2f + Vector3.UnitY, new Vector3(0.6f, 2f, 6f), side < 0 ? "left" : "right");
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(end.X, end.Z));
        }

        return half;
    }

    private FirstPersonCharacterBase Character(Vector3 feet)
    {
        LayerMask.SetLayerName(8, "Player");
        var go = new GameObject("player");
        go.transform.position = feet;
        var c = go.AddComponent<FirstPersonCharacterBase>();
        c.motor.capsuleHeight = 1.8f;
        _host.Steps(10);
        return c;
    }

    /// <summary>
    /// Launching with zero velocity discards the speed left from the previous walk, so attempts do
    /// not affect each other. The result is the net distance, not the path length.
    /// </summary>
    private float WalkFrom(FirstPersonCharacterBase c, Vector3 at, Vector3 direction, int steps)
    {
        c.motor.SetPosition(at, updateGround: true);
        c.Launch(Vector3.Zero);
        c.movementDirection = Vector3.Normalize(direction);
        _host.Steps(steps);
        c.movementDirection = Vector3.Zero;
        return Vector3.Distance(at, c.transform.position);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(90f)]
    public void Walking_at_an_angle_into_a_sharp_corner_slides_deep_into_it_and_every_way_out_walks_out(float angle)
    {
        var half = Corner(angle);
        var c = Character(new Vector3(0f, 0.02f, -5f));
        // Deepest a capsule of radius 0.3 gets: where the gap between the walls' inner faces is its width.
        var deepest = -(0.3f + 0.3f) / MathF.Sin(half);
        foreach (var into in new[] { new Vector3(0.5f, 0f, 1f), new Vector3(-0.5f, 0f, 1f) })
        {
            WalkFrom(c, new Vector3(0f, 0.02f, -5f), into, 200);
            var held = c.transform.position;
            // At 15° the deepest point is z ≈ -4.60, only 0.4 m from the start, and at 90° it is
            // about -0.85.
            Assert.True(held.Z > deepest - 0.25f, $"{angle}°: slid along the wall only to {held}, the corner's end for the capsule is at z {deepest:F2}");

            // The diagonals run into a wall in the narrower corners, so leaving that way depends
            // on sliding.
            foreach (var way in new[] { -Vector3.UnitZ, new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), -into })
            {
                Assert.True(WalkFrom(c, held, way, 30) > 1f, $"{angle}°: from {held} the way {way} is blocked");
            }
        }
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_character_set_down_overlapping_both_walls_of_a_sharp_corner_is_pushed_clear_and_walks_away(float angle)
    {
        var half = Corner(angle);
        var c = Character(new Vector3(0f, 0.02f, -5f));
        // The inner faces meet at -0.3 / sin(half), and the centre is put 0.3 m outside that
        // point. At 30° this is z ≈ -1.46, with the capsule about 0.22 m deep in each wall.
        var inside = new Vector3(0f, 0.02f, -0.3f / MathF.Sin(half) - 0.3f);
        c.motor.SetPosition(inside);
        c.movementDirection = -Vector3.UnitZ;
        _host.Steps(30);
        Assert.True(Vector3.Distance(inside, c.transform.position) > 1f, $"{angle}°: held at {c.transform.position}");
    }
}
