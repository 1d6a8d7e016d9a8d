using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tree;

/// <summary>
/// A choppable section of a lying trunk between two logs. It carries its own chop controller and a felling controller
/// in mini-chop mode, so the axe and the chainsaw cut it as they cut a standing tree; when that section is felled the
/// joint breaks: its mesh is split between the two logs, its section shuts down and the trunk regroups its logs.
/// </summary>
public class FallenTrunkJoint : Behaviour
{
    /// <summary>The name the cut marking's object must have to be found as the joint's first child.</summary>
    public const string CutMarkName = "Tree_Cut_Zone";

    private const float InterstitialDelay = 0.2f;

    [SerializeField] private string? _jointId;
    [SerializeField] private FallenTrunkJointSplitBuilder? _splitBuilder;
    [SerializeField] private FallenTrunkLogSegment? _leftLog;
    [SerializeField] private FallenTrunkLogSegment? _rightLog;
    [SerializeField] private GameObject? _jointVisualObject;
    [SerializeField] private GameObject? _jointCutMark;
    [SerializeField] private Collider? _jointCollider;
    [SerializeField] private TreeFellingController? _miniFellingController;
    [SerializeField] private FallenTrunkJointState _state;

    /// <summary>A joint broke at run time (after its split and shutdown).</summary>
    public static event Action<FallenTrunkJoint>? OnAnyBroken;

    static FallenTrunkJoint() => EngineReset.Register(static () => OnAnyBroken = null);

    public string JointId => _jointId ?? string.Empty;
    public FallenTrunkLogSegment? LeftLog => _leftLog;
    public FallenTrunkLogSegment? RightLog => _rightLog;
    public TreeFellingController? MiniFellingController => _miniFellingController;
    public FallenTrunkJointSplitBuilder? SplitBuilder => _splitBuilder;
    public GameObject? JointCutMark => _jointCutMark;
    public Collider? JointCollider => _jointCollider;
    public GameObject? JointVisualObject => _jointVisualObject;
    public FallenTrunkJointState State => _state;
    public bool IsIntact => _state == FallenTrunkJointState.Intact;
    public bool IsBroken => _state == FallenTrunkJointState.Broken;

    /// <summary>Both neighbours are set and they are different logs.</summary>
    public bool HasValidLogs => _leftLog is not null && _rightLog is not null && !ReferenceEquals(_leftLog, _rightLog);

    /// <summary>The pieces of a joint built in code; what is left out keeps the joint's defaults.</summary>
    public sealed class Parts
    {
        public string? JointId { get; init; }
        public FallenTrunkJointSplitBuilder? SplitBuilder { get; init; }
        public FallenTrunkLogSegment? LeftLog { get; init; }
        public FallenTrunkLogSegment? RightLog { get; init; }
        public GameObject? VisualObject { get; init; }
        public GameObject? CutMark { get; init; }
        public Collider? Collider { get; init; }
        public TreeFellingController? MiniFellingController { get; init; }
    }

    /// <summary>Wires a joint built in code, then applies its state.</summary>
    public void Setup(Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _jointId = parts.JointId ?? _jointId;
        _splitBuilder = parts.SplitBuilder ?? _splitBuilder;
        _leftLog = parts.LeftLog ?? _leftLog;
        _rightLog = parts.RightLog ?? _rightLog;
        _jointVisualObject = parts.VisualObject ?? _jointVisualObject;
        _jointCutMark = parts.CutMark ?? _jointCutMark;
        _jointCollider = parts.Collider ?? _jointCollider;
        _miniFellingController = parts.MiniFellingController ?? _miniFellingController;
        FillDefaults();
        ApplyState();
    }

    protected override void Reset() => FillDefaults();

    protected override void OnValidate() => FillDefaults();

    protected override void Awake()
    {
        FillDefaults();
        ApplyState();
    }

    protected override void OnEnable() => TreeFellingController.OnAnyFelled += OnAnyFelled;

    protected override void OnDisable() => TreeFellingController.OnAnyFelled -= OnAnyFelled;

    /// <summary>True when the two logs are this joint's neighbours, in either order; false when either is missing.</summary>
    public bool Connects(FallenTrunkLogSegment? a, FallenTrunkLogSegment? b) =>
        a is not null && b is not null
        && (ReferenceEquals(a, _leftLog) && ReferenceEquals(b, _rightLog) || ReferenceEquals(a, _rightLog) && ReferenceEquals(b, _leftLog));

