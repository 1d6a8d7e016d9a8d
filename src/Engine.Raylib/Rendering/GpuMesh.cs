using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: each submesh becomes one or more native meshes with 16-bit indices. A
/// submesh that touches more than 65,535 vertices is cut into chunks of whole triangles, each with its own
/// compact vertex range. Value edits (same vertices and indices) refill the buffers in place; shape changes
/// rebuild them.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int MaxChunkVertices = MeshChunks.MaxVertices16;

    private sealed class Chunk
    {
        public RlMesh Native;
        public int[] Remap = [];
    }

    private readonly List<Chunk>[] _submeshes;
    private int _version;
    private int _topology;

    public GpuMesh(Mesh mesh)
    {
        _submeshes = new List<Chunk>[mesh.subMeshCount];
        Build(mesh);
    }

    public int SubmeshCount => _submeshes.Length;

    /// <summary>The renderer frame in which this copy was last drawn.</summary>
    public int LastUsedFrame { get; set; }

    /// <summary>Uploads again when the mesh changed since the last call; false when the shape changed (rebuild needed).</summary>
    public bool Refresh(Mesh mesh)
    {
        if (mesh.Version == _version)
        {
            return true;
        }

        if (mesh.TopologyVersion != _topology || mesh.subMeshCount != _submeshes.Length)
        {
            return false;
        }

        foreach (var list in _submeshes)
        {
            foreach (var c in list)
            {
                var vc = c.Native.VertexCount;
                var staging = Staging.For(vc);
                Fill(mesh, c.Remap, staging.Positions, staging.Normals, staging.TexCoords, staging.Colors, staging.Tangents);
                Raylib_cs.Raylib.UpdateMeshBuffer(c.Native, 0, staging.Positions.AsSpan(0, vc), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(c.Native, 1, staging.TexCoords.AsSpan(0, vc), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(c.Native, 2, staging.Normals.AsSpan(0, vc), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(c.Native, 3, staging.Colors.AsSpan(0, vc), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(c.Native, 4, staging.Tangents.AsSpan(0, vc), 0);
            }
        }

        _version = mesh.Version;
        return true;
    }

    /// <summary>Vertices held by the native pieces (a vertex on a chunk seam counts in each).</summary>
    public int VertexCount
    {
        get
        {
            var n = 0;
            foreach (var list in _submeshes)
            {
                foreach (var c in list)
                {
                    n += c.Native.VertexCount;
                }
            }

            return n;
        }
    }

    /// <summary>Triangles one submesh draws.</summary>
    public int TriangleCount(int submesh)
    {
        var n = 0;
        foreach (var chunk in _submeshes[submesh])
        {
            n += chunk.Native.TriangleCount;
        }

        return n;
    }

    /// <summary>Number of native pieces that draw one submesh.</summary>
    public int ChunkCount(int submesh) => _submeshes[submesh].Count;

    /// <summary>
    /// Draws every piece of one submesh with the shader and matrices already bound; returns the number of draw
    /// calls made.
    /// </summary>
    public int DrawSubmesh(int submesh)
    {
        var calls = 0;
        foreach (var chunk in _submeshes[submesh])
        {
            if (Rlgl.EnableVertexArray(chunk.Native.VaoId))
            {
                unsafe
                {
                    Rlgl.DrawVertexArrayElements(0, chunk.Native.TriangleCount * 3, null);
                }

                calls++;
            }
        }

        return calls;
    }

    /// <summary>
    /// Draws <paramref name="instances"/> copies of one submesh with an instanced program already bound: their model
    /// matrices lie in <paramref name="vbo"/> from <paramref name="byteOffset"/> on, read through the four attribute
    /// slots from <paramref name="attribute"/>. The slots are switched off again, so plain draws of the mesh stay
    /// as they were. Returns the draw calls made.
    /// </summary>
    public int DrawSubmeshInstanced(int submesh, int instances, uint vbo, int attribute, int byteOffset)
    {
        var calls = 0;
        foreach (var chunk in _submeshes[submesh])
        {
            if (!Rlgl.EnableVertexArray(chunk.Native.VaoId))
            {
                continue;
            }

            Rlgl.EnableVertexBuffer(vbo);
            for (var c = 0; c < 4; c++)
            {
                var loc = (uint)(attribute + c);
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttribute(loc, 4, 0x1406, false, 64, byteOffset + c * 16);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }

            unsafe
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, chunk.Native.TriangleCount * 3, null, instances);
            }

            for (var c = 0; c < 4; c++)
            {
                var loc = (uint)(attribute + c);
                Rlgl.SetVertexAttributeDivisor(loc, 0);
                Rlgl.DisableVertexAttribute(loc);
            }

            Rlgl.DisableVertexBuffer();
            calls++;
        }

        return calls;
    }

    /// <summary>Draws every submesh with the shader and matrices already bound (passes that ignore materials).</summary>
    public void DrawAll()
    {
        for (var sub = 0; sub < _submeshes.Length; sub++)
        {
            DrawSubmesh(sub);
        }
    }

    private void Build(Mesh mesh)
    {
        for (var s = 0; s < _submeshes.Length; s++)
        {
            var list = _submeshes[s] = new List<Chunk>();
            foreach (var piece in MeshChunks.Split(mesh, s, MaxChunkVertices))
            {
                list.Add(MakeChunk(mesh, piece));
            }
        }

        _version = mesh.Version;
        _topology = mesh.TopologyVersion;
    }

    private static Chunk MakeChunk(Mesh mesh, MeshChunk piece)
    {
        var tris = piece.Triangles;
        var native = new RlMesh(piece.Vertices.Length, tris.Length / 3);
        native.AllocVertices();
        native.AllocTexCoords();
        native.AllocNormals();
        native.AllocColors();
        native.AllocTangents();
        native.AllocIndices();
        var chunk = new Chunk { Native = native, Remap = piece.Vertices };
        Fill(mesh, chunk.Remap, native.VerticesAs<Vector3>(), native.NormalsAs<Vector3>(), native.TexCoordsAs<Vector2>(),
            native.ColorsAs<Raylib_cs.Color>(), native.TangentsAs<Vector4>());
        var idx = chunk.Native.IndicesAs<ushort>();
        for (var i = 0; i < tris.Length; i++)
        {
            idx[i] = (ushort)tris[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref chunk.Native, true);
        ReleaseCpuArrays(ref chunk.Native);
        return chunk;
    }

    /// <summary>
    /// Frees the native vertex and index arrays once the driver holds its own copy: drawing reads only the buffers,
    /// and a refresh fills shared staging arrays, so keeping them would hold every mesh twice in memory (three
    /// times with a software renderer, whose buffers are themselves in main memory).
    /// </summary>
    private static unsafe void ReleaseCpuArrays(ref RlMesh native)
    {
        Raylib_cs.Raylib.MemFree(native.Vertices);
        Raylib_cs.Raylib.MemFree(native.TexCoords);
        Raylib_cs.Raylib.MemFree(native.Normals);
        Raylib_cs.Raylib.MemFree(native.Colors);
        Raylib_cs.Raylib.MemFree(native.Tangents);
        Raylib_cs.Raylib.MemFree(native.Indices);
        native.Vertices = null;
        native.TexCoords = null;
        native.Normals = null;
        native.Colors = null;
        native.Tangents = null;
        native.Indices = null;
    }

    private static void Fill(Mesh mesh, int[] remap, Span<Vector3> vp, Span<Vector3> np, Span<Vector2> tp,
        Span<Raylib_cs.Color> cp, Span<Vector4> gp)
    {
        var pos = mesh.VertexSpan;
        var nrm = mesh.NormalSpan;
        var uv = mesh.UVSpan;
        var col = mesh.ColorSpan;
        var tan = mesh.TangentSpan;
        for (var i = 0; i < remap.Length; i++)
        {
            var g = remap[i];
            vp[i] = pos[g];
            np[i] = nrm.Length > 0 ? nrm[g] : Vector3.UnitY;
            tp[i] = uv.Length > 0 ? uv[g] : Vector2.Zero;
            gp[i] = tan.Length > 0 ? tan[g] : new Vector4(1f, 0f, 0f, 1f);
            // No colours read as black, as the shaders that use vertex colour expect.
            cp[i] = col.Length > 0 ? RlConvert.ToRaylib(col[g]) : new Raylib_cs.Color(0, 0, 0, 255);
        }
    }

    /// <summary>Arrays a refresh fills before handing them to the driver, shared by every mesh (render thread only).</summary>
    private sealed class Staging
    {
        private static Staging? _shared;

        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector2[] TexCoords = [];
        public Raylib_cs.Color[] Colors = [];
        public Vector4[] Tangents = [];

        public static Staging For(int vertices)
        {
            var s = _shared ??= new Staging();
            if (s.Positions.Length < vertices)
            {
                s.Positions = new Vector3[vertices];
                s.Normals = new Vector3[vertices];
                s.TexCoords = new Vector2[vertices];
                s.Colors = new Raylib_cs.Color[vertices];
                s.Tangents = new Vector4[vertices];
            }

            return s;
        }
    }

    public void Dispose()
    {
        foreach (var list in _submeshes)
        {
            if (list is null)
            {
                continue;
            }

            foreach (var c in list)
            {
                Raylib_cs.Raylib.UnloadMesh(c.Native);
            }

            list.Clear();
        }
    }
}
