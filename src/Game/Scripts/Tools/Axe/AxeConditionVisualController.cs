using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>
/// Shows an axe's wear on its blade: "_AxeSharpness" of the blade's material, 0 for a sharp axe and 1 for a worn
/// one, written through a per-renderer block of overrides. The blade renderer, when not set, is the first mesh
/// renderer found among this component's siblings, nearest first.
/// </summary>
public sealed class AxeConditionVisualController : Behaviour
{
    /// <summary>The material property the blade's shader reads as the strength of its wear layer.</summary>
    public const string AxeSharpnessPropertyName = "_AxeSharpness";

    [SerializeField] private AxeConditionController? _conditionController;
    [SerializeField] private MeshRenderer? _axeMesh;

    private MaterialPropertyBlock? _axeMeshPropertyBlock;

    /// <summary>The id of "_AxeSharpness".</summary>
    public static int AxeSharpnessPropertyId { get; } = Shader.PropertyToID(AxeSharpnessPropertyName);

    public AxeConditionController? ConditionController
    {
        get => _conditionController;
        set => _conditionController = value;
    }

    /// <summary>The blade's renderer.</summary>
    public MeshRenderer? AxeMesh
    {
        get => _axeMesh;
        set => _axeMesh = value;
    }

    protected override void OnEnable()
    {
        ResolveReferences();
        if (_conditionController is not null)
        {
            _conditionController.OnConditionChanged += OnConditionChanged;
            if (_conditionController.IsInitialized)
            {
                UpdateScratchAlpha(_conditionController.NormalizedCondition);
            }
        }
    }

    protected override void OnDisable()
    {
        if (_conditionController is not null)
        {
            _conditionController.OnConditionChanged -= OnConditionChanged;
        }
    }

    protected override void Reset() => ResolveReferences();

    protected override void OnValidate() => ResolveReferences();

    /// <summary>Writes 1 − min(n, 1) (1 for a negative n) as "_AxeSharpness" when the blade's material has it.</summary>
    public void UpdateScratchAlpha(float normalizedCondition)
    {
        if (_axeMesh is null || !Alive(_axeMesh))
        {
            return;
        }

        _axeMeshPropertyBlock ??= new MaterialPropertyBlock();
        if (_axeMesh.sharedMaterial is not { } material || !material.HasProperty(AxeSharpnessPropertyId))
        {
            return;
        }

        var value = normalizedCondition < 0f ? 1f : 1f - Math.Min(normalizedCondition, 1f);
        _axeMesh.GetPropertyBlock(_axeMeshPropertyBlock);
        _axeMeshPropertyBlock.SetFloat(AxeSharpnessPropertyId, value);
        _axeMesh.SetPropertyBlock(_axeMeshPropertyBlock);
    }

    private void OnConditionChanged(float normalizedCondition, float currentCondition) => UpdateScratchAlpha(normalizedCondition);

    private void ResolveReferences()
    {
        if (_conditionController is null || !Alive(_conditionController))
        {
            _conditionController = GetComponent<AxeConditionController>();
        }

        if (_axeMesh is null || !Alive(_axeMesh))
        {
            _axeMesh = FindSiblingMesh();
        }
    }

    /// <summary>The first mesh renderer in the subtree of a sibling, looking at s + i, then s − i, for i = 1, 2, …</summary>
    private MeshRenderer? FindSiblingMesh()
    {
        var parent = transform.parent;
        if (parent is null)
        {
            return null;
        }

        var s = transform.GetSiblingIndex();
        var count = parent.childCount;
        for (var i = 1; i < count; i++)
        {
            foreach (var index in new[] { s + i, s - i })
            {
                if (index < 0 || index >= count || index == s)
                {
                    continue;
                }

                if (parent.GetChild(index).GetComponentInChildren<MeshRenderer>(true) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
