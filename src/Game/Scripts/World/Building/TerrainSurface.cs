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

    /// <summary>The render tiles, each with vertices relative to <see cref="Origin"/>.</summary>
    public IEnumerable<(int TileX, int TileZ, Mesh Mesh)> Tiles()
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
                yield return (tx, tz, Tile(tx, tz, normals, colors));
            }
        }
    }

    private Mesh Tile(int tx, int tz, Vector3[] normals, Color[] colors)
    {
        int x0 = tx * TileCells, z0 = tz * TileCells;
        int x1 = Math.Min(Cells, x0 + TileCells), z1 = Math.Min(Cells, z0 + TileCells);
        int w = x1 - x0 + 1, d = z1 - z0 + 1;
        var pos = new Vector3[w * d];
        var nrm = new Vector3[w * d];
        var col = new Color[w * d];
        for (var z = 0; z < d; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var g = (z0 + z) * Samples + x0 + x;
                pos[z * w + x] = new Vector3((x0 + x) * CellSize, Heights[g], (z0 + z) * CellSize);
                nrm[z * w + x] = normals[g];
                col[z * w + x] = colors[g];
            }
        }

        // The collider's two triangles per cell, wound to face up.
        var idx = GridTriangles.Indices(w, d);

        var mesh = new Mesh($"Terrain {tx},{tz}");
        mesh.SetVertices(pos);
        mesh.SetNormals(nrm);
        mesh.SetColors(col);
        mesh.SetTriangles(idx, 0);
        mesh.RecalculateBounds();
        return mesh;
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
