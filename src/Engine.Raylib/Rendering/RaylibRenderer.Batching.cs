using System.Numerics;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// The opaque pass: every material layer of every visible opaque renderer becomes one draw item; the items are
/// sorted by material, program, mesh and distance, and runs of the same mesh, material and program are drawn as
/// one instanced draw; the runs go out nearest first, so near objects hide what lies behind them before it is
/// shaded. Each item also gets the cheapest program that draws it the same: the light variant when it has no
/// texture, no bump map, no lamp within reach, no wear layer and only front faces, and the fog is linear or off;
/// the fogged variant when all of it lies beyond the end of linear fog (it shows as fog colour). Small objects
/// that stand still are merged by a <see cref="StaticBatcher"/>: a visible member puts its batch's one draw in
/// its place.
/// </summary>
public sealed partial class RaylibRenderer
{
    private const int MatrixBytes = 64;

    /// <summary>Fewest copies of one mesh that are drawn as one instanced draw.</summary>
    private const int MinInstances = 2;

    private struct DrawItem
    {
        public ShaderProgram Program;
        public Material Material;
        public MaterialPropertyBlock? Block;
        public GpuMesh Gpu;
        public int Submesh;
        public Matrix4x4 World;
        public bool Mirrored;
        public DrawBatchKey Key;
    }

