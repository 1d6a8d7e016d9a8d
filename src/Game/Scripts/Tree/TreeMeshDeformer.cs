using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The deformable trunk of one choppable zone. It owns a private copy of the trunk mesh, classifies its vertices
/// once against the damage grid (<see cref="TreeMeshMetadata"/>) and, after each change of the grid, pushes every
/// choppable vertex towards the trunk axis by the smoothed cut depth of its cell and lowers the red channel of its
/// colour where the cut shows bare wood; normals, bounds, tangents and the mesh collider follow.
/// The copy is made the first time the trunk is asked for its shape, so that an untouched tree keeps drawing the
/// mesh it shares with every tree of its wood.
/// </summary>
public class TreeMeshDeformer : Behaviour
{
    private const string Prefix = "[TreeMeshDeformer] ";

    [SerializeField] private MeshFilter? _meshFilter;
    [SerializeField] private MeshCollider? _meshCollider;
    [SerializeField] private Collider? _chopCollider;
    [SerializeField] private bool _logWarnings = true;

    private TreeChopConfig? _chopConfig;
    private TreeConfig? _treeConfig;
    private Mesh? _runtimeMesh;
    private TreeMeshMetadata? _metadata;
    private Vector3[]? _deformedVertices;
    private Color[]? _deformedColors;
    private float _trunkBaseLocalY;
    private bool _isConfigured;
    private bool _buildFailed;

    /// <summary>Raised once per deformer when its runtime mesh and metadata exist.</summary>
    public static event Action<TreeMeshDeformer>? OnAnyInitialized;

    /// <summary>Raised after every redraw of a trunk.</summary>
    public static event Action<TreeMeshDeformer>? OnAnyMeshUpdated;

    static TreeMeshDeformer() => EngineReset.Register(static () =>
    {
        OnAnyInitialized = null;
        OnAnyMeshUpdated = null;
    });

    /// <summary>The component that shows the trunk mesh.</summary>
    public MeshFilter? MeshHolder
    {
        get => _meshFilter;
        set => _meshFilter = value;
    }

    /// <summary>The mesh collider that follows the deformed shape (optional).</summary>
    public MeshCollider? MeshCollider
    {
        get => _meshCollider;
        set => _meshCollider = value;
    }

    /// <summary>The collider the tools hit; its lowest point is the trunk base.</summary>
    public Collider? ChopCollider
    {
        get => _chopCollider;
        set => _chopCollider = value;
    }

    /// <summary>True once the runtime mesh, its metadata and the working arrays exist.</summary>
    public bool IsInitialized => _runtimeMesh is not null && _metadata is not null && _deformedVertices is not null;

    /// <summary>True once <see cref="Initialize"/> accepted its configurations.</summary>
    public bool IsConfigured => _isConfigured;

    /// <summary>The vertex classification (made on first use); null before <see cref="Initialize"/> or when it failed.</summary>
    public TreeMeshMetadata? Metadata => EnsureBuilt() ? _metadata : null;

    /// <summary>The deformer's own trunk mesh (made on first use); the mesh the felling splits.</summary>
    public Mesh? RuntimeMesh => EnsureBuilt() ? _runtimeMesh : null;

    /// <summary>True when the private copy has been made (the trunk no longer shares its wood's mesh).</summary>
    public bool HasRuntimeMesh => _runtimeMesh is not null;

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    /// <summary>One-time set-up; does nothing when already set up. The runtime copy is made on first use.</summary>
    public void Initialize(TreeChopConfig? config, TreeConfig? treeConfig)
    {
        if (_isConfigured)
        {
            return;
        }

        _chopConfig = config;
        _treeConfig = treeConfig;
        FillReferences();
        if (Validate() is { } problem)
        {
            Warn(problem);
            return;
        }

        _isConfigured = true;
    }

    /// <summary>Redraws the trunk from the grid: positions, colours, normals, bounds, tangents and the collider.</summary>
    public void UpdateMesh(TreeDamageModel? damageModel)
    {
        if (!EnsureBuilt())
        {
            Warn("UpdateMesh was called before Initialize.");
            return;
        }

        if (damageModel is null)
        {
            Warn("UpdateMesh aborted: damageModel is null.");
            return;
        }

        Deform(damageModel);
    }

    /// <summary>The same as <see cref="UpdateMesh"/>, but silent when there is nothing to rebuild.</summary>
    public void RebuildFromDamageModel(TreeDamageModel? damageModel)
    {
        if (damageModel is null || !EnsureBuilt())
        {
            return;
        }

        Deform(damageModel);
    }

    /// <summary>Choppable vertices of a cell; 0 without metadata.</summary>
    public int GetChoppableVertexCount(int layerIndex, int segmentIndex) =>
        EnsureBuilt() ? _metadata!.GetChoppableVertexCount(layerIndex, segmentIndex) : 0;

    private bool EnsureBuilt()
    {
        if (IsInitialized)
        {
            return true;
        }

        if (!_isConfigured || _buildFailed)
        {
            return false;
        }

        var source = _meshFilter is not null && Alive(_meshFilter) ? _meshFilter.sharedMesh : null;
        if (source is null)
        {
            _buildFailed = true;
            Warn("The mesh holder has no source mesh; the runtime copy cannot be made.");
            return false;
        }

        _runtimeMesh = source.Copy(source.name + " Runtime Version");
        _meshFilter!.sharedMesh = _runtimeMesh;
        _trunkBaseLocalY = TreeGeometryUtility.GetTrunkBaseLocalY(transform, _chopCollider);
        _metadata = TreeMeshMetadata.Build(_runtimeMesh, _meshFilter.transform, transform, _chopConfig!, _treeConfig!, _trunkBaseLocalY);
        _deformedVertices = (Vector3[])_metadata.OriginalVertices.Clone();
        _deformedColors = (Color[])_metadata.OriginalColors.Clone();
        if (_meshCollider is not null && Alive(_meshCollider))
        {
            _meshCollider.convex = false;
            _meshCollider.sharedMesh = _runtimeMesh;
        }

        OnAnyInitialized?.Invoke(this);
        return true;
    }

