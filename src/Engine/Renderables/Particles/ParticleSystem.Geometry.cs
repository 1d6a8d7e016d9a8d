using System.Runtime.InteropServices;
using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class ParticleSystem
{
    private int[] _order = [];
    private float[] _depth = [];

    /// <summary>The world position of a live particle.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : Vector3.Transform(p.position, transform.localToWorldMatrix);

    /// <summary>The colour a live particle shows now: its start colour times the colour over lifetime.</summary>
    public Color CurrentColor(in Particle p) =>
        colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(p.NormalizedAge) : p.startColor;

    /// <summary>
    /// Appends four corners per live particle (bottom-left, bottom-right, top-right, top-left; draw triangles
    /// 0-1-2 and 0-2-3 of each four) facing a camera whose right and up axes are given; with
    /// <paramref name="sortBackToFront"/>, farthest particle first from <paramref name="cameraPosition"/> so
    /// blended quads draw in order (opaque or additive looks may skip the sort). Answers the number of quads.
    /// </summary>
    public int BuildBillboards(Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp, List<ParticleVertex> into,
        bool sortBackToFront = true)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = _count;
        if (_order.Length < n)
        {
            _order = new int[_particles.Length];
            _depth = new float[_particles.Length];
        }

        for (var i = 0; i < n; i++)
        {
            _order[i] = i;
            if (sortBackToFront)
            {
                _depth[i] = -Vector3.DistanceSquared(WorldPosition(_particles[i]), cameraPosition);
            }
        }

        if (sortBackToFront)
        {
            Array.Sort(_depth, _order, 0, n);
        }
        var start = into.Count;
        CollectionsMarshal.SetCount(into, start + n * 4);
        var span = CollectionsMarshal.AsSpan(into)[start..];
        for (var k = 0; k < n; k++)
        {
            ref readonly var p = ref _particles[_order[k]];
            var centre = WorldPosition(p);
            var half = p.startSize * 0.5f;
            var r = cameraRight * half;
            var u = cameraUp * half;
            Color32 c = CurrentColor(p);
            var q = span.Slice(k * 4, 4);
            q[0] = new ParticleVertex { position = centre - r - u, uv = new Vector2(0f, 0f), color = c };
            q[1] = new ParticleVertex { position = centre + r - u, uv = new Vector2(1f, 0f), color = c };
            q[2] = new ParticleVertex { position = centre + r + u, uv = new Vector2(1f, 1f), color = c };
            q[3] = new ParticleVertex { position = centre - r + u, uv = new Vector2(0f, 1f), color = c };
        }

        return n;
    }

    /// <summary>The quads facing <paramref name="camera"/> (see <see cref="BuildBillboards(Vector3, Vector3, Vector3, List{ParticleVertex}, bool)"/>).</summary>
    public int BuildBillboards(Camera camera, List<ParticleVertex> into, bool sortBackToFront = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.transform;
        return BuildBillboards(t.position, t.right, t.up, into, sortBackToFront);
    }
}