    private readonly struct DrawOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.Key.CompareTo(b.Key);
    }

    private readonly List<DrawItem> _draws = new();
    private readonly Dictionary<Material, int> _materialOrder = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GpuMesh, int> _meshOrder = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderProgram, int> _programOrder = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderProgram, ShaderProgram> _instancedOf = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] _instanceData = new Matrix4x4[256];
    private uint _instanceVbo;
    private int _instanceVboCapacity;
    private ShaderProgram _standardLight = null!;
    private ShaderProgram _standardFogged = null!;

    /// <summary>Draws instanced in the last frame (each counts once in <see cref="LastDrawCalls"/>).</summary>
    public int LastInstancedDraws { get; private set; }

    /// <summary>Loads the variants of the standard program and their instanced twins.</summary>
    private void LoadVariants()
    {
        _standardLight = ShaderProgram.Load(Shader.StandardName + " (light)", "lit.vs", "standard.fs", "LIGHT", "LINEAR_FOG");
        _standardFogged = ShaderProgram.Load(Shader.StandardName + " (fogged)", "lit.vs", "standard.fs", "LIGHT", "FOGGED");
        _uniquePrograms.Add(_standardLight);
        _uniquePrograms.Add(_standardFogged);
        AddInstanced(_standard, "INSTANCED");
        AddInstanced(_standardLight, "INSTANCED", "LIGHT", "LINEAR_FOG");
        AddInstanced(_standardFogged, "INSTANCED", "LIGHT", "FOGGED");
        for (var i = 0; i < _uniquePrograms.Count; i++)
        {
            _programOrder[_uniquePrograms[i]] = i;
        }

        void AddInstanced(ShaderProgram single, params string[] defines)
        {
            var instanced = ShaderProgram.Load(single.Name + " (instanced)", "lit.vs", "standard.fs", defines);
            _uniquePrograms.Add(instanced);
            _instancedOf[single] = instanced;
        }
    }

    /// <summary>The program an opaque layer is drawn with: the material's, or a cheaper variant that draws the same.</summary>
    private ShaderProgram ProgramFor(Material mat, MaterialPropertyBlock? block, in Bounds bounds)
    {
        var program = _programs.GetValueOrDefault(mat.shader.name) ?? _standard;
        if (!ReferenceEquals(program, _standard) || HasTexture(mat, block) || LampReaches(bounds) || ExponentialFog)
        {
            return program;
        }

        // Linear fog swallows everything at and past its end: such an object shows as fog colour whatever it is.
        if (DrawBatching.IsHiddenByFog(bounds, _drawCameraPosition))
        {
            return _standardFogged;
        }

        // The light variant lights no face from behind and blends no wear layer: two-sided and worn materials
        // take the full program.
        return mat.cullMode == CullMode.Off || Wears(mat, block) ? program : _standardLight;
    }

    /// <summary>True when the material (or the renderer's overrides) blends a wear layer in: some wear of a visible colour.</summary>
    private static bool Wears(Material mat, MaterialPropertyBlock? block)
    {
        var wear = block is not null && block.Properties.Floats.TryGetValue(AxeSharpnessId, out var w) ? w
            : mat.Properties.Floats.GetValueOrDefault(AxeSharpnessId);
        var color = block is not null && block.Properties.Vectors.TryGetValue(WearColorId, out var c) ? c
            : mat.Properties.Vectors.GetValueOrDefault(WearColorId);
        return wear > 0f && color.W > 0f;
    }

    /// <summary>The light variant has only linear fog (or none): exponential fog takes the full program.</summary>
    private static bool ExponentialFog => RenderSettings.fog && RenderSettings.fogMode != FogMode.Linear;

    private bool HasTexture(Material mat, MaterialPropertyBlock? block)
    {
        var tex = mat.mainTexture;
        if (block is not null && block.Properties.Textures.TryGetValue(MainTexId, out var bt))
        {
            tex = bt;
        }

        return _textures.TryGet(tex, out _) || _textures.TryGet(mat.GetTexture(BumpMapId), out _);
    }

    private bool LampReaches(in Bounds bounds)
    {
        for (var i = 0; i < _lampCount; i++)
        {
            var p = _lampPos[i];
            if (bounds.SqrDistance(new Vector3(p.X, p.Y, p.Z)) < p.W * p.W)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Collects, sorts and draws the opaque layers of the opaque renderers.</summary>
    private void DrawOpaquePass(List<VisibleRenderer> visible)
    {
        _draws.Clear();
        _materialOrder.Clear();
        _meshOrder.Clear();
        _frameBatches.Clear();
        foreach (var item in visible)
        {
            if (_batcher.Observe(item.Renderer, item.Mesh, item.LocalToWorld, _frame) is { } batch)
            {
                // Drawn with the merged mesh of its batch, once however many of its members are in view.
                if (_drawnBatches.Add(batch))
                {
                    _frameBatches.Add(batch);
                    _batchDistance.Add(item.SqrDistance);
                }

                continue;
            }

            var gpu = GetGpuMesh(item.Mesh);
            var materials = item.Renderer.MaterialSpan;
            var subCount = gpu.SubmeshCount;
            var mirrored = item.LocalToWorld.GetDeterminant() < 0f;
            var block = item.Renderer.PropertyBlock;
            for (var i = 0; i < materials.Length; i++)
            {
                var mat = materials[i];
                if (mat is null || !EngineObject.Alive(mat) || Renderer.DrawsBlended(mat, i, subCount))
                {
                    continue;
                }

                var sub = Renderer.SubmeshForMaterialSlot(i, subCount);
                if (sub < 0 || gpu.ChunkCount(sub) == 0)
                {
                    continue;
                }

                var program = ProgramFor(mat, block, item.WorldBounds);
                if (!_materialOrder.TryGetValue(mat, out var mo))
                {
                    _materialOrder[mat] = mo = _materialOrder.Count;
                }

                if (!_meshOrder.TryGetValue(gpu, out var meshOrder))
                {
                    _meshOrder[gpu] = meshOrder = _meshOrder.Count;
                }

                _draws.Add(new DrawItem
                {
                    Program = program,
                    Material = mat,
                    Block = block,
                    Gpu = gpu,
                    Submesh = sub,
                    World = item.LocalToWorld,
                    Mirrored = mirrored,
                    Key = new DrawBatchKey(mo, _programOrder.GetValueOrDefault(program, int.MaxValue), meshOrder, sub, mirrored,
                        block is not null, item.SqrDistance),
                });
            }
        }

        AddStaticBatches();
        var sorted = CollectionsMarshal.AsSpan(_draws);
        sorted.Sort(default(DrawOrder));
        // The runs that go out as one draw each, nearest first.
        DrawBatching.NearestRunsFirst(KeysOf(sorted), _runs);
        _ordered.Clear();
        foreach (var (_, start, length) in _runs)
        {
            _ordered.AddRange(sorted.Slice(start, length));
        }

        var draws = CollectionsMarshal.AsSpan(_ordered);
        var keys = KeysOf(draws);
        UploadInstances(draws, keys);

        Material? boundMaterial = null;
        var offset = 0;
        for (var i = 0; i < draws.Length;)
        {
            ref var d = ref draws[i];
            var run = DrawBatching.RunLength(keys, i);
            if (run >= MinInstances && _instancedOf.TryGetValue(d.Program, out var instanced))
            {
                Bind(instanced, d.Material, null);
                boundMaterial = null;
                SetCulling(d.Material.cullMode, d.Mirrored);
                Rlgl.SetUniformMatrix(instanced.LocViewProjection, RlConvert.ToRaylib(_viewProj));
                LastDrawCalls += d.Gpu.DrawSubmeshInstanced(d.Submesh, run, _instanceVbo, instanced.LocInstanceTransform, offset * MatrixBytes);
                LastTriangles += d.Gpu.TriangleCount(d.Submesh) * run;
                Submitted(d.Gpu.TriangleCount(d.Submesh) * run);
                LastInstancedDraws++;
                offset += run;
                i += run;
                continue;
            }

            // Single draws: the material's values are set once for a run of the same material and program.
            if (!ReferenceEquals(_bound, d.Program) || !ReferenceEquals(boundMaterial, d.Material) || d.Block is not null)
            {
                Bind(d.Program, d.Material, d.Block);
                boundMaterial = d.Block is null ? d.Material : null;
            }

            SetCulling(d.Material.cullMode, d.Mirrored);
            SetMatrices(d.Program, d.World);
            LastDrawCalls += d.Gpu.DrawSubmesh(d.Submesh);
            LastTriangles += d.Gpu.TriangleCount(d.Submesh);
            Submitted(d.Gpu.TriangleCount(d.Submesh));
            i++;
        }
    }

    private readonly List<DrawBatchKey> _keys = new();

    /// <summary>The keys of the draws, in their order (in a buffer reused by the next call).</summary>
    private ReadOnlySpan<DrawBatchKey> KeysOf(ReadOnlySpan<DrawItem> draws)
    {
        _keys.Clear();
        foreach (ref readonly var d in draws)
        {
            _keys.Add(d.Key);
        }

        return CollectionsMarshal.AsSpan(_keys);
    }
    private readonly List<(float Distance, int Start, int Length)> _runs = new();
    private readonly List<DrawItem> _ordered = new();

    /// <summary>
    /// Triangles drawn since the driver was last handed the queued work. A driver that draws in software bins
    /// every triangle on this thread and draws the bins on its own threads only once it is handed them, so a
    /// view handed over in one piece at its end is binned first and drawn after; handed over in pieces, the
    /// driver's threads draw one piece while this thread bins the next.
    /// </summary>
    private int _trianglesSinceFlush;

    /// <summary>
    /// The driver is handed the queued drawing after about this many triangles (0: only at the end of the frame);
    /// chosen each frame from the driver's lag (<see cref="HandOverPace"/>) unless set, which fixes it.
    /// </summary>
    public int FlushTriangles
    {
        get => HandOver.Triangles;
        set => HandOver.Fix(value);
    }

    /// <summary>The pace of the hand-overs to the driver.</summary>
    internal HandOverPace HandOver { get; } = new();

    private void Submitted(int triangles)
    {
        _trianglesSinceFlush += triangles;
        var every = HandOver.Triangles;
        if (every > 0 && _trianglesSinceFlush >= every)
        {
            _trianglesSinceFlush = 0;
            GlFlush.Run();
        }
    }

    /// <summary>
    /// The host's figure of the frame whose picture was just swapped: how long the swap waited for the driver. With
    /// the frame's own drawing time it paces the next frames' hand-overs.
    /// </summary>
    public void ReportSwap(double waitedMs) => HandOver.Frame(_drawMs, waitedMs);
    private readonly StaticBatcher _batcher = new();
    private readonly List<StaticBatch> _frameBatches = new();
    private readonly List<float> _batchDistance = new();
    private readonly HashSet<StaticBatch> _drawnBatches = new(ReferenceEqualityComparer.Instance);

    /// <summary>Static batches drawn in the last frame and the objects merged in them.</summary>
    public int LastStaticBatches { get; private set; }

    /// <summary>Objects drawn through static batches in the last frame.</summary>
    public int LastStaticBatchedObjects { get; private set; }

    /// <summary>Checks the batches this view draws (members that moved or went away leave them) and adds their draws.</summary>
    private void AddStaticBatches()
    {
        _batcher.Prepare(_frameBatches, _frame);
        for (var i = 0; i < _frameBatches.Count; i++)
        {
            var batch = _frameBatches[i];
            if (batch.Mesh is not { } mesh)
            {
                continue;
            }

            var gpu = GetGpuMesh(mesh);
            if (gpu.SubmeshCount == 0 || gpu.ChunkCount(0) == 0)
            {
                continue;
            }

            var program = ProgramFor(batch.Material, null, batch.Bounds);
            if (!_materialOrder.TryGetValue(batch.Material, out var mo))
            {
                _materialOrder[batch.Material] = mo = _materialOrder.Count;
            }

            if (!_meshOrder.TryGetValue(gpu, out var meshOrder))
            {
                _meshOrder[gpu] = meshOrder = _meshOrder.Count;
            }

            _draws.Add(new DrawItem
            {
                Program = program,
                Material = batch.Material,
                Block = null,
                Gpu = gpu,
                Submesh = 0,
                World = Matrix4x4.Identity,
                Mirrored = false,
                Key = new DrawBatchKey(mo, _programOrder.GetValueOrDefault(program, int.MaxValue), meshOrder, 0, false, false, _batchDistance[i]),
            });
            LastStaticBatches++;
            LastStaticBatchedObjects += batch.Count;
        }

        _frameBatches.Clear();
        _batchDistance.Clear();
        _drawnBatches.Clear();
    }

    /// <summary>Writes the model matrices of every instanced run into one buffer, uploaded once for the pass.</summary>
    private unsafe void UploadInstances(Span<DrawItem> draws, ReadOnlySpan<DrawBatchKey> keys)
    {
        var count = 0;
        for (var i = 0; i < draws.Length;)
        {
            var run = DrawBatching.RunLength(keys, i);
            if (run >= MinInstances && _instancedOf.ContainsKey(draws[i].Program))
            {
                if (_instanceData.Length < count + run)
                {
                    Array.Resize(ref _instanceData, Math.Max(_instanceData.Length * 2, count + run));
                }

                for (var k = 0; k < run; k++)
                {
                    // Row-vector matrices laid out row by row are exactly the column-major matrices GL reads.
                    _instanceData[count++] = draws[i + k].World;
                }
            }

            i += run;
        }

        if (count == 0)
        {
            return;
        }

        fixed (Matrix4x4* data = _instanceData)
        {
            if (_instanceVbo == 0 || count > _instanceVboCapacity)
            {
                if (_instanceVbo != 0)
                {
                    Rlgl.UnloadVertexBuffer(_instanceVbo);
                }

                _instanceVboCapacity = Math.Max(count, _instanceData.Length);
                _instanceVbo = Rlgl.LoadVertexBuffer(data, _instanceVboCapacity * MatrixBytes, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_instanceVbo, data, count * MatrixBytes, 0);
            }
        }
    }

    private void DisposeBatching()
    {
        if (_instanceVbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceVbo = 0;
            _instanceVboCapacity = 0;
        }
    }
}
