using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// One merged mesh: small objects of one material on one layer in one patch of the world, their meshes put
/// together in world space, drawn with one draw while none of them moves, changes or goes away.
/// </summary>
public sealed class StaticBatch
{
    internal readonly List<StaticBatcher.Entry> Members = new();
    internal bool Dirty;

    internal StaticBatch(Material material, int layer)
    {
        Material = material;
        Layer = layer;
    }

    public Material Material { get; }

    public int Layer { get; }

    /// <summary>The merged mesh (world space), or null while the batch draws nothing of its own.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>World bounds of the merged mesh.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Objects merged into <see cref="Mesh"/>.</summary>
    public int Count => Mesh is null ? 0 : Members.Count;

    /// <summary>Vertices the members bring.</summary>
    internal int Vertices
    {
        get
        {
            var n = 0;
            foreach (var m in Members)
            {
                n += m.Mesh.vertexCount;
            }

            return n;
        }
    }

    internal bool Holds(MeshRenderer renderer)
    {
        foreach (var m in Members)
        {
            if (ReferenceEquals(m.Renderer, renderer))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the merged mesh again from the members (a batch formed once keeps drawing down to one member).</summary>
    internal void Rebuild()
    {
        Dirty = false;
        if (Members.Count == 0 || (Mesh is null && Members.Count < StaticBatcher.MinMembers))
        {
            if (Mesh is not null)
            {
                EngineObject.DestroyImmediate(Mesh);
                Mesh = null;
            }

            return;
        }

        var vertexCount = Vertices;
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var tangents = new Vector4[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new List<int>();
        var at = 0;
        var bounds = default(Bounds);
        for (var k = 0; k < Members.Count; k++)
        {
            var e = Members[k];
            var mesh = e.Mesh;
            var world = e.World;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var p = mesh.VertexSpan;
            var n = mesh.NormalSpan;
            var t = mesh.UVSpan;
            var g = mesh.TangentSpan;
            var c = mesh.ColorSpan;
            for (var i = 0; i < p.Length; i++)
            {
                var v = at + i;
                positions[v] = Vector3.Transform(p[i], world);
                normals[v] = n.Length > 0 ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix), Vector3.UnitY) : Vector3.UnitY;
                uv[v] = t.Length > 0 ? t[i] : Vector2.Zero;
                if (g.Length > 0)
                {
                    var dir = SafeNormalize(Vector3.TransformNormal(new Vector3(g[i].X, g[i].Y, g[i].Z), world), Vector3.UnitX);
                    tangents[v] = new Vector4(dir, g[i].W);
                }
                else
                {
                    tangents[v] = new Vector4(1f, 0f, 0f, 1f);
                }

                // What the GPU copy of a mesh without colours gets.
                colors[v] = c.Length > 0 ? c[i] : new Color(0f, 0f, 0f, 1f);
            }

            foreach (var index in mesh.GetTriangleSpan(0))
            {
                triangles.Add(at + index);
            }

            var b = mesh.bounds.Transform(world);
            if (k == 0)
            {
                bounds = b;
            }
            else
            {
                bounds.Encapsulate(b);
            }

            at += p.Length;
        }

        Mesh ??= new Mesh("Static batch " + Material.name);
        Mesh.Clear();
        Mesh.SetVertices(positions);
        Mesh.SetNormals(normals);
        Mesh.SetUVs(uv);
        Mesh.SetTangents(tangents);
        Mesh.SetColors(colors);
        Mesh.SetTriangles(triangles, 0);
        Bounds = bounds;
    }

    internal void Release()
    {
        if (Mesh is not null)
        {
            EngineObject.DestroyImmediate(Mesh);
            Mesh = null;
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-8f ? v / l : fallback;
    }
}

/// <summary>
/// Merges the small objects that stand still into <see cref="StaticBatch"/>es: a mesh renderer with one opaque
/// material, no per-object values, a mesh of its own (meshes several objects share are left to instancing) and a
/// pose that has not changed for <see cref="SettleFrames"/> frames joins the batch of its material (or of any
/// material that draws exactly like it), layer and patch of <see cref="CellSize"/> metres. The renderer back-end asks <see cref="Observe"/> for each visible
/// object and draws the batch in its place; <see cref="Prepare"/> checks the batches to be drawn: a member that
/// moved, changed mesh or material (or its material no longer draws like the batch's), got per-object values, was
/// hidden or destroyed leaves its batch, which is
/// built again without it, and the object draws on its own until it stands still again.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Frames an object's pose must stay the same before it is merged (doubled for each time it moved).</summary>
    public const int SettleFrames = 30;

    /// <summary>Side of the square patches of the world (x, z) whose objects share a batch.</summary>
    public const float CellSize = 32f;

    /// <summary>Largest mesh merged (bigger meshes are drawn on their own).</summary>
    public const int MaxMemberVertices = 4096;

    /// <summary>Most vertices one batch takes (a full patch opens a second batch).</summary>
    public const int MaxBatchVertices = 16384;

    /// <summary>Fewest members that form a new batch.</summary>
    public const int MinMembers = 2;

    private const int SweepFrames = 300;

    /// <summary>Each move doubles the frames an object must stand still, up to this many times.</summary>
    private const int MaxSettleDoublings = 5;

    internal sealed class Entry
    {
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
        public int MeshVersion;
        public Material Material = null!;
        public Matrix4x4 World;
        public int StableSince;
        public int LastSeen;
        public int Layer;
        public int Moves;
        public bool Dynamic;
        public StaticBatch? Batch;
        public bool Pending;
    }

    private readonly record struct Key(Material Material, int Layer, int X, int Z, int Part);

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Entry> _meshOwner = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _sharedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, StaticBatch> _batches = new();
    private readonly HashSet<StaticBatch> _dirty = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _scratch = new();
    private readonly List<MeshRenderer> _dead = new();
    private readonly Dictionary<Material, Material> _looks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _knownLooks = new();
    private readonly List<Key> _deadKeys = new();
    private readonly List<Mesh> _deadMeshes = new();
    private readonly List<Material> _deadLooks = new();
    private int _lastSweep;

    /// <summary>
    /// Notes that <paramref name="renderer"/> is visible this frame with <paramref name="mesh"/> at
    /// <paramref name="world"/>; answers the batch to draw in its place, or null when it draws on its own.
    /// </summary>
    public StaticBatch? Observe(MeshRenderer renderer, Mesh mesh, in Matrix4x4 world, int frame)
    {
        var material = Eligible(renderer, mesh, world);
        _entries.TryGetValue(renderer, out var e);
        if (material is null)
        {
            if (e is not null)
            {
                Forget(e);
            }

            return null;
        }

        if (e is null)
        {
            e = new Entry
            {
                Renderer = renderer, Mesh = mesh, MeshVersion = mesh.Version, Material = material, World = world, StableSince = frame,
                Layer = renderer.gameObject.layer,
            };
            _entries[renderer] = e;
            NoteMeshUser(e);
        }
        else if (!ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version || !ReferenceEquals(e.Material, material) || e.World != world
                 || e.Layer != renderer.gameObject.layer)
        {
            Leave(e);
            if (e.World != world)
            {
                // Something that moved once may move again: it waits longer each time before it is merged, and
                // objects under physics are left out (they move whenever something knocks them).
                e.Moves++;
                e.Dynamic = renderer.GetComponentInParent<Rigidbody>() is { isKinematic: false };
            }

            e.Layer = renderer.gameObject.layer;
            if (!ReferenceEquals(e.Mesh, mesh))
            {
                e.Mesh = mesh;
                NoteMeshUser(e);
            }

            e.MeshVersion = mesh.Version;
            e.Material = material;
            e.World = world;
            e.StableSince = frame;
        }

        e.LastSeen = frame;
        if (e.Batch is { } batch)
        {
            if (!ReferenceEquals(e.Material, batch.Material) && !(EngineObject.Alive(batch.Material) && batch.Material.DrawsLike(e.Material)))
            {
                // Its material's values changed away from the batch's: it draws on its own again.
                Leave(e);
                e.StableSince = frame;
                return null;
            }

            return batch.Mesh is not null ? batch : null;
        }

        if (!e.Pending && !e.Dynamic && frame - e.StableSince >= SettleFrames << Math.Min(e.Moves, MaxSettleDoublings) && !_sharedMeshes.Contains(mesh))
        {
            e.Pending = true;
            _pending.Add(e);
        }

        return null;
    }

    /// <summary>
    /// Before drawing: checks the members of the <paramref name="drawn"/> batches that were not seen this frame,
    /// takes in the objects that have settled, and builds the batches that changed. A batch in
    /// <paramref name="drawn"/> can come out with no mesh (nothing left to draw).
    /// </summary>
    public void Prepare(IReadOnlyList<StaticBatch> drawn, int frame)
    {
        foreach (var batch in drawn)
        {
            Validate(batch, frame);
        }

        foreach (var e in _pending)
        {
            e.Pending = false;
            if (e.Batch is null && _entries.TryGetValue(e.Renderer, out var live) && ReferenceEquals(live, e) && !_sharedMeshes.Contains(e.Mesh))
            {
                Join(e);
            }
        }

        _pending.Clear();
        foreach (var batch in _dirty)
        {
            batch.Rebuild();
        }

        _dirty.Clear();
        if (frame - _lastSweep >= SweepFrames)
        {
            _lastSweep = frame;
            Sweep(frame);
        }
    }

    /// <summary>
    /// Runs a private batcher once through what play does to one: two throwaway boxes (on an inactive object, so
    /// nothing draws them) settle, are merged into a batch, one moves and the batch is rebuilt, and a sweep runs,
    /// so that the first merge in play finds that code compiled (it cost 20–25 ms in the first frame that merged).
    /// Answers how many of the boxes were merged; the boxes, their mesh and the batch are gone after it.
    /// </summary>
    public static int Rehearse()
    {
        var batcher = new StaticBatcher();
        var holder = new GameObject("static batch rehearsal");
        holder.SetActive(false);
        var meshes = new[] { PrimitiveMeshes.Cube(), PrimitiveMeshes.Cube() };
        var material = new Material(Shader.Standard) { name = "static batch rehearsal" };
        try
        {
            var boxes = new MeshRenderer[2];
            for (var i = 0; i < boxes.Length; i++)
            {
                var box = new GameObject("box " + i);
                box.transform.SetParent(holder.transform, false);
                box.transform.localPosition = new Vector3(i * 2f, 0f, 0f);
                box.AddComponent<MeshFilter>().sharedMesh = meshes[i];
                boxes[i] = box.AddComponent<MeshRenderer>();
                boxes[i].sharedMaterial = material;
            }

            var drawn = new List<StaticBatch>();
            var merged = 0;
            var frame = 1;
            for (; frame <= SettleFrames + 2; frame++)
            {
                merged = Look(frame);
            }

            boxes[1].transform.localPosition = new Vector3(3f, 0f, 0f);
            Look(frame++);
            Look(frame + SweepFrames);
            return merged;

            int Look(int f)
            {
                drawn.Clear();
                var count = 0;
                foreach (var r in boxes)
                {
                    if (batcher.Observe(r, r.DrawnMesh!, r.transform.localToWorldMatrix, f) is { } batch)
                    {
                        count++;
                        if (!drawn.Contains(batch))
                        {
                            drawn.Add(batch);
                        }
                    }
                }

                batcher.Prepare(drawn, f);
                return count;
            }
        }
        finally
        {
            batcher.Clear();
            EngineObject.DestroyImmediate(holder);
            EngineObject.DestroyImmediate(material);
            foreach (var m in meshes)
            {
                EngineObject.DestroyImmediate(m);
            }
        }
    }

    /// <summary>Drops every batch and what it knows (the scene changed as a whole).</summary>
    public void Clear()
    {
        foreach (var b in _batches.Values)
        {
            b.Release();
        }

        _batches.Clear();
        _entries.Clear();
        _meshOwner.Clear();
        _sharedMeshes.Clear();
        _looks.Clear();
        _knownLooks.Clear();
        _dirty.Clear();
        _pending.Clear();
    }

    /// <summary>The one material of a renderer that can be merged, or null.</summary>
    private static Material? Eligible(MeshRenderer renderer, Mesh mesh, in Matrix4x4 world)
    {
        if (renderer.GetType() != typeof(MeshRenderer) || mesh.subMeshCount != 1 || mesh.vertexCount > MaxMemberVertices
            || renderer.HasPropertyBlock() || renderer.LodGroup is not null || world.GetDeterminant() <= 0f)
        {
            return null;
        }

        var materials = renderer.MaterialSpan;
        if (materials.Length != 1 || materials[0] is not { } m || !EngineObject.Alive(m) || m.IsTransparent)
        {
            return null;
        }

        var size = mesh.bounds.Transform(world).size;
        return size.X > CellSize || size.Y > CellSize || size.Z > CellSize ? null : m;
    }

    private void NoteMeshUser(Entry e)
    {
        if (!_meshOwner.TryGetValue(e.Mesh, out var owner) || !EngineObject.Alive(owner.Renderer) || !ReferenceEquals(owner.Mesh, e.Mesh)
            || !_entries.TryGetValue(owner.Renderer, out var live) || !ReferenceEquals(live, owner))
        {
            _meshOwner[e.Mesh] = e;
            return;
        }

        if (ReferenceEquals(owner, e))
        {
            return;
        }

        // A second object with the same mesh: repeated meshes are drawn instanced, not merged.
        _sharedMeshes.Add(e.Mesh);
        Leave(owner);
    }

    private void Validate(StaticBatch batch, int frame)
    {
        _scratch.Clear();
        var look = batch.Material;
        var lookAlive = EngineObject.Alive(look);
        foreach (var m in batch.Members)
        {
            // The batch draws with one member's material: the others must still draw exactly like it.
            var sameLook = lookAlive && (ReferenceEquals(m.Material, look) || look.DrawsLike(m.Material));
            if (!sameLook || (m.LastSeen != frame && !StillAsMerged(m)))
            {
                _scratch.Add(m);
            }
        }

        foreach (var m in _scratch)
        {
            if (EngineObject.Alive(m.Renderer))
            {
                Leave(m);
                m.StableSince = frame;
            }
            else
            {
                Forget(m);
            }
        }

        _scratch.Clear();
        if (batch.Dirty)
        {
            batch.Rebuild();
            _dirty.Remove(batch);
        }
    }

    private static bool StillAsMerged(Entry m)
    {
        var r = m.Renderer;
        if (!EngineObject.Alive(r) || !r.ShouldDraw || !ReferenceEquals(r.DrawnMesh, m.Mesh) || m.Mesh.Version != m.MeshVersion
            || r.HasPropertyBlock() || r.LodGroup is not null)
        {
            return false;
        }

        var materials = r.MaterialSpan;
        return materials.Length == 1 && ReferenceEquals(materials[0], m.Material) && r.gameObject.layer == m.Layer
            && r.transform.localToWorldMatrix == m.World;
    }

    private void Join(Entry e)
    {
        var center = Vector3.Transform(e.Mesh.bounds.center, e.World);
        var x = (int)MathF.Floor(center.X / CellSize);
        var z = (int)MathF.Floor(center.Z / CellSize);
        var layer = e.Layer;
        var look = LookOf(e.Material);
        for (var part = 0; ; part++)
        {
            var key = new Key(look, layer, x, z, part);
            if (!_batches.TryGetValue(key, out var batch))
            {
                _batches[key] = batch = new StaticBatch(look, layer);
            }
            else if (batch.Vertices + e.Mesh.vertexCount > MaxBatchVertices)
            {
                continue;
            }

            batch.Members.Add(e);
            e.Batch = batch;
            batch.Dirty = true;
            _dirty.Add(batch);
            return;
        }
    }

    /// <summary>
    /// The material that stands for every material drawing like <paramref name="material"/> (builders often give
    /// each object a material of its own with the same values): objects of all of them share batches.
    /// </summary>
    private Material LookOf(Material material)
    {
        if (_looks.TryGetValue(material, out var look) && EngineObject.Alive(look) && look.DrawsLike(material))
        {
            return look;
        }

        foreach (var known in _knownLooks)
        {
            if (EngineObject.Alive(known) && known.DrawsLike(material))
            {
                _looks[material] = known;
                return known;
            }
        }

        _knownLooks.Add(material);
        _looks[material] = material;
        return material;
    }

    private void Leave(Entry e)
    {
        if (e.Batch is not { } batch)
        {
            return;
        }

        batch.Members.Remove(e);
        e.Batch = null;
        batch.Dirty = true;
        _dirty.Add(batch);
    }

    private void Forget(Entry e)
    {
        Leave(e);
        _entries.Remove(e.Renderer);
    }

    /// <summary>Forgets destroyed objects, and hidden ones that were not seen for a while, so they hold no memory.</summary>
    private void Sweep(int frame)
    {
        _dead.Clear();
        foreach (var (r, e) in _entries)
        {
            if (!EngineObject.Alive(r) || (e.Batch is null && frame - e.LastSeen > SweepFrames))
            {
                _dead.Add(r);
            }
        }

        foreach (var r in _dead)
        {
            Forget(_entries[r]);
        }

        _dead.Clear();
        foreach (var batch in _dirty)
        {
            batch.Rebuild();
        }

        _dirty.Clear();
        _deadKeys.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.Members.Count == 0)
            {
                batch.Release();
                _deadKeys.Add(key);
            }
        }

        foreach (var key in _deadKeys)
        {
            _batches.Remove(key);
        }

        _deadKeys.Clear();
        _sharedMeshes.RemoveWhere(static m => !EngineObject.Alive(m));
        _knownLooks.RemoveAll(static m => !EngineObject.Alive(m));
        _deadLooks.Clear();
        foreach (var (material, look) in _looks)
        {
            if (!EngineObject.Alive(material) || !EngineObject.Alive(look))
            {
                _deadLooks.Add(material);
            }
        }

        foreach (var material in _deadLooks)
        {
            _looks.Remove(material);
        }

        _deadLooks.Clear();
        _deadMeshes.Clear();
        foreach (var (mesh, owner) in _meshOwner)
        {
            if (!EngineObject.Alive(mesh) || !_entries.ContainsKey(owner.Renderer))
            {
                _deadMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _deadMeshes)
        {
            _meshOwner.Remove(mesh);
        }

        _deadMeshes.Clear();
    }
}
