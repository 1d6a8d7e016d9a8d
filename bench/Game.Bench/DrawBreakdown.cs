/*
 * Collects what a camera sees and turns it into report lines, heaviest first. Each visible
 * renderer is filed under every material it carries together with its mesh, in one Group per pair
 * that accumulates object count, static flag and parent paths. From those groups come a headline,
 * the eight heaviest materials and then the heaviest pairs.
 */
using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// What one view draws, grouped by material and mesh: how many objects share each pair, their triangles, and the
/// top-level objects they hang under, so a view's draws can be traced to the features that add them.
/// </summary>
internal static class DrawBreakdown
{
    /// <summary>
    /// An iterator: the collection runs only when the result is enumerated, and again on each
    /// enumeration, so the scene must still exist then. The limit top applies to the pair lines,
    /// not to the material lines.
    /// </summary>
    public static IEnumerable<string> Describe(Camera cam, int top = 40)
    {
        var set = new VisibleSet();
        set.Collect(cam);
        var groups = new Dictionary<(Material?, Mesh), Group>();
        foreach (var list in new[] { set.Opaque, set.Blended })
        {
            foreach (var v in list)
            {
                var materials = v.Renderer.sharedMaterials;
                // A renderer without materials still counts once, under null. One with several
                // counts its whole mesh under each: 300 triangles with two materials add 300 to
                // both.
                foreach (var mat in materials.Length == 0 ? [null] : materials)
                {
                    if (!groups.TryGetValue((mat, v.Mesh), out var g))
                    {
                        groups[(mat, v.Mesh)] = g = new Group(mat, v.Mesh);
                    }

                    g.Objects++;
                    g.Roots.Add(Root(v.Renderer.transform));
                    // One object that isn't static clears the flag for the whole pair.
                    g.Static &= v.Renderer.gameObject.isStatic;
                }
            }
        }

        var c = CultureInfo.InvariantCulture;
        var byMaterial = groups.Values.GroupBy(g => g.Material).Count();
        yield return $"{groups.Count} material/mesh pairs over {byMaterial} materials";
        foreach (var m in groups.Values.GroupBy(g => g.Material).OrderByDescending(m => m.Sum(Triangles)).Take(8))
        {
            yield return string.Create(c,
                $"  {m.Sum(Triangles),7} tris from {m.Sum(g => g.Objects)} objects of {m.Key?.name ?? "(none)"}");
        }

        foreach (var g in groups.Values.OrderByDescending(Triangles).ThenBy(g => g.Material?.name).Take(top))
        {
            var mat = g.Material is null ? "(none)" : $"{g.Material.name}#{g.Material.GetInstanceID()} [{g.Material.shader.name}{(g.Material.IsTransparent ? ", blended" : string.Empty)}]";
            yield return string.Create(c,
                $"{g.Objects,4} x {mat} / {g.Mesh.name} ({g.Mesh.triangles.Length / 3} tris){(g.Static ? " static" : string.Empty)} under {string.Join(", ", g.Roots.Take(4))}");
        }
    }

    private static int Triangles(Group g) => g.Objects * (g.Mesh.triangles.Length / 3);

    private static string Root(Transform t)
    {
        var path = new List<string>();
        for (var p = t; p is not null; p = p.parent)
        {
            path.Add(p.name);
        }

        // The walk runs from the object upwards, so it is reversed before cutting: a/b/c/d becomes
        // "a/b/c", and siblings below that depth collapse into one entry of Roots.
        path.Reverse();
        return string.Join("/", path.Take(Math.Min(3, path.Count)));
    }

    private sealed class Group(Material? material, Mesh mesh)
    {
        public Material? Material { get; } = material;
        public Mesh Mesh { get; } = mesh;
        public int Objects { get; set; }
        public bool Static { get; set; } = true;
        public HashSet<string> Roots { get; } = new(StringComparer.Ordinal);
    }
}
