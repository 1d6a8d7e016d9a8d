using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>The objects of one house stage at the plot; its stage names the receiver group that gathers the stage's zones.</summary>
public sealed class HouseConstructionStageVisual : Behaviour
{
    [SerializeField] private HouseConstructionStageConfig? _stageConfig;
    [SerializeField] private GameObject? _stageRoot;

    /// <summary>The stage shown here.</summary>
    public HouseConstructionStageConfig? StageConfig
    {
        get => _stageConfig;
        set => _stageConfig = value;
    }

    /// <summary>The stage's id; empty without a configuration.</summary>
    public string StageId => _stageConfig?.StageId ?? string.Empty;

    /// <summary>The stage's root; the visual's own object when unset.</summary>
    public GameObject StageRoot
    {
        get => _stageRoot is not null && Alive(_stageRoot) ? _stageRoot : gameObject;
        set => _stageRoot = value;
    }

    /// <summary>The visual has a stage with a non-blank id.</summary>
    public bool IsValid() => !string.IsNullOrWhiteSpace(StageId);
}