    /// <summary>Breaks the joint: split, section shut down, the broken event and the tutorial's split step. Once only.</summary>
    public void BreakJoint()
    {
        if (IsBroken)
        {
            return;
        }

        _state = FallenTrunkJointState.Broken;
        ApplyState();
        if (_splitBuilder is not null && Alive(_splitBuilder))
        {
            _splitBuilder.BuildSplitState();
        }

        ShutDownMiniChopSection();
        OnAnyBroken?.Invoke(this);
        TutorialEvents.RaiseSplit();
    }

    /// <summary>Makes a broken joint whole again: visuals, collider, no split halves, its section from the start.</summary>
    public void RestoreJoint()
    {
        if (IsIntact)
        {
            return;
        }

        _state = FallenTrunkJointState.Intact;
        ApplyState();
        if (_splitBuilder is not null && Alive(_splitBuilder))
        {
            _splitBuilder.RestoreOriginalState();
        }

        ResetMiniChopSection();
    }

    /// <summary>The broken state as a save recorded it: no split halves, no events, no tutorial step.</summary>
    public void RestoreBrokenJoint()
    {
        if (IsBroken)
        {
            return;
        }

        _state = FallenTrunkJointState.Broken;
        ApplyState();
        ShutDownMiniChopSection();
    }

    /// <summary>Joints offer a hit target only while the trunk lies still; an intact section starts afresh then.</summary>
    public void SetFallingState(TreeFallState state)
    {
        if (state == TreeFallState.Fallen)
        {
            if (IsIntact)
            {
                ResetMiniChopSection();
            }

            SetColliderEnabled(true);
            SetObjectActive(_jointCutMark, true);
            return;
        }

        SetColliderEnabled(false);
        SetObjectActive(_jointCutMark, false);
    }

    private void OnAnyFelled(TreeFellingController controller, TreeFellingEvaluationResult result)
    {
        if (_miniFellingController is null || !ReferenceEquals(controller, _miniFellingController))
        {
            return;
        }

        BreakJoint();
        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnMiniChop, InterstitialDelay);
        }
    }

    private void ApplyState()
    {
        var intact = IsIntact;
        SetObjectActive(_jointVisualObject, intact);
        SetColliderEnabled(intact);
    }

    private void ShutDownMiniChopSection()
    {
        if (_miniFellingController is not null && Alive(_miniFellingController))
        {
            _miniFellingController.enabled = false;
            if (_miniFellingController.GetComponent<TreeChopController>() is { } chop)
            {
                chop.enabled = false;
            }

            if (_miniFellingController.GetComponent<Collider>() is { } first)
            {
                first.enabled = false;
            }
        }
    }

    private void ResetMiniChopSection()
    {
        if (_miniFellingController is null || !Alive(_miniFellingController))
        {
            return;
        }

        if (_miniFellingController.GetComponent<TreeChopController>() is { } chop)
        {
            chop.enabled = true;
        }

        _miniFellingController.enabled = true;
        _miniFellingController.ResetToInitialState();
    }

    private void SetColliderEnabled(bool on)
    {
        if (_jointCollider is not null && Alive(_jointCollider))
        {
            _jointCollider.enabled = on;
        }
    }

    private static void SetObjectActive(GameObject? go, bool active)
    {
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }

    private void FillDefaults()
    {
        if (string.IsNullOrWhiteSpace(_jointId))
        {
            _jointId = UniqueId.NewCompact();
        }

        _splitBuilder ??= GetComponent<FallenTrunkJointSplitBuilder>();
        _jointVisualObject ??= gameObject;
        _jointCollider ??= GetComponent<Collider>();
        _miniFellingController ??= GetComponent<TreeFellingController>();
        if (_jointCutMark is null && transform.childCount > 0 && transform.GetChild(0).gameObject is { name: CutMarkName } mark)
        {
            _jointCutMark = mark;
        }

        var parent = transform.parent;
        if (parent is null)
        {
            return;
        }

        var index = transform.GetSiblingIndex();
        if (_leftLog is null && index > 0)
        {
            _leftLog = parent.GetChild(index - 1).GetComponent<FallenTrunkLogSegment>();
        }

        if (_rightLog is null && index + 1 < parent.childCount)
        {
            _rightLog = parent.GetChild(index + 1).GetComponent<FallenTrunkLogSegment>();
        }
    }
}
