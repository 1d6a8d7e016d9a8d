using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.World.Building;

/// <summary>
/// The terrain sampled on a regular grid: the heights the collider uses and the render tiles made from the very
/// same samples and triangles, so what the player sees is what the player stands on. Vertices are coloured by the
/// surface kind under them (grass, forest floor, dirt, sand, concrete, wood), varied a little and darkened on
/// steep slopes, so one vertex-coloured material draws all the ground.
/// </summary>
internal sealed class TerrainSurface
{
    /// <summary>Grid spacing, in metres.</summary>
    public const float CellSize = 2f;

    /// <summary>Cells along one side of a render tile (26 × 26 = 676 vertices per tile).</summary>
    public const int TileCells = 25;

    private readonly WorldLayout _layout;

    public TerrainSurface(WorldLayout layout)
    {
        _layout = layout;
        Cells = (int)MathF.Round(2f * TerrainShape.HalfExtent / CellSize);
        Samples = Cells + 1;
        Heights = new float[Samples * Samples];
        for (var z = 0; z < Samples; z++)
        {
            for (var x = 0; x < Samples; x++)
            {
                var p = PointAt(x, z);
                Heights[z * Samples + x] = layout.Terrain.SampleHeight(p.X, p.Y);
            }
        }
    }

    /// <summary>Cells along one side of the map.</summary>
    public int Cells { get; }

    /// <summary>Samples along one side of the map (cells + 1).</summary>
    public int Samples { get; }

    /// <summary>Heights in rows along z, columns along x, from the map's south-west corner.</summary>
    public float[] Heights { get; }

    /// <summary>The world corner of the grid (south-west, at height 0).</summary>
    public static Vector3 Origin => new(-TerrainShape.HalfExtent, 0f, -TerrainShape.HalfExtent);

    /// <summary>Extent of the grid along x and z.</summary>
    public float Size => Cells * CellSize;

