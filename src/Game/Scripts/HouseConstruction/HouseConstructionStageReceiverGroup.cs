using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>The receiver zones of one house stage: the stage they belong to and the point their accepted items fly to.</summary>
public sealed class HouseConstructionStageReceiverGroup : Behaviour
{
    [SerializeField] private HouseConstructionStageVisual? _stageVisual;
    [SerializeField] private Transform? _acceptTargetPoint;
    [SerializeField] private bool _isDebugEnabled;

    public HouseConstructionStageVisual? StageVisual
    {
        get => _stageVisual;
        set => _stageVisual = value;
    }

    /// <summary>The stage visual's stage id; empty without a visual.</summary>
    public string StageId => _stageVisual is not null && Alive(_stageVisual) ? _stageVisual.StageId : string.Empty;

    /// <summary>The point the stage's accepted items fly to.</summary>
    public Transform? AcceptTargetPoint
    {
        get => _acceptTargetPoint;
        set => _acceptTargetPoint = value;
    }

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    protected override void Reset() => _stageVisual ??= GetComponentInParent<HouseConstructionStageVisual>(true);

    protected override void OnValidate() => _stageVisual ??= GetComponentInParent<HouseConstructionStageVisual>(true);
}
