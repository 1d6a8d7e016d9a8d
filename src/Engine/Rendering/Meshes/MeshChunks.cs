namespace Calderwynfield.Engine;

/// <summary>One draw-sized piece of a submesh: which mesh vertices it uses and its triangles in its own numbering.</summary>
public readonly record struct MeshChunk(int[] Vertices, int[] Triangles);

/// <summary>
/// Cuts a submesh into pieces that each touch at most a given number of vertices (65,535 for 16-bit indices),
/// keeping whole triangles and the triangle order. Each piece renumbers its vertices from 0 in first-use order.
/// </summary>
public static class MeshChunks
{
    /// <summary>The most vertices one 16-bit index buffer can address.</summary>
    public const int MaxVertices16 = ushort.MaxValue;

    /// <summary>Cuts submesh <paramref name="submesh"/> of a mesh into pieces of at most <paramref name="maxVertices"/> vertices.</summary>
    public static List<MeshChunk> Split(Mesh mesh, int submesh, int maxVertices = MaxVertices16)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "A piece needs room for one triangle.");
        }

        var src = mesh.GetTriangleSpan(submesh);
        var map = new int[mesh.vertexCount];
        Array.Fill(map, -1);
        var result = new List<MeshChunk>();
        var locals = new List<int>();
        var tris = new List<int>();
        for (var t = 0; t + 2 < src.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                var g = src[t + k];
                if (map[g] < 0 && (k == 0 || (g != src[t] && (k < 2 || g != src[t + 1]))))
                {
                    fresh++;
                }
            }

            if (locals.Count + fresh > maxVertices)
            {
                Flush();
            }

            for (var k = 0; k < 3; k++)
            {
                var g = src[t + k];
                if (map[g] < 0)
                {
                    map[g] = locals.Count;
                    locals.Add(g);
                }

                tris.Add(map[g]);
            }
        }

        if (tris.Count > 0)
        {
            Flush();
        }

        return result;

        void Flush()
        {
            result.Add(new MeshChunk(locals.ToArray(), tris.ToArray()));
            foreach (var g in locals)
            {
                map[g] = -1;
            }

            locals.Clear();
            tris.Clear();
        }
    }
}