    /// <summary>
    /// The height of the sampled ground at a world x/z (clamped to the map): the same two triangles per cell as the
    /// collider and the render tiles, so it is where a body actually rests.
    /// </summary>
    public float HeightAt(float worldX, float worldZ)
    {
        var fx = Math.Clamp((worldX - Origin.X) / CellSize, 0f, Cells);
        var fz = Math.Clamp((worldZ - Origin.Z) / CellSize, 0f, Cells);
        var x0 = Math.Min((int)fx, Cells - 1);
        var z0 = Math.Min((int)fz, Cells - 1);
        float tx = fx - x0, tz = fz - z0;
        float h00 = H(x0, z0), h10 = H(x0 + 1, z0), h01 = H(x0, z0 + 1), h11 = H(x0 + 1, z0 + 1);
        return tx + tz <= 1f
            ? h00 + (h10 - h00) * tx + (h01 - h00) * tz
            : h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - tz);
    }

    /// <summary>The sampled ground's normal at a world x/z, from its heights half a metre around.</summary>
    public Vector3 NormalAt(float worldX, float worldZ)
    {
        const float e = 0.5f;
        var dx = (HeightAt(worldX + e, worldZ) - HeightAt(worldX - e, worldZ)) / (2f * e);
        var dz = (HeightAt(worldX, worldZ + e) - HeightAt(worldX, worldZ - e)) / (2f * e);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The ground colour of a surface kind.</summary>
    public static Color ColorOf(SurfaceType surface) => surface switch
    {
        SurfaceType.Leafes => new Color(0.31f, 0.33f, 0.17f),
        SurfaceType.Dirt => new Color(0.52f, 0.42f, 0.29f),
        SurfaceType.Sand => new Color(0.71f, 0.65f, 0.48f),
        SurfaceType.Concrete => new Color(0.58f, 0.57f, 0.54f),
        SurfaceType.Wood => new Color(0.55f, 0.4f, 0.25f),
        SurfaceType.Water => new Color(0.36f, 0.34f, 0.26f),
        _ => new Color(0.37f, 0.51f, 0.22f),
    };

    /// <summary>
    /// Sample steps of each tile's versions, most detailed first: every sample, every second, every fifth. The far
    /// versions take their heights, colours and normals from the very samples they keep.
    /// </summary>
    public static readonly int[] LodSteps = [1, 2, 5];

    /// <summary>
    /// The render tiles, each with vertices relative to <see cref="Origin"/>: one mesh per step of
    /// <see cref="LodSteps"/>. The coarser meshes hang a skirt down from their inner edges, deep enough to close
    /// the crack where they meet a tile drawn at another step.
    /// </summary>
    public IEnumerable<(int TileX, int TileZ, Mesh[] Levels)> Tiles()
    {
        var colors = new Color[Samples * Samples];
        var normals = new Vector3[Samples * Samples];
        for (var z = 0; z < Samples; z++)
        {
            for (var x = 0; x < Samples; x++)
            {
                var i = z * Samples + x;
                var dx = (H(x + 1, z) - H(x - 1, z)) / (2f * CellSize);
                var dz = (H(x, z + 1) - H(x, z - 1)) / (2f * CellSize);
                normals[i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                colors[i] = GroundColor(PointAt(x, z), normals[i]);
            }
        }

        var tiles = (Cells + TileCells - 1) / TileCells;
        for (var tz = 0; tz < tiles; tz++)
        {
            for (var tx = 0; tx < tiles; tx++)
            {
                var levels = new Mesh[LodSteps.Length];
                var skirt = SkirtDepth(tx, tz);
                for (var l = 0; l < levels.Length; l++)
                {
                    levels[l] = Tile(tx, tz, LodSteps[l], l == 0 ? 0f : skirt, normals, colors);
                }

                yield return (tx, tz, levels);
            }
        }
    }

    /// <summary>The sample offsets a step keeps along a tile side of <paramref name="cells"/> cells: 0, step, 2 step… and the last.</summary>
    private static int[] Kept(int cells, int step)
    {
        var kept = new List<int>();
        for (var i = 0; i < cells; i += step)
        {
            kept.Add(i);
        }

        kept.Add(cells);
        return kept.ToArray();
    }

    private Mesh Tile(int tx, int tz, int step, float skirt, Vector3[] normals, Color[] colors)
    {
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int x1 = Math.Min(Cells, x0 + TileCells), z1 = Math.Min(Cells, z0 + TileCells);
        var xs = Kept(x1 - x0, step);
        var zs = Kept(z1 - z0, step);
        int w = xs.Length, d = zs.Length;
        var pos = new List<Vector3>(w * d);
        var nrm = new List<Vector3>(w * d);
        var col = new List<Color>(w * d);
        foreach (var oz in zs)
        {
            foreach (var ox in xs)
            {
                var g = (z0 + oz) * Samples + x0 + ox;
                pos.Add(new Vector3((x0 + ox) * CellSize, Heights[g], (z0 + oz) * CellSize));
                nrm.Add(normals[g]);
                col.Add(colors[g]);
            }
        }

        // The collider's two triangles per cell, wound to face up.
        var idx = new List<int>(GridTriangles.Indices(w, d));
        if (skirt > 0f)
        {
            // Skirts face out of the tile; the map's outer edges get none.
            if (z1 < Cells)
            {
                Skirt(Enumerable.Range(0, w).Select(x => (d - 1) * w + x));
            }

            if (z0 > 0)
            {
                Skirt(Enumerable.Range(0, w).Reverse());
            }

            if (x0 > 0)
            {
                Skirt(Enumerable.Range(0, d).Select(z => z * w));
            }

            if (x1 < Cells)
            {
                Skirt(Enumerable.Range(0, d).Reverse().Select(z => z * w + w - 1));
            }
        }

        var mesh = new Mesh(step == 1 ? $"Terrain {tx},{tz}" : $"Terrain {tx},{tz} every {step}");
        mesh.SetVertices(pos.ToArray());
        mesh.SetNormals(nrm.ToArray());
        mesh.SetColors(col.ToArray());
        mesh.SetTriangles(idx.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;

        // A strip from the edge vertices (in the order that makes it face outwards) down by the skirt's depth.
        void Skirt(IEnumerable<int> edge)
        {
            var top = edge.ToArray();
            var first = pos.Count;
            foreach (var t in top)
            {
                pos.Add(pos[t] - new Vector3(0f, skirt, 0f));
                nrm.Add(nrm[t]);
                col.Add(col[t]);
            }

            for (var i = 0; i + 1 < top.Length; i++)
            {
                int t0 = top[i], t1 = top[i + 1], b0 = first + i, b1 = first + i + 1;
                idx.AddRange([t0, b0, t1, t1, b0, b1]);
            }
        }
    }

    /// <summary>
    /// How far a tile's skirts reach down: the most any kept step's straight edge strays from the samples along
    /// the tile's sides (two such edges can meet at a seam), and a little more.
    /// </summary>
    private float SkirtDepth(int tx, int tz)
    {
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int x1 = Math.Min(Cells, x0 + TileCells), z1 = Math.Min(Cells, z0 + TileCells);
        var worst = 0f;
        foreach (var step in LodSteps)
        {
            worst += MathF.Max(
                MathF.Max(Stray(x0, x1, step, x => H(x, z0)), Stray(x0, x1, step, x => H(x, z1))),
                MathF.Max(Stray(z0, z1, step, z => H(x0, z)), Stray(z0, z1, step, z => H(x1, z))));
        }

        return worst + 0.25f;
    }

    /// <summary>The largest gap between the samples from <paramref name="a"/> to <paramref name="b"/> and the straight lines of a step.</summary>
    private static float Stray(int a, int b, int step, Func<int, float> height)
    {
        var kept = Kept(b - a, step);
        var worst = 0f;
        for (var k = 0; k + 1 < kept.Length; k++)
        {
            int s0 = a + kept[k], s1 = a + kept[k + 1];
            float h0 = height(s0), h1 = height(s1);
            for (var i = s0 + 1; i < s1; i++)
            {
                var line = h0 + (h1 - h0) * (i - s0) / (s1 - s0);
                worst = MathF.Max(worst, MathF.Abs(height(i) - line));
            }
        }

        return worst;
    }

    private Color GroundColor(Vector2 p, Vector3 normal)
    {
        var c = ColorOf(_layout.SurfaceAt(p.X, p.Y));
        // Broad patches and a fine speckle keep large flats from looking painted.
        var patches = MathF.Sin(p.X * 0.11f + 0.4f) * MathF.Cos(p.Y * 0.09f - 1.1f) + 0.5f * MathF.Sin((p.X - p.Y) * 0.23f);
        var speckle = Hash(p) - 0.5f;
        var shade = 1f + 0.07f * patches + 0.08f * speckle;
        c *= shade;
        // Steep ground shows bare earth and stone.
        var steep = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0.85f, 0.7f, normal.Y));
        c = Color.Lerp(c, new Color(0.42f, 0.39f, 0.33f) * shade, steep);
        c.a = 1f;
        return c;
    }

    private float H(int x, int z) => Heights[Math.Clamp(z, 0, Samples - 1) * Samples + Math.Clamp(x, 0, Samples - 1)];

    private static Vector2 PointAt(int x, int z) => new(Origin.X + x * CellSize, Origin.Z + z * CellSize);

    private static float Hash(Vector2 p)
    {
        var h = (uint)((int)MathF.Floor(p.X * 0.5f) * 73856093) ^ (uint)((int)MathF.Floor(p.Y * 0.5f) * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
