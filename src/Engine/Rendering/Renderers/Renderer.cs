namespace Calderwynfield.Engine;

/// <summary>
/// Base of everything that draws: the materials (one per submesh), the enabled flag, world bounds and per-renderer
/// overrides. Every renderer is listed for the render back-end from the moment it is added.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> AllList = new();

    [SerializeField] private Material?[] _materials = [];
    [SerializeField] private bool _enabled = true;
    private bool _instanced;
    private MaterialPropertyBlock? _block;
    private int _listIndex = -1;

    /// <summary>The LOD group this renderer is a level of, and the bits of its levels there.</summary>
    internal LODGroup? LodGroup;

    /// <inheritdoc cref="LodGroup"/>
    internal int LodMask;

    static Renderer() => EngineReset.Register(static () =>
    {
        foreach (var r in AllList)
        {
            r._listIndex = -1;
        }

        AllList.Clear();
    });

    /// <summary>Every renderer that exists (templates included); the back-end filters by <see cref="ShouldDraw"/>.</summary>
    internal static IReadOnlyList<Renderer> All => AllList;

    /// <summary>Disabled renderers draw nothing.</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True when the renderer is enabled, its object active and in a loaded scene, and it is not being destroyed.</summary>
    public bool ShouldDraw => _enabled && !IsDestroyed && IsAttached && gameObject.activeInHierarchy && gameObject.IsInLoadedScene;

    /// <summary>The layer mask bit a camera's culling mask must include.</summary>
    public int layerBit => 1 << gameObject.layer;

    /// <summary>The first shared material (or null).</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials = (Material?[])_materials.Clone();
                _materials[0] = value;
            }

            _instanced = false;
        }
    }

    /// <summary>
    /// The materials as assigned (a copy of the array; the materials themselves are shared). Material i draws
    /// submesh i; materials beyond the submesh count draw the last submesh again, as layers on top (blended by their alpha).
    /// </summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _instanced = false;
        }
    }

    /// <summary>
    /// This renderer's own materials: on first access every shared material is copied (named "… (Instance)") and the
    /// copies replace the shared ones, so value changes touch only this renderer.
    /// </summary>
    public Material?[] materials
    {
        get
        {
            EnsureInstanced();
            return (Material?[])_materials.Clone();
        }
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _instanced = true;
        }
    }

    /// <summary>The first of this renderer's own materials (made on first access, like <see cref="materials"/>).</summary>
    public Material? material
    {
        get
        {
            EnsureInstanced();
            return _materials.Length > 0 ? _materials[0] : null;
        }
        set
        {
            sharedMaterial = value;
            _instanced = true;
        }
    }

    /// <summary>
    /// The submesh material slot <paramref name="slot"/> draws: slot i draws submesh i, and slots past the last
    /// submesh draw the last one again as extra layers. -1 for a mesh without submeshes.
    /// </summary>
    public static int SubmeshForMaterialSlot(int slot, int subMeshCount) =>
        subMeshCount <= 0 || slot < 0 ? -1 : Math.Min(slot, subMeshCount - 1);

    /// <summary>
    /// True for a slot past the last submesh of a mesh with submeshes: a layer drawn over the mesh, blended by its
    /// alpha (a paint texture's alpha shows where the layer covers the mesh).
    /// </summary>
    public static bool IsLayerSlot(int slot, int subMeshCount) => subMeshCount > 0 && slot >= subMeshCount;

    /// <summary>True when the material in <paramref name="slot"/> draws blended: a transparent material, or any material of a layer slot.</summary>
    public static bool DrawsBlended(Material material, int slot, int subMeshCount) => material.IsTransparent || IsLayerSlot(slot, subMeshCount);

    /// <summary>The materials array without copying (for the renderer).</summary>
    internal ReadOnlySpan<Material?> MaterialSpan => _materials;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The overrides applied on top of the materials, or null.</summary>
    internal MaterialPropertyBlock? PropertyBlock => _block is { isEmpty: false } ? _block : null;

    /// <summary>Stores a copy of the block's values as this renderer's overrides (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            _block = null;
            return;
        }

        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into the block (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null)
        {
            block.Clear();
        }
        else
        {
            block.CopyFrom(_block);
        }
    }

    /// <summary>True when overrides are set.</summary>
    public bool HasPropertyBlock() => _block is { isEmpty: false };

    private void EnsureInstanced()
    {
        if (_instanced)
        {
            return;
        }

        _materials = (Material?[])_materials.Clone();
        for (var i = 0; i < _materials.Length; i++)
        {
            if (_materials[i] is { } m && Alive(m))
            {
                _materials[i] = new Material(m) { name = m.name + " (Instance)" };
            }
        }

        _instanced = true;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        if (source is Renderer r && r._block is not null)
        {
            SetPropertyBlock(r._block);
        }
    }

    internal override void OnAddedInternal()
    {
        base.OnAddedInternal();
        if (_listIndex < 0)
        {
            _listIndex = AllList.Count;
            AllList.Add(this);
        }
    }

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        var i = _listIndex;
        if (i < 0 || i >= AllList.Count || !ReferenceEquals(AllList[i], this))
        {
            return;
        }

        var last = AllList[^1];
        AllList[i] = last;
        last._listIndex = i;
        AllList.RemoveAt(AllList.Count - 1);
        _listIndex = -1;
    }
}
