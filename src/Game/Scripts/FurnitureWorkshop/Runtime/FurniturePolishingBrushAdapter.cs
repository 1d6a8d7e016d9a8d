using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Rubs the polish on: sets the preview up for painting (the chosen material as the base, a copy of its polished
/// material as a layer over it whose paint texture starts fully transparent), then each frame casts a ray from the
/// camera through the pointer (the left mouse button held, or a finger) and, where it meets the preview, has the
/// brush put the polished texture back. The first stroke that touches the piece marks it polished. A setup that
/// fails leaves the stage usable: strokes are ignored and the piece stays unpolished.
/// </summary>
public sealed class FurniturePolishingBrushAdapter : Behaviour
{
    public const float PaintDebugLogInterval = 0.25f;

    /// <summary>Farthest the polishing ray reaches, metres.</summary>
    public const float MaxRayDistance = 100f;

    public const string BaseMaterialSuffix = "_PolishingBaseRuntime";

    public const string RevealMaterialSuffix = "_PolishingRevealRuntime";

    [SerializeField] private PaintSphere? _paintSphere;
    [SerializeField] private LayerMask _polishableLayerMask = Physics.AllLayers;
    [SerializeField] private int _paintPriority;
    [SerializeField] private float _paintPressure = 1f;
    [SerializeField] private string _texturePropertyName = "_MainTex";
    [SerializeField] private int _paintTextureSize = 512;
    [SerializeField] private bool _autoAddMeshCollider = true;
    [SerializeField] private bool _useRevealBlendMode = true;
    [SerializeField] private bool _enableDebugLogs;

    private PaintableMesh? _paintableMesh;
    private PaintableTexture? _paintableTexture;
    private FurnitureCraftingSession? _session;
    private FurnitureMaterialSlotConfig? _polishableSlot;
    private Transform? _activePreviewRoot;
    private MeshRenderer? _meshRenderer;
    private Camera? _camera;
    private int _activeFingerId = -1;
    private int _paintMaterialIndex = -1;
    private float _nextPaintDebugLogTime;
    private bool _isActive;
    private bool _isSetupReady;
    private bool _isPolishingInputActive;
    private bool _loggedInactivePointer;
    private bool _wasPolished;

    /// <summary>The first stroke of a run touched the piece (once per run).</summary>
    public event Action? OnPolished;

    /// <summary>A stroke started or stopped touching the piece.</summary>
    public event Action<bool>? OnPolishingActiveChanged;

    public PaintSphere? PaintSphere { get => _paintSphere; set => _paintSphere = value; }

    public LayerMask PolishableLayerMask { get => _polishableLayerMask; set => _polishableLayerMask = value; }

    public int PaintPriority { get => _paintPriority; set => _paintPriority = value; }

    public float PaintPressure { get => _paintPressure; set => _paintPressure = value; }

    public string TexturePropertyName { get => _texturePropertyName; set => _texturePropertyName = value ?? "_MainTex"; }

    public int PaintTextureSize { get => _paintTextureSize; set => _paintTextureSize = Math.Max(1, value); }

    public bool AutoAddMeshCollider { get => _autoAddMeshCollider; set => _autoAddMeshCollider = value; }

    public bool UseRevealBlendMode { get => _useRevealBlendMode; set => _useRevealBlendMode = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The camera the polishing ray starts from (the main camera when unset).</summary>
    public Camera? Camera
    {
        get => _camera is not null && Alive(_camera) ? _camera : _camera = Camera.main;
        set => _camera = value;
    }

    public bool WasPolished => _wasPolished;

    public bool IsActive => _isActive;

    public bool IsSetupReady => _isSetupReady;

    public bool IsPolishingInputActive => _isPolishingInputActive;

    /// <summary>The slot whose material is polished in this run, or none.</summary>
    public FurnitureMaterialSlotConfig? PolishableSlot => _polishableSlot;

    /// <summary>The preview's renderer in this run, or none.</summary>
    public MeshRenderer? MeshRenderer => _meshRenderer;

    /// <summary>The index of the reveal layer in the renderer's materials; -1 without a ready setup.</summary>
    public int PaintMaterialIndex => _paintMaterialIndex;

    public PaintableTexture? PaintableTexture => _paintableTexture;

    /// <summary>Starts a run on the preview of the session's piece.</summary>
    public void BeginPolishing(FurnitureCraftingSession? session, Transform? previewRoot)
    {
        _session = session;
        _activePreviewRoot = previewRoot;
        _wasPolished = false;
        _isPolishingInputActive = false;
        _loggedInactivePointer = false;
        _isActive = true;
        _activeFingerId = -1;
        _nextPaintDebugLogTime = 0f;
        _isSetupReady = SetupPaint();
    }

    /// <summary>Starts a run again with the remembered session and preview.</summary>
    public void BeginPolishing() => BeginPolishing(_session, _activePreviewRoot);

    /// <summary>Ends the run: no more strokes, the brush let go.</summary>
    public void EndPolishing()
    {
        _isActive = false;
        _activeFingerId = -1;
        if (_isPolishingInputActive)
        {
            _isPolishingInputActive = false;
            OnPolishingActiveChanged?.Invoke(false);
        }

        if (_paintSphere is not null && Alive(_paintSphere))
        {
            _paintSphere.ClearTargets();
        }
    }

    private bool SetupPaint()
    {
        _paintMaterialIndex = -1;
        _polishableSlot = null;
        _meshRenderer = null;
        if (_session?.Recipe is not { } recipe || _activePreviewRoot is not { } root || !Alive(root))
        {
            return Fail("Paint setup failed: session, recipe or preview root is missing.");
        }

        _polishableSlot = Array.Find(recipe.MaterialSlots ?? [], s => s is { IsPolishable: true });
        if (_polishableSlot is not { } slot)
        {
            return Fail("Paint setup failed: the recipe has no polishable material slot.");
        }

        var material = SelectedMaterial(slot);
        if (material?.Material is null)
        {
            return Fail("Paint setup failed: slot '" + slot.SlotId + "' has no material.");
        }

        if (material.PolishedMaterial is not { } polished)
        {
            Debug.LogWarning("Furniture material '" + material.MaterialId + "' has no polished material. Polishing will be disabled.", this);
            return false;
        }

        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Length == 0)
        {
            Debug.LogWarning("Furniture polishing requires one MeshRenderer under preview root.", this);
            return false;
        }

        if (renderers.Length > 1)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Furniture polishing preview root '{0}' contains {1} MeshRenderers. MVP expects exactly one.",
                root.name, renderers.Length), this);
            foreach (var candidate in renderers)
            {
                Log("Renderer candidate: " + candidate.name);
            }
        }

        var renderer = _meshRenderer = renderers[0];
        if (slot.MaterialIndex < 0)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Furniture polish base material index {0} is invalid for '{1}'.",
                slot.MaterialIndex, renderer.name), this);
            return false;
        }

        // The chosen finish as the base, and its polished version appended as a layer drawn over the mesh.
        var materials = renderer.sharedMaterials;
        if (materials.Length < slot.MaterialIndex + 1)
        {
            Array.Resize(ref materials, slot.MaterialIndex + 1);
        }

        materials[slot.MaterialIndex] = new Material(material.Material) { name = material.Material.name + BaseMaterialSuffix };
        Array.Resize(ref materials, materials.Length + 1);
        var paintIndex = materials.Length - 1;
        materials[paintIndex] = new Material(polished) { name = polished.name + RevealMaterialSuffix };
        renderer.materials = materials;
        _paintMaterialIndex = paintIndex;

        var target = renderer.gameObject;
        if (target.GetComponent<Collider>() is null)
        {
            if (!_autoAddMeshCollider || target.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh)
            {
                Debug.LogWarning("Furniture polishing target '" + target.name + (_autoAddMeshCollider ? "' has no MeshFilter for MeshCollider." : "' has no Collider."), this);
                return false;
            }

            var collider = target.AddComponent<MeshCollider>();
            collider.convex = false;
            collider.sharedMesh = mesh;
        }

        _paintableMesh = target.GetComponent<PaintableMesh>() ?? target.AddComponent<PaintableMesh>();
        _paintableTexture = Array.Find(target.GetComponents<PaintableTexture>(), t => t.Targets(paintIndex, _texturePropertyName))
            ?? target.AddComponent<PaintableTexture>();
        if (_paintableMesh is null || _paintableTexture is null || _paintSphere is null || !Alive(_paintSphere))
        {
            return Fail("Paint setup failed. Mesh part: " + (_paintableMesh is not null) + ", texture part: " + (_paintableTexture is not null)
                + ", brush: " + (_paintSphere is not null && Alive(_paintSphere)));
        }

        var source = polished.GetTexture(_texturePropertyName) as Texture2D;
        if (source is null)
        {
            Debug.LogWarning("Furniture polished material '" + polished.name + "' has no texture at '" + _texturePropertyName + "': the reveal may be invisible.", this);
        }

        var texture = _paintableTexture;
        texture.materialIndex = paintIndex;
        texture.textureProperty = _texturePropertyName;
        texture.width = _paintTextureSize;
        texture.height = _paintTextureSize;
        texture.sourceTexture = source;
        texture.color = new Color(1f, 1f, 1f, 0f);
        if (!_paintableMesh.IsActivated && !_paintableMesh.Activate())
        {
            return Fail("Paint setup failed: the mesh part did not activate.");
        }

        if (!texture.IsActivated && !texture.Activate())
        {
            return Fail("Paint setup failed: the texture part did not activate.");
        }

        // The reveal layer starts fully transparent: the source at zero alpha.
        texture.color = Color.white;
        texture.Clear(source, new Color(1f, 1f, 1f, 0f));
        _paintSphere.SetTargets(_paintableMesh, texture);
        if (_useRevealBlendMode)
        {
            _paintSphere.blendMode = PaintBlendMode.RestoreSource;
            _paintSphere.color = Color.white;
        }

        Log(string.Format(CultureInfo.InvariantCulture,
            "Paint setup ready. Renderer: {0}, Layer: {1}, Slot: {2}, BaseIndex: {3}, PaintIndex: {4}, Material: {5}, Activated: {6}/{7}",
            renderer.name, target.layer, slot.SlotId, slot.MaterialIndex, paintIndex, material.MaterialId, _paintableMesh.IsActivated, texture.IsActivated));
        return true;
    }

    /// <summary>The session's choice for the slot among its allowed materials, else the slot's default.</summary>
    private FurnitureMaterialConfig? SelectedMaterial(FurnitureMaterialSlotConfig slot)
    {
        if (_session is not null && _session.TryGetSelectedMaterialId(slot.SlotId, out var id))
        {
            foreach (var allowed in slot.AllowedMaterials ?? [])
            {
                if (allowed is not null && string.Equals(allowed.MaterialId, id, StringComparison.Ordinal))
                {
                    return allowed;
                }
            }
        }

        return slot.DefaultMaterial;
    }

    protected override void Update()
    {
        if (!_isActive)
        {
            return;
        }

        if (!_isSetupReady)
        {
            if (!_loggedInactivePointer && (Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)))
            {
                _loggedInactivePointer = true;
                Log("Pointer ignored: paint setup is not ready.");
            }

            return;
        }

        var painted = TryGetPointer(out var pointer) && Stroke(pointer);
        if (painted != _isPolishingInputActive)
        {
            _isPolishingInputActive = painted;
            OnPolishingActiveChanged?.Invoke(painted);
        }
    }

    /// <summary>The mouse while its left button is held, or the active (else the first) finger; nothing over the UI.</summary>
    private bool TryGetPointer(out Vector2 position)
    {
        position = default;
        int pointerId;
        if (Input.touchCount == 0)
        {
            _activeFingerId = -1;
            if (!Input.GetMouseButton(0))
            {
                return false;
            }

            position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            pointerId = PointerId.MouseLeft;
        }
        else
        {
            var touch = Input.GetTouch(0);
            for (var i = 0; i < Input.touchCount; i++)
            {
                if (Input.GetTouch(i).fingerId == _activeFingerId)
                {
                    touch = Input.GetTouch(i);
                    break;
                }
            }

            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _activeFingerId = -1;
                return false;
            }

            _activeFingerId = touch.fingerId;
            position = touch.position;
            pointerId = touch.fingerId;
        }

        return !(EventSystem.current is { } events && events.IsPointerOverGameObject(pointerId));
    }

    /// <summary>One ray through the pointer; a hit on the preview paints there. True when it painted.</summary>
    private bool Stroke(Vector2 pointer)
    {
        if (Camera is not { } camera || _activePreviewRoot is not { } root || !Alive(root))
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(pointer);
        if (!Physics.Raycast(ray, out var hit, MaxRayDistance, _polishableLayerMask, QueryTriggerInteraction.Ignore)
            || hit.collider is not { } collider || !(collider.transform == root || collider.transform.IsChildOf(root)))
        {
            return false;
        }

        // A sphere looks the same from every side: the brush needs the point, not the surface's facing.
        if (_paintSphere is null || !_paintSphere.HandleHitPoint(hit.point, _paintPriority, _paintPressure, Time.frameCount))
        {
            return false;
        }

        if (_enableDebugLogs && Time.unscaledTime >= _nextPaintDebugLogTime)
        {
            _nextPaintDebugLogTime = Time.unscaledTime + PaintDebugLogInterval;
            Log(string.Format(CultureInfo.InvariantCulture, "Painted at {0} on '{1}'.", hit.point, collider.name));
        }

        MarkPolished();
        return true;
    }

    private void MarkPolished()
    {
        if (_wasPolished)
        {
            return;
        }

        _wasPolished = true;
        Log("Polished.");
        OnPolished?.Invoke();
    }

    private bool Fail(string message)
    {
        Log(message);
        return false;
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurniturePolishingBrushAdapter:" + name + "] " + message, this);
        }
    }
}