    private void Deform(TreeDamageModel grid)
    {
        var meta = _metadata!;
        var chop = _chopConfig!;
        var tree = _treeConfig!;
        var positions = _deformedVertices!;
        var colors = _deformedColors!;
        var infos = meta.VertexInfos;
        var start = chop.WoodRevealStartDepthRatio;
        var end = chop.WoodRevealEndDepthRatio;
        for (var i = 0; i < infos.Length; i++)
        {
            ref readonly var info = ref infos[i];
            if (!info.IsChoppable)
            {
                positions[i] = meta.OriginalVertices[i];
                var c = meta.OriginalColors[i];
                c.r = 1f;
                colors[i] = c;
                continue;
            }

            var d = SmoothedDepth(grid, chop, info.LayerIndex, info.SegmentIndex);
            var radiusHere = MathF.Max(tree.GetRadiusByLocalHeight(info.LogicalPosition.Y - _trunkBaseLocalY), 0.001f);
            if (d <= 0f)
            {
                positions[i] = info.OriginalPosition;
            }
            else
            {
                var d2 = info.DeformationWeight * MathF.Min(MathF.Min(d, radiusHere), MathF.Max(info.Radius, 0f));
                positions[i] = info.OriginalPosition - meta.MeshRadialDirections[i] * d2;
            }

            var colour = meta.OriginalColors[i];
            if (chop.UseWoodRevealVertexColors)
            {
                var t = Math.Clamp(d / MathF.Max(radiusHere, 0.001f), 0f, 1f);
                var reveal = start == end ? 0f : Math.Clamp((t - start) / (end - start), 0f, 1f);
                colour.r = 1f - reveal * info.DeformationWeight;
            }

            colors[i] = colour;
        }

        var mesh = _runtimeMesh!;
        mesh.SetVertices(positions);
        mesh.SetColors(colors);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        if (_meshCollider is not null && Alive(_meshCollider))
        {
            _meshCollider.sharedMesh = null;
            _meshCollider.sharedMesh = mesh;
        }

        OnAnyMeshUpdated?.Invoke(this);
    }

    /// <summary>The cut depth of a cell averaged over its 3 x 3 neighbourhood with the configuration's weights.</summary>
    internal static float SmoothedDepth(TreeDamageModel grid, TreeChopConfig chop, int layer, int segment)
    {
        var sum = 0f;
        var weights = 0f;
        Sample(grid, layer, segment, chop.CenterWeight, ref sum, ref weights);
        Sample(grid, layer, segment - 1, chop.SideSegmentWeight, ref sum, ref weights);
        Sample(grid, layer, segment + 1, chop.SideSegmentWeight, ref sum, ref weights);
        Sample(grid, layer - 1, segment, chop.SideLayerWeight, ref sum, ref weights);
        Sample(grid, layer + 1, segment, chop.SideLayerWeight, ref sum, ref weights);
        Sample(grid, layer - 1, segment - 1, chop.DiagonalWeight, ref sum, ref weights);
        Sample(grid, layer - 1, segment + 1, chop.DiagonalWeight, ref sum, ref weights);
        Sample(grid, layer + 1, segment - 1, chop.DiagonalWeight, ref sum, ref weights);
        Sample(grid, layer + 1, segment + 1, chop.DiagonalWeight, ref sum, ref weights);
        return weights > float.Epsilon ? sum / weights : 0f;
    }

    private static void Sample(TreeDamageModel grid, int layer, int segment, float weight, ref float sum, ref float weights)
    {
        if (layer < 0 || layer >= grid.LayerCount || weight <= 0f)
        {
            return;
        }

        sum += grid.GetDepth(layer, segment) * weight;
        weights += weight;
    }

    private string? Validate()
    {
        if (_chopConfig is null)
        {
            return "TreeMeshDeformer is missing TreeChopConfig.";
        }

        if (_meshFilter is null || !Alive(_meshFilter))
        {
            return "TreeMeshDeformer is missing its mesh holder (MeshFilter).";
        }

        if (_meshFilter.sharedMesh is null)
        {
            return "TreeMeshDeformer's mesh holder shows no mesh.";
        }

        if (_chopCollider is null || !Alive(_chopCollider))
        {
            return "TreeMeshDeformer is missing chop collider reference.";
        }

        if (_chopConfig.LayerCount <= 0)
        {
            return "TreeChopConfig.LayerCount must be greater than 0.";
        }

        if (_chopConfig.SegmentCount <= 0)
        {
            return "TreeChopConfig.SegmentCount must be greater than 0.";
        }

        if (_treeConfig is null || !(_treeConfig.ChoppableHeight > 0f))
        {
            return "TreeChopConfig.ChoppableHeight must be greater than 0.";
        }

        return null;
    }

    private void FillReferences()
    {
        _meshFilter ??= GetComponent<MeshFilter>();
        _meshCollider ??= GetComponent<MeshCollider>();
        _chopCollider ??= GetComponent<Collider>();
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
