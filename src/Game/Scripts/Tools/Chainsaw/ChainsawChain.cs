using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.World.Building;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's running parts as built in code: the chain around the bar, a band of teeth on the scrolling
/// texture material "Chainsaw_Saw_m" (its "_ScrollEnabled" runs it), and the chips the cut throws.
/// </summary>
internal static class ChainsawChain
{
    /// <summary>How fast the running chain moves along the bar, in texture lengths per second.</summary>
    public const float ScrollSpeed = 3.5f;

    /// <summary>
    /// The chain: the two faces of a box around the bar (centre <paramref name="center"/>, half sizes <paramref name="half"/>,
    /// long along z) and its top and bottom edges, textured with teeth along the bar's length. Returns its renderer.
    /// </summary>
    public static MeshRenderer AddChain(Transform parent, Vector3 center, Vector3 half, WorldAssets? assets)
    {
        var go = new GameObject(ChainsawVfxController.SawMaterialName);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        var mesh = ChainMesh(half);
        assets?.Own(mesh);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material(Shader.Find(Shader.ScrollingTextureName)!) { name = ChainsawVfxController.SawMaterialName };
        material.mainTexture = ChainTexture();
        assets?.Own(material.mainTexture);
        material.mainTextureScale = new Vector2(1f, 9f);
        material.SetVector(Shader.PropertyToID("_ScrollSpeed"), new Vector4(0f, ScrollSpeed, 0f, 0f));
        material.SetFloat(ChainsawVfxController.ScrollEnabledPropertyId, 0f);
        assets?.Own(material);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>Pale chips and sawdust thrown back and down from the bar while it cuts.</summary>
    public static ParticleSystem AddChips(Transform parent, Vector3 at)
    {
        var go = new GameObject("Cutting chips");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        // Backwards along the bar and down, past the player's hands.
        go.transform.localRotation = Quaternion.Euler(35f, 180f, 0f);
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.loop = true;
        fx.main.duration = 1f;
        fx.main.maxParticles = 160;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.main.startLifetime = new ParticleRange(0.35f, 0.7f);
        fx.main.startSpeed = new ParticleRange(1.8f, 3.6f);
        fx.main.startSize = new ParticleRange(0.012f, 0.03f);
        fx.main.startColor = new Color(0.88f, 0.76f, 0.55f);
        fx.main.gravityModifier = 0.9f;
        fx.emission.rateOverTime = 90f;
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        fx.shape.angle = 28f;
        fx.shape.radius = 0.015f;
        return fx;
    }

    private static Mesh ChainMesh(Vector3 h)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tangents = new List<Vector4>();
        var triangles = new List<int>();
        // u across the bar's height (0 bottom, 1 top), v along its length.
        for (var side = -1; side <= 1; side += 2)
        {
            Quad(new Vector3(side * h.X, -h.Y, -h.Z), new Vector3(side * h.X, h.Y, -h.Z), new Vector3(side * h.X, h.Y, h.Z),
                new Vector3(side * h.X, -h.Y, h.Z), new Vector3(side, 0f, 0f));
            // Top and bottom edges: the teeth themselves (the texture's outer rows).
            var y = side * h.Y;
            var u = side < 0 ? 0.02f : 0.98f;
            Quad(new Vector3(-h.X, y, -h.Z), new Vector3(h.X, y, -h.Z), new Vector3(h.X, y, h.Z), new Vector3(-h.X, y, h.Z),
                new Vector3(0f, side, 0f), u);
        }

        var mesh = new Mesh("Chainsaw chain");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(uvs.ToArray());
        mesh.SetTangents(tangents.ToArray());
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateBounds();
        return mesh;

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float? fixedU = null)
        {
            var start = vertices.Count;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
            {
                vertices.Add(p);
                normals.Add(normal);
                var uAcross = fixedU ?? (p.Y + h.Y) / (2f * h.Y);
                uvs.Add(new Vector2(uAcross, (p.Z + h.Z) / (2f * h.Z)));
                tangents.Add(new Vector4(0f, 0f, 1f, 1f));
            }

            int[] tri = [start, start + 1, start + 2, start, start + 2, start + 3];
            for (var i = 0; i < tri.Length; i += 3)
            {
                var n = Vector3.Cross(vertices[tri[i + 1]] - vertices[tri[i]], vertices[tri[i + 2]] - vertices[tri[i]]);
                if (Vector3.Dot(n, normal) < 0f)
                {
                    (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
                }
            }

            triangles.AddRange(tri);
        }
    }

    /// <summary>A band of bright cutter teeth and dark links along the top and bottom rows, the steel bar between.</summary>
    private static Texture2D ChainTexture()
    {
        const int size = 16;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = x < 4 || x >= size - 4;
                var tooth = y % 8 < 3;
                pixels[y * size + x] = !edge ? new Color32(120, 124, 130, 255)
                    : tooth ? new Color32(225, 228, 232, 255) : new Color32(34, 34, 36, 255);
            }
        }

        var texture = new Texture2D(size, size) { name = "Chainsaw chain" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
