/*
 * Cuts a triangle mesh in two by testing the signed distance of triangle corners from a plane.
 * Split checks the source, then passes its triangles to SplitTriangle, which gives them whole to
 * one of two MeshBuildData builders or cuts them and records the crossing points in the result.
 * Only then can the caps be made: DistinctPoints reduces the crossings to a rim, AddCap fans a cap
 * over it for both builders, and ToMesh produces the meshes. Builders and result belong to one
 * call, and the splitter's fields hold just cap settings, so an instance carries nothing from one
 * split to the next.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// Cuts a trunk mesh in two along a plane and closes each half with a cap (a fan around the cut's centre,
/// optionally roughened and raised into a cone). Works in the mesh's own space and returns new meshes; the source
/// is only read. The cap goes into an extra last submesh of each half. Both caps wind the same way in space (along
/// the plane's normal), so the upper half's cap faces into its piece: draw the cap material two-sided.
/// </summary>
public sealed class TreeMeshSplitter
{
    /// <summary>A vertex counts as above the plane only when it is farther than this above it.</summary>
    public const float PlaneEpsilon = 0.0001f;

    /// <summary>Cut points closer than this are one point of the cap's rim.</summary>
    public const float CutPointEpsilon = 0.002f;

    /// <summary>The seed of the plain splitter.</summary>
    public const int DefaultSeed = 12345;

    /// <summary>
    /// Gates all cap shaping: when false, Noisy returns rim points unchanged and the centre offset
    /// is ignored, so the three amounts below have no effect.
    /// </summary>
    private readonly bool _useCapNoise;
    /// <summary>
    /// Largest shift of a rim point along the cap normal, in either direction and in mesh units;
    /// the radial amount is the same kind of limit towards or away from the cut's centre.
    /// </summary>
    private readonly float _capNormalNoise;
    private readonly float _capRadialNoise;
    private readonly float _capCenterOffset;
    private readonly int _capNoiseSeed;

    /// <summary>A splitter with flat caps and the default seed.</summary>
    public TreeMeshSplitter() : this(false, 0f, 0f, 0f, DefaultSeed) { }

    /// <summary>A splitter with its cap settings; negative amounts count as 0.</summary>
    public TreeMeshSplitter(bool useCapNoise, float capNormalNoise, float capRadialNoise, float capCenterOffset, int capNoiseSeed)
    {
        _useCapNoise = useCapNoise;
        _capNormalNoise = MathF.Max(capNormalNoise, 0f);
        _capRadialNoise = MathF.Max(capRadialNoise, 0f);
        _capCenterOffset = MathF.Max(capCenterOffset, 0f);
        _capNoiseSeed = capNoiseSeed;
    }

    public bool UseCapNoise => _useCapNoise;

    public int CapNoiseSeed => _capNoiseSeed;

    /// <summary>Splits by a horizontal plane at the break height.</summary>
    public TreeMeshSplitResult SplitByBreakLayer(Mesh? sourceMesh, int breakLayerIndex, float breakHeightLocal) =>
        Split(sourceMesh, breakLayerIndex, breakHeightLocal, new TreeMeshCutPlane(new Vector3(0f, breakHeightLocal, 0f), Vector3.UnitY));

    /// <summary>Splits by a plane; the result is invalid when the source is unusable or one side would be empty.</summary>
    public TreeMeshSplitResult Split(Mesh? sourceMesh, int breakLayerIndex, float breakHeightLocal, TreeMeshCutPlane cutPlane)
    {
        // The layer and height are recorded for the caller even when the split fails. They do not
        // steer the cut here: the plane alone decides where it goes.
        var result = new TreeMeshSplitResult { BreakLayerIndex = breakLayerIndex, BreakHeightLocal = breakHeightLocal };
        if (sourceMesh is null || !EngineObject.Alive(sourceMesh) || sourceMesh.vertexCount == 0)
        {
            return result;
        }

        var indexTotal = 0;
        for (var s = 0; s < sourceMesh.subMeshCount; s++)
        {
            indexTotal += sourceMesh.GetIndexCount(s);
        }

        // Fewer than three indices cannot form a triangle, so there is nothing to cut.
        if (indexTotal <= 2)
        {
            return result;
        }

        // The source's submeshes keep their numbers 0 to n - 1 in both halves, and the added slot
        // n takes the cap. A source with 2 submeshes gives halves with 3, the cap in submesh 2.
        var n = Math.Max(1, sourceMesh.subMeshCount);
        var lower = new MeshBuildData(n + 1);
        var upper = new MeshBuildData(n + 1);
        var positions = sourceMesh.vertices;
        var count = positions.Length;
        var normals = sourceMesh.normals;
        var uvs = sourceMesh.uv;
        var colors = sourceMesh.colors;
        // An attribute array is used only when it has one entry per vertex. Otherwise Vertex below
        // supplies a default, which also avoids indexing past the end of an absent or short array.
        var hasNormals = normals.Length == count;
        var hasUvs = uvs.Length == count;
        var hasColors = colors.Length == count;
        for (var s = 0; s < n; s++)
        {
            var tris = sourceMesh.GetTriangles(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = Vertex(tris[t]);
                var b = Vertex(tris[t + 1]);
                var c = Vertex(tris[t + 2]);
                SplitTriangle(a, b, c, s, cutPlane, lower, upper, result);
            }
        }

        // A cut triangle feeds both builders, so an empty side means that no triangle crossed the
        // plane. A plane with a zero normal ends here too: its distances are all 0, which counts
        // as below, and the upper half stays empty.
        if (lower.TriangleCount == 0 || upper.TriangleCount == 0)
        {
            return result;
        }

        // Neighbouring triangles record the crossing of their shared edge separately. Removing the
        // repeats first keeps such points from pulling the mean towards them and from making
        // zero-width fan triangles.
        var distinct = DistinctPoints(result.CutPointsLower);
        var centre = Vector3.Zero;
        foreach (var p in distinct)
        {
            centre += p;
        }

        // Both halves can have triangles without any crossing, for example when separate pieces
        // lie on either side of the plane. The centre then stays at zero, AddCap adds nothing, and
        // the split still succeeds.
        if (distinct.Count > 0)
        {
            centre /= distinct.Count;
        }

        result.CutCenterLocal = centre;
        // The normal handed to AddCap points into the piece being capped: against the plane's
        // normal for the lower half, along it for the upper. AddCap relies on this to choose the
        // direction of the cone.
        AddCap(lower, distinct, centre, -cutPlane.LocalNormal, false, n);
        AddCap(upper, distinct, centre, cutPlane.LocalNormal, true, n);
        result.LowerMesh = lower.ToMesh("TreeSplit_Lower");
        result.UpperMesh = upper.ToMesh("TreeSplit_Upper");
        result.IsValid = result.LowerMesh is not null && result.UpperMesh is not null;
        return result;

        SourceVertex Vertex(int i) => new(positions[i], hasNormals ? normals[i] : Vector3.UnitY, hasUvs ? uvs[i] : Vector2.Zero,
            hasColors ? colors[i] : new Color(0f, 0f, 0f, 1f));
    }

    /// <summary>The cut points without repeats: a point within <see cref="CutPointEpsilon"/> of a kept one is dropped.</summary>
    public static List<Vector3> DistinctPoints(IReadOnlyList<Vector3> points)
    {
        // Compares against kept points only, so the order of the input matters. With points at 0,
        // 0.0015 and 0.003 along a line, the second is dropped as too near the first, but the
        // third is kept because it is 0.003 from the first.
        var kept = new List<Vector3>();
        const float limit = CutPointEpsilon * CutPointEpsilon;
        foreach (var p in points)
        {
            var near = false;
            foreach (var k in kept)
            {
                if (Vector3.DistanceSquared(p, k) <= limit)
                {
                    near = true;
                    break;
                }
            }

            if (!near)
            {
                kept.Add(p);
            }
        }

        return kept;
    }

    /// <summary>
    /// A value in [0, 1] that depends only on the point (to a millimetre), the seed and the salt, so that a cap looks
    /// the same whenever the same mesh is split with the same seed.
    /// </summary>
    public static float GetDeterministicNoise01(Vector3 p, int seed, int salt)
    {
        unchecked
        {
            // Rounding to whole thousandths makes tiny float differences hash alike: 0.0004 and 0
            // both become 0. The multiplications below are meant to overflow, hence the unchecked
            // block.
            var x = (int)MathF.Round(p.X * 1000f, MidpointRounding.ToEven);
            var y = (int)MathF.Round(p.Y * 1000f, MidpointRounding.ToEven);
            var z = (int)MathF.Round(p.Z * 1000f, MidpointRounding.ToEven);
            var h = seed * 486187739 + x;
            h = h * 16777619 + y;
            h = h * 374761393 + z;
            h = h * 668265263 + salt;
            h ^= h >> 13;
            h *= 1274126177;
            h ^= h >> 16;
            // Reads the hash as unsigned and scales it by 2^-32. Values near the top of the range
            // round up to 2^32 when converted to float, so exactly 1 can be returned.
            return (uint)h * (1f / 4294967296f);
        }
    }

    private static void SplitTriangle(SourceVertex a, SourceVertex b, SourceVertex c, int submesh, TreeMeshCutPlane plane,
        MeshBuildData lower, MeshBuildData upper, TreeMeshSplitResult result)
    {
        var da = plane.GetSignedDistance(a.Position);
        var db = plane.GetSignedDistance(b.Position);
        var dc = plane.GetSignedDistance(c.Position);
        // A corner on the plane, or above it by no more than the epsilon, counts as lower. Every
        // corner thus has one side, and the number of upper corners, 0 to 3, selects the case.
        var ua = da > PlaneEpsilon;
        var ub = db > PlaneEpsilon;
        var uc = dc > PlaneEpsilon;
        var ups = (ua ? 1 : 0) + (ub ? 1 : 0) + (uc ? 1 : 0);
        switch (ups)
        {
            case 3:
                upper.AddTriangle(a, b, c, submesh);
                return;
            case 0:
                lower.AddTriangle(a, b, c, submesh);
                return;
            case 1:
                // The single upper vertex first, keeping the winding.
                if (ub)
                {
                    (a, b, c, da, db, dc) = (b, c, a, db, dc, da);
                }
                else if (uc)
                {
                    (a, b, c, da, db, dc) = (c, a, b, dc, da, db);
                }

                Cut(a, b, c, da, db, dc, upper, lower);
                return;
            default:
                // The single lower vertex first.
                if (ua)
                {
                    // Here a is upper, so the lone lower corner is c if b is upper as well, and b
                    // otherwise. Both assignments rotate the corners cyclically; a plain swap
                    // would reverse the triangle's facing.
                    if (ub)
                    {
                        (a, b, c, da, db, dc) = (c, a, b, dc, da, db);
                    }
                    else
                    {
                        (a, b, c, da, db, dc) = (b, c, a, db, dc, da);
                    }
                }

                Cut(a, b, c, da, db, dc, lower, upper);
                return;
        }

        void Cut(SourceVertex apex, SourceVertex b1, SourceVertex c1, float dApex, float dB, float dC, MeshBuildData apexSide, MeshBuildData otherSide)
        {
            // The cut leaves a triangle at the apex and a four-sided piece b1, c1, y, x on the
            // other side, which is split along the diagonal from b1 to y. All three new triangles
            // keep the winding of the one they replace.
            var x = Crossing(apex, b1, dApex, dB);
            var y = Crossing(apex, c1, dApex, dC);
            apexSide.AddTriangle(apex, x, y, submesh);
            otherSide.AddTriangle(b1, c1, y, submesh);
            otherSide.AddTriangle(b1, y, x, submesh);
            result.CutPointsLower.Add(x.Position);
            result.CutPointsLower.Add(y.Position);
            result.CutPointsUpper.Add(x.Position);
            result.CutPointsUpper.Add(y.Position);
        }
    }

    private static SourceVertex Crossing(SourceVertex e, SourceVertex f, float de, float df)
    {
        // The two distances lie on different sides of the epsilon, so the divisor is not zero.
        // With de = 0.3 and df = -0.1, t is 0.3 / 0.4 = 0.75. The clamp matters when the lower
        // corner is slightly above the plane: de = 0.3 and df = 0.00005 would give t just over 1,
        // beyond the edge's end.
        var t = Math.Clamp(de / (de - df), 0f, 1f);
        var normal = Vector3.Lerp(e.Normal, f.Normal, t);
        var length = normal.Length();
        normal = length <= 0.00001f ? Vector3.Zero : normal / length;
        return new SourceVertex(Vector3.Lerp(e.Position, f.Position, t), normal, Vector2.Lerp(e.Uv, f.Uv, t), Color.Lerp(e.Color, f.Color, t));
    }

    private void AddCap(MeshBuildData data, List<Vector3> points, Vector3 centre, Vector3 capNormal, bool isUpper, int submesh)
    {
        // Fewer than three rim points enclose no area, so the half is left without a cap and its
        // cap submesh stays empty.
        if (points.Count <= 2)
        {
            return;
        }

        var (u, v) = Frame(capNormal);
        var sorted = new List<Vector3>(points);
        // Orders the rim by angle around the centre, since the points arrive in triangle order.
        // This follows the outline as long as a ray from the centre meets it once.
        sorted.Sort((p, q) => Key(p).CompareTo(Key(q)));
        // The cap normal points into the piece, so subtracting it moves the apex outwards: up from
        // the lower half and down from the upper one, when the plane is horizontal.
        var apex = _useCapNoise && _capCenterOffset > 0f ? centre - capNormal * _capCenterOffset : centre;
        var m = sorted.Count;
        var centreVertex = new SourceVertex(apex, capNormal, Vector2.Zero, new Color(1f, 0f, 0f, 1f));
        for (var k = 0; k < m; k++)
        {
            var p = Noisy(sorted[k], k, centre, capNormal);
            var q = Noisy(sorted[(k + 1) % m], k + 1000, centre, capNormal);
            // The cross product's length is twice the triangle's area; slivers with practically
            // none are left out.
            if (Vector3.Cross(p - apex, q - apex).Length() < 0.00001f)
            {
                continue;
            }

            // Texture coordinates are in-plane distances from the centre in mesh units, so the
            // pattern's scale follows the trunk's size. Red is 0 on the rim and 1 at the centre,
            // which gives a gradient across the cap.
            var pv = new SourceVertex(p, capNormal, CapUv(p), new Color(0f, 0f, 0f, 1f));
            var qv = new SourceVertex(q, capNormal, CapUv(q), new Color(0f, 0f, 0f, 1f));
            // The two halves pass opposite normals, so their rims are sorted in opposite
            // directions. Swapping the corners for the lower half cancels that and gives both caps
            // the same winding.
            if (isUpper)
            {
                data.AddTriangle(centreVertex, pv, qv, submesh);
            }
            else
            {
                data.AddTriangle(centreVertex, qv, pv, submesh);
            }
        }

        float Key(Vector3 p) => MathF.Atan2(Vector3.Dot(p - centre, v), Vector3.Dot(p - centre, u));

        Vector2 CapUv(Vector3 p) => new(Vector3.Dot(p - centre, u), Vector3.Dot(p - centre, v));
    }

    private Vector3 Noisy(Vector3 p, int index, Vector3 centre, Vector3 capNormal)
    {
        if (!_useCapNoise)
        {
            return p;
        }

        var offset = p - centre;
        // Removes the part of the offset along the normal, so that the radial shift stays within
        // the cut plane. A point at the centre has no radial direction and moves along the normal
        // only.
        offset -= capNormal * Vector3.Dot(offset, capNormal);
        var lengthSquared = offset.LengthSquared();
        var length = MathF.Sqrt(lengthSquared);
        var radial = lengthSquared > float.Epsilon && length > 0.00001f ? offset / length : Vector3.Zero;
        var u1 = GetDeterministicNoise01(p, _capNoiseSeed, 2 * index + 11);
        var u2 = GetDeterministicNoise01(p, _capNoiseSeed, 2 * index + 29);
        // Maps noise from 0..1 to -1..1 before scaling: 0.75 becomes 0.5, half the configured
        // amount outwards along that direction.
        return p + capNormal * ((2f * u1 - 1f) * _capNormalNoise) + radial * ((2f * u2 - 1f) * _capRadialNoise);
    }

    private static (Vector3 U, Vector3 V) Frame(Vector3 normal)
    {
        // Builds two axes in the cut plane, with u cross v pointing along the normal. A vertical
        // normal, as in a horizontal cut, is parallel to the Y axis and gives a zero cross
        // product, so the X axis is used instead.
        var cross = Vector3.Cross(normal, Vector3.UnitY);
        if (cross.LengthSquared() <= float.Epsilon)
        {
            cross = Vector3.Cross(normal, Vector3.UnitX);
        }

        var u = NormalizeOrZero(cross);
        return (u, NormalizeOrZero(Vector3.Cross(normal, u)));
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }

    private readonly record struct SourceVertex(Vector3 Position, Vector3 Normal, Vector2 Uv, Color Color);

    /// <summary>Growing vertex and index lists of one half; no vertex is shared between triangles.</summary>
    private sealed class MeshBuildData
    {
        /// <summary>
        /// The four attribute lists run in parallel and must grow together, as Add does, because
        /// the submesh indices refer to one position in all of them.
        /// </summary>
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Color> _colors = new();
        private readonly List<int>[] _submeshes;

        public MeshBuildData(int submeshCount)
        {
            _submeshes = new List<int>[Math.Max(1, submeshCount)];
            for (var i = 0; i < _submeshes.Length; i++)
            {
                _submeshes[i] = new List<int>();
            }
        }

        public int TriangleCount { get; private set; }

        public void AddTriangle(SourceVertex a, SourceVertex b, SourceVertex c, int submesh)
        {
            var list = _submeshes[Math.Clamp(submesh, 0, _submeshes.Length - 1)];
            // The new corners take the next three indices: the first triangle gets 0, 1, 2 and the
            // second 3, 4, 5, whichever submeshes they go to.
            var start = _positions.Count;
            Add(a);
            Add(b);
            Add(c);
            list.Add(start);
            list.Add(start + 1);
            list.Add(start + 2);
            TriangleCount++;
        }

        private void Add(SourceVertex v)
        {
            _positions.Add(v.Position);
            _normals.Add(v.Normal);
            _uvs.Add(v.Uv);
            _colors.Add(v.Color);
        }

        public Mesh? ToMesh(string name)
        {
            if (_positions.Count == 0)
            {
                return null;
            }

            var mesh = new Mesh(name);
            mesh.SetVertices(_positions);
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUVs(_uvs.ToArray());
            mesh.SetColors(_colors);
            // The count is set before the lists are assigned, and empty lists are assigned too, so
            // that submesh numbers still match the source and the cap stays last.
            mesh.subMeshCount = _submeshes.Length;
            for (var s = 0; s < _submeshes.Length; s++)
            {
                mesh.SetTriangles(_submeshes[s], s);
            }

            // Comes after the triangles are in place, because face directions are computed from
            // them.
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
