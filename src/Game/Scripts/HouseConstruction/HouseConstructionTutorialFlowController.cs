using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.UI;
using Vector3 = System.Numerics.Vector3;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house tutorial once the house is unlocked: the introduction window, then a pointer to the building site
/// until the player comes within <see cref="ApproachDistance"/> of it, then the window of the building actions.
/// Its step lives in the service; with the tutorial switched off in the unlock configuration it counts as done.
/// </summary>
public sealed class HouseConstructionTutorialFlowController : Behaviour
{
    public const float DefaultApproachDistance = 4f;

    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private HouseConstructionUnlockConfig? _unlockConfig;
    [SerializeField] private Transform? _approachPointerTarget;
    [SerializeField] private float _approachDistance = DefaultApproachDistance;
    private float _approachDistanceSqr = DefaultApproachDistance * DefaultApproachDistance;
    private bool _isWaitingForApproach;
    private bool _hasLoggedMissingPointerTarget;

    /// <summary>The house; <see cref="HouseConstructionService.Instance"/> (kept) while unset.</summary>
    public HouseConstructionService? Service
    {
        get => HouseConstructionService.Resolve(ref _service);
        set => _service = value;
    }

    public HouseConstructionUnlockConfig? UnlockConfig
    {
        get => _unlockConfig;
        set => _unlockConfig = value;
    }

    /// <summary>What the pointer points at and the player must come close to.</summary>
    public Transform? ApproachPointerTarget
    {
        get => _approachPointerTarget;
        set => _approachPointerTarget = value;
    }

    /// <summary>How close the player must come, metres (at least 0).</summary>
    public float ApproachDistance
    {
        get => _approachDistance;
        set
        {
            _approachDistance = Math.Max(0f, value);
            _approachDistanceSqr = _approachDistance * _approachDistance;
        }
    }

    public bool IsWaitingForApproach => _isWaitingForApproach;

    /// <summary>True when an unlock configuration is set and it switches the house tutorial off.</summary>
    public bool ShouldSkipTutorial() => _unlockConfig is { ShowTutorialOnUnlock: false };

    /// <summary>Applies the house's tutorial step: a window asked for, the pointer shown, or nothing.</summary>
    public void RefreshFlowState()
    {
        if (Service is not { IsUnlocked: true } service)
        {
            StopWaiting();
            return;
        }

        if (ShouldSkipTutorial())
        {
            StopWaiting();
            if (!service.IsTutorialCompleted)
            {
                service.MarkTutorialCompleted();
            }

            return;
        }

        switch (service.TutorialStep)
        {
            case HouseConstructionTutorialStep.NotStarted:
                StopWaiting();
                HouseConstructionOpenTutorialWindow.RequestShow();
                break;
            case HouseConstructionTutorialStep.WaitingForApproach:
                ShowPointer();
                _isWaitingForApproach = true;
                break;
            case HouseConstructionTutorialStep.WaitingForBuildActionsWindow:
                StopWaiting();
                HouseConstructionBuildActionsTutorialWindow.RequestShow();
                break;
            default:
                StopWaiting();
                break;
        }
    }

    /// <summary>The player came close: the pointer goes and the building-actions window is asked for.</summary>
    public void HandlePlayerReachedConstruction()
    {
        StopWaiting();
        Service?.SetTutorialStep(HouseConstructionTutorialStep.WaitingForBuildActionsWindow);
        RefreshFlowState();
    }

    /// <summary>The introduction window was confirmed: on to the approach (ignored in any other step).</summary>
    public void HandleOpenTutorialConfirmed()
    {
        if (Service is not { IsUnlocked: true, TutorialStep: HouseConstructionTutorialStep.NotStarted } service)
        {
            return;
        }

        service.SetTutorialStep(HouseConstructionTutorialStep.WaitingForApproach);
        RefreshFlowState();
    }

    /// <summary>The building-actions window was confirmed: the tutorial is done (ignored in any other step).</summary>
    public void HandleBuildTutorialConfirmed()
    {
        if (Service is not { IsUnlocked: true, TutorialStep: HouseConstructionTutorialStep.WaitingForBuildActionsWindow } service)
        {
            return;
        }

        ClearPointer();
        service.MarkTutorialCompleted();
        RefreshFlowState();
    }

    /// <summary>Points the house pointer at the approach target; without one, one warning until a target is found.</summary>
    public void ShowPointer()
    {
        if (_approachPointerTarget is null || !Alive(_approachPointerTarget))
        {
            if (!_hasLoggedMissingPointerTarget)
            {
                _hasLoggedMissingPointerTarget = true;
                Debug.LogWarning($"[{nameof(HouseConstructionTutorialFlowController)}:{name}] No approach target: the house pointer cannot be shown.", this);
            }

            return;
        }

        _hasLoggedMissingPointerTarget = false;
        HouseConstructionPointerEvents.Show(PointerTypes.HouseConstructionStation, _approachPointerTarget);
    }

    public static void ClearPointer() => HouseConstructionPointerEvents.Clear(PointerTypes.HouseConstructionStation);

    /// <summary>The player's position: its character's when it has one, else the player's own object; false without a player.</summary>
    public static bool TryGetPlayerPosition(out Vector3 position)
    {
        if (PlayerManager.Instance is not { } player || !Alive(player))
        {
            position = default;
            return false;
        }

        position = player.CharacterPosition;
        return true;
    }

    protected override void Awake() => ApproachDistance = _approachDistance;

    protected override void OnValidate() => ApproachDistance = _approachDistance;

    protected override void OnEnable()
    {
        HouseConstructionService.OnConstructionUnlocked += HandleServiceChanged;
        HouseConstructionService.OnStateLoaded += HandleServiceChanged;
        HouseConstructionOpenTutorialWindow.OnTutorialConfirmed += HandleOpenTutorialConfirmed;
        HouseConstructionBuildActionsTutorialWindow.OnTutorialConfirmed += HandleBuildTutorialConfirmed;
        RefreshFlowState();
    }

    protected override void OnDisable()
    {
        HouseConstructionService.OnConstructionUnlocked -= HandleServiceChanged;
        HouseConstructionService.OnStateLoaded -= HandleServiceChanged;
        HouseConstructionOpenTutorialWindow.OnTutorialConfirmed -= HandleOpenTutorialConfirmed;
        HouseConstructionBuildActionsTutorialWindow.OnTutorialConfirmed -= HandleBuildTutorialConfirmed;
        StopWaiting();
    }

    protected override void Start() => RefreshFlowState();

    /// <summary>While waiting, the squared 3D distance to the target at most the squared approach distance counts as reached.</summary>
    protected override void Update()
    {
        if (!_isWaitingForApproach || _approachPointerTarget is null || !Alive(_approachPointerTarget) || !TryGetPlayerPosition(out var player))
        {
            return;
        }

        if (Vector3.DistanceSquared(player, _approachPointerTarget.position) <= _approachDistanceSqr)
        {
            HandlePlayerReachedConstruction();
        }
    }

    private void StopWaiting()
    {
        ClearPointer();
        _isWaitingForApproach = false;
    }

    private void HandleServiceChanged(HouseConstructionService service) => RefreshFlowState();
}
