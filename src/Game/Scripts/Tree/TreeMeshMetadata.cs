using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The classification of every vertex of a trunk mesh against the tree's damage grid, taken once from the
/// undeformed mesh: its cell, its radial direction and how far it follows the cut, with copies of the mesh's
/// positions, normals and colours and the number of choppable vertices per cell.
/// </summary>
public sealed class TreeMeshMetadata
{
    private const float TwoPi = 6.2831855f;

    private readonly int[,] _choppableVertexCounts;

    private TreeMeshMetadata(TreeVertexInfo[] infos, Vector3[] vertices, Vector3[] normals, Color[] colors,
        Vector3[] meshRadialDirections, int[,] counts)
    {
        VertexInfos = infos;
        OriginalVertices = vertices;
        OriginalNormals = normals;
        OriginalColors = colors;
        MeshRadialDirections = meshRadialDirections;
        _choppableVertexCounts = counts;
    }

    /// <summary>One record per vertex, indexed by vertex index.</summary>
    public TreeVertexInfo[] VertexInfos { get; }

    /// <summary>The mesh's positions at build time.</summary>
    public Vector3[] OriginalVertices { get; }

    /// <summary>The mesh's normals at build time (zero vectors when it had none).</summary>
    public Vector3[] OriginalNormals { get; }

    /// <summary>The mesh's colours at build time (opaque black when it had none).</summary>
    public Color[] OriginalColors { get; }

    /// <summary>
    /// Each vertex's radial direction carried into mesh space: the mesh-space offset of one tree-space unit towards
    /// the vertex, so that a cut depth measured in the tree moves the vertex the right way however the mesh node is
    /// turned or scaled under the tree.
    /// </summary>
    public Vector3[] MeshRadialDirections { get; }

    /// <summary>Number of vertex records.</summary>
    public int VertexCount => VertexInfos.Length;

    /// <summary>The record of a vertex.</summary>
    public TreeVertexInfo GetVertexInfo(int vertexIndex) => VertexInfos[vertexIndex];

    /// <summary>Choppable vertices in a cell; the segment wraps around the ring, a layer outside the grid has none.</summary>
    public int GetChoppableVertexCount(int layerIndex, int segmentIndex)
    {
        var layers = _choppableVertexCounts.GetLength(0);
        var segments = _choppableVertexCounts.GetLength(1);
        if (layerIndex < 0 || layerIndex >= layers || segments == 0)
        {
            return 0;
        }

        var s = segmentIndex % segments;
        if (s < 0)
        {
            s += segments;
        }

        return _choppableVertexCounts[layerIndex, s];
    }

    /// <summary>
    /// Reads <paramref name="mesh"/> and classifies its vertices. Positions are in the space of
    /// <paramref name="meshNode"/>; cells are found in the space of <paramref name="treeNode"/>, with heights from
    /// <paramref name="trunkBaseLocalY"/>.
    /// </summary>
    public static TreeMeshMetadata Build(Mesh mesh, Transform? meshNode, Transform? treeNode, TreeChopConfig chopConfig,
        TreeConfig treeConfig, float trunkBaseLocalY)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(chopConfig);
        ArgumentNullException.ThrowIfNull(treeConfig);
        var vertices = mesh.vertices;
        var n = vertices.Length;
        var colors = mesh.colors;
        if (colors.Length != n)
        {
            colors = new Color[n];
            Array.Fill(colors, new Color(0f, 0f, 0f, 1f));
        }

        var normals = mesh.normals;
        if (normals.Length != n)
        {
            normals = new Vector3[n];
        }

        var layerCount = chopConfig.LayerCount;
        var segmentCount = Math.Max(1, chopConfig.SegmentCount);
        var counts = new int[Math.Max(layerCount, 0), segmentCount];
        var separate = meshNode is not null && treeNode is not null && !ReferenceEquals(meshNode, treeNode);
        var meshToTree = separate ? meshNode!.localToWorldMatrix * treeNode!.worldToLocalMatrix : Matrix4x4.Identity;
        var treeToMesh = separate ? treeNode!.localToWorldMatrix * meshNode!.worldToLocalMatrix : Matrix4x4.Identity;
        var infos = new TreeVertexInfo[n];
        var meshRadial = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var p = vertices[i];
            var q = separate ? Vector3.Transform(p, meshToTree) : p;
            var r = MathF.Sqrt(q.X * q.X + q.Z * q.Z);
            var radial = r > float.Epsilon ? new Vector3(q.X / r, 0f, q.Z / r) : Vector3.Zero;
            var h = q.Y - trunkBaseLocalY;
            var hasLayer = TreeGeometryUtility.TryGetLayerIndex(q.Y, trunkBaseLocalY, treeConfig.ChoppableHeight, layerCount, out var layer);
            var weight = GetDeformationWeight(chopConfig, treeConfig, h);
            var choppable = radial.LengthSquared() > float.Epsilon && hasLayer && weight > 0f;
            if (choppable)
            {
                var segment = GetSegmentIndex(q, segmentCount);
                counts[layer, segment]++;
                infos[i] = new TreeVertexInfo(i, p, q, normals[i], radial, r, layer, segment, true, weight);
                meshRadial[i] = separate ? Vector3.TransformNormal(radial, treeToMesh) : radial;
            }
            else
            {
                infos[i] = new TreeVertexInfo(i, p, q, normals[i], radial, r, -1, -1, false, 0f);
            }
        }

        return new TreeMeshMetadata(infos, (Vector3[])vertices.Clone(), (Vector3[])normals.Clone(), (Color[])colors.Clone(), meshRadial, counts);
    }

    /// <summary>The segment of a tree-space point: its angle from +z toward +x, wrapped into 0..count − 1.</summary>
    public static int GetSegmentIndex(Vector3 logicalPosition, int segmentCount)
    {
        var count = Math.Max(1, segmentCount);
        var angle = MathF.Atan2(logicalPosition.X, logicalPosition.Z);
        if (angle < 0f)
        {
            angle += TwoPi;
        }

        var segment = (int)MathF.Floor(angle / (TwoPi / count)) % count;
        return segment < 0 ? segment + count : segment;
    }

    /// <summary>
    /// How far a vertex at height <paramref name="localHeight"/> above the trunk base follows the cut: 0 in the
    /// frozen bands at the bottom and top of the choppable zone, rising smoothly to 1 over the transition bands
    /// (a hard step when a transition is 0).
    /// </summary>
    public static float GetDeformationWeight(TreeChopConfig chopConfig, TreeConfig treeConfig, float localHeight)
    {
        var bf = MathF.Max(chopConfig.BottomFrozenHeight, 0f);
        var tf = MathF.Max(chopConfig.TopFrozenHeight, 0f);
        var bt = MathF.Max(chopConfig.BottomTransitionHeight, 0f);
        var tt = MathF.Max(chopConfig.TopTransitionHeight, 0f);
        var ch = MathF.Max(treeConfig.ChoppableHeight, 0.001f);
        var bottom = bt > float.Epsilon ? Smooth((localHeight - bf) / bt) : localHeight - bf > 0f ? 1f : 0f;
        var u = ch - tf - localHeight;
        var top = tt > float.Epsilon ? Smooth(u / tt) : u > 0f ? 1f : 0f;
        return Math.Clamp(MathF.Min(bottom, top), 0f, 1f);
    }

    private static float Smooth(float x)
    {
        var t = Math.Clamp(x, 0f, 1f);
        return 3f * t * t - 2f * t * t * t;
    }
}
