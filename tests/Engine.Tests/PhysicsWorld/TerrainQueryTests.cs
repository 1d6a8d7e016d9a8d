/*
 * Compares a terrain collider's answers with known references: a mesh of the same triangles,
 * heights worked out by hand, and a character standing on it. Pair builds the terrain and its twin
 * mesh, and the first test enables them in turn so that the same probe and ray meet one at a time.
 * The second test changes scale, heights and the enabled flag, steps the host after each change
 * and reads the ground with GroundAt. The last one presses a character down on a large grid and
 * checks that it neither sinks nor drifts.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>
/// A height field answers penetration and single-collider rays from the cells under the query only. Each case is
/// checked against a triangle mesh collider of exactly the same triangles, which always tests every triangle.
/// </summary>
public sealed class TerrainQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 33 samples span 32 cells, so with a size of 32 a cell is 1 unit wide before scaling.
    /// </summary>
    private const int Samples = 33;
    private const float Size = 32f;

    /// <summary>A bumpy grid; the terrain and its twin mesh stand at the same pose (moved, turned and scaled).</summary>
    private static (TerrainCollider Terrain, MeshCollider Twin) Pair(Vector3 position, float yaw, Vector3 scale)
    {
        var heights = new float[Samples * Samples];
        var vertices = new Vector3[heights.Length];
        for (var z = 0; z < Samples; z++)
        {
            for (var x = 0; x < Samples; x++)
            {
                // Smooth waves of up to 1.5 plus small steps of 0 to 0.2 that repeat irregularly,
                // so neighbouring triangles differ in slope.
                var h = 1.5f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.3f) + 0.05f * ((x * 7 + z * 3) % 5);
                heights[z * Samples + x] = h;
                // Vertices use the same row-by-row index as the heights; GridTriangles.Indices has
                // to find them in that order for the twin to match.
                vertices[z * Samples + x] = new Vector3(x * Size / (Samples - 1), h, z * Size / (Samples - 1));
            }
        }

        // The pose and scale are set before the collider is added, and equally for both objects.
        GameObject Place(string name)
        {
            var go = new GameObject(name);
            go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
            go.transform.localScale = scale;
            return go;
        }

        var terrain = Place("terrain").AddComponent<TerrainCollider>();
        terrain.SetHeights(Samples, Samples, heights, Size, Size);
        var twin = Place("twin").AddComponent<MeshCollider>();
        twin.SetTriangles(vertices, GridTriangles.Indices(Samples, Samples));
        // The twin lies exactly on the terrain, so it starts inactive and the test switches
        // between them.
        twin.gameObject.SetActive(false);
        return (terrain, twin);
    }

    private static CapsuleCollider Probe()
    {
        var c = new GameObject("probe").AddComponent<CapsuleCollider>();
        c.radius = 0.35f;
        c.height = 1.8f;
        return c;
    }

    /// <summary>
    /// From the plain case to a turned one, then a grid widened and flattened, then one narrowed
    /// and made taller.
    /// </summary>
    public static TheoryData<float, float, float> Poses => new()
    {
        // yaw, scale x/z, scale y
        { 0f, 1f, 1f },
        { 37f, 1f, 1f },
        { 200f, 1.7f, 0.6f },
        { -90f, 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Penetration_and_rays_match_a_mesh_of_the_same_triangles(float yaw, float scaleXz, float scaleY)
    {
        var (terrain, twin) = Pair(new Vector3(-10f, 2f, 4f), yaw, new Vector3(scaleXz, scaleY, scaleXz));
        var probe = Probe();
        var rot = Quaternion.Euler(0f, yaw, 0f);
        var scale = new Vector3(scaleXz, scaleY, scaleXz);
        var checkedHits = 0;
        for (var i = 0; i < 60; i++)
        {
            // Points over the grid, on its edges and beyond it, sunk into the surface by varying depths.
            var gx = -3f + (i * 7 % 38);
            // Runs from -3 to 34 while the grid runs from 0 to 32. For example i = 0 gives (-3,
            // -3), off the grid, and i = 5 gives (32, 14), on its edge. After 38 values the places
            // repeat, but i % 10 then gives another depth.
            var gz = -3f + (i * 11 % 38);
            var local = new Vector3(gx, 0f, gz);
            // Scale, then turn, then move: the order in which the object's own transform places a
            // grid point.
            var world = new Vector3(-10f, 2f, 4f) + Vector3.Transform(local * scale, rot);
            var ground = terrain.SampleHeight(world.X, world.Z) + terrain.transform.position.Y;
            // The capsule's position lies 0.4 to 0.22 below the sampled surface.
            var at = new Vector3(world.X, ground - 0.4f + 0.02f * (i % 10), world.Z);

            twin.gameObject.SetActive(false);
            terrain.enabled = true;
            var hitT = Physics.ComputePenetration(probe, at, Quaternion.Identity, terrain, terrain.transform.position, terrain.transform.rotation,
                out var dirT, out var distT);
            // The ray starts 3 above the probe's position and is 6 long, so it passes through the
            // surface from above and ends below it.
            var rayT = terrain.Raycast(new Ray(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY), out var rayHitT, 6f);

            terrain.enabled = false;
            twin.gameObject.SetActive(true);
            var hitM = Physics.ComputePenetration(probe, at, Quaternion.Identity, twin, twin.transform.position, twin.transform.rotation,
                out var dirM, out var distM);
            var rayM = twin.Raycast(new Ray(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY), out var rayHitM, 6f);

            // The mesh's answer is the expected one. A miss has to agree too, which is what the
            // points beyond the grid test.
            Assert.Equal(hitM, hitT);
            Assert.True(rayM == rayT, $"ray {rayM} vs {rayT} at {at}, i {i}, mesh dist {rayHitM.distance}");
            if (hitM)
            {
                // Depth and direction are compared just for hits, since a miss has no contact to
                // describe.
                Assert.Equal(distM, distT, 3);
                Assert.True(Vector3.Distance(dirM, dirT) < 1e-3f, $"{dirM} vs {dirT} at {at}");
                checkedHits++;
            }

            if (rayM)
            {
                Assert.Equal(rayHitM.distance, rayHitT.distance, 3);
            }
        }

        // Guards against a run in which nearly all probes miss and the comparisons above prove
        // little.
        Assert.True(checkedHits > 30, $"only {checkedHits} of the probes were inside the ground");
    }

    /// <summary>The ground a ray straight down meets at a world x/z, through the whole world (null: nothing).</summary>
    private static float? GroundAt(float x, float z) =>
        Physics.Raycast(new Ray(new Vector3(x, 50f, z), -Vector3.UnitY), out var hit, 100f) ? hit.point.Y : null;

    [Fact]
    public void The_world_meets_the_grid_as_it_stands_when_filed_whatever_changed_since_its_heights_were_set()
    {
        const int n = 9;
        var heights = new float[n * n];
        for (var i = 0; i < heights.Length; i++)
        {
            // Heights rise along x alone, from 1 to 3, so a wrong x scale would show in the
            // result.
            heights[i] = 1f + 0.25f * (i % n);
        }

        // Grid set at scale 1, then the object scaled before the world first sees it.
        var terrain = new GameObject("terrain").AddComponent<TerrainCollider>();
        terrain.SetHeights(n, n, heights, 8f, 8f);
        terrain.transform.localScale = new Vector3(2f, 3f, 2f);
        _host.Step(1f / 60f);
        // x = 5 lies 2.5 grid units in: height (1 + 0.25 * 2.5) * 3.
        Assert.Equal(4.875f, GroundAt(5f, 5f)!.Value, 2);

        // New heights on a filed grid: the world meets the new ones.
        Array.Fill(heights, 0.5f);
        // The object's scale still applies: 0.5 * 3 = 1.5.
        terrain.SetHeights(n, n, heights, 8f, 8f);
        _host.Step(1f / 60f);
        Assert.Equal(1.5f, GroundAt(5f, 5f)!.Value, 2);

        // Taken out of the world and back: filed again from scratch.
        terrain.enabled = false;
        _host.Step(1f / 60f);
        // Nothing else stands in this world, so a missing terrain leaves the ray without a hit.
        Assert.Null(GroundAt(5f, 5f));
        terrain.enabled = true;
        _host.Step(1f / 60f);
        Assert.Equal(1.5f, GroundAt(5f, 5f)!.Value, 2);
    }

    [Fact]
    public void A_character_resting_on_a_large_height_field_stands_still_on_it()
    {
        const int n = 257;
        var heights = new float[n * n];
        for (var i = 0; i < heights.Length; i++)
        {
            // Gentle waves along x: 0.3 high, with a slope of at most about 0.03 per metre.
            heights[i] = 0.3f * MathF.Sin(i % n * 0.1f);
        }

        var terrain = new GameObject("big terrain").AddComponent<TerrainCollider>();
        terrain.transform.position = new Vector3(-128f, 0f, -128f);
        terrain.SetHeights(n, n, heights, 256f, 256f);
        var character = new GameObject("character").AddComponent<CharacterMotor>();
        // Starts 5 cm inside the ground, so the motor has to bring the character up to the
        // surface. The terrain stands at y = 0, so the sampled height needs no offset.
        var start = new Vector3(10.3f, terrain.SampleHeight(10.3f, 5f) - 0.05f, 5f);
        character.SetPosition(start);
        for (var i = 0; i < 30; i++)
        {
            _host.Step(1f / 60f);
            // A steady push downwards keeps the character in contact; a response that slid along
            // the slope would add up over 30 moves.
            character.Move(new Vector3(0f, -0.2f, 0f));
        }

        Assert.True(character.isGrounded);
        Assert.Same(terrain, character.groundCollider);
        var ground = terrain.SampleHeight(character.position.X, character.position.Z);
        Assert.InRange(character.position.Y - ground, -0.01f, 0.06f);
        // Height is left out here: rising out of the ground is expected, moving sideways by more
        // than 5 cm is not.
        Assert.InRange(Vector3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(character.position.X, 0f, character.position.Z)), 0f, 0.05f);
    }
}
