using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The one running tutorial stage: launched by the controller, completed by the reported player action its
/// configuration waits for. An axe hit reported while any stage runs is remembered for the rest of the scene, so a
/// later chop stage completes as it launches.
/// </summary>
public sealed partial class TutorialStage : Behaviour
{
    static TutorialStage() => EngineReset.Register(static () =>
    {
        OnLaunchTutorialStage = null;
        OnStageCompleted = null;
    });

    private TutorialStageConfig? _config;
    private bool _isActive;
    private bool _isCompleted;
    private bool _isChopCompleted;

    /// <summary>
    /// Raised when a stage starts. A stage that completes during its own launch raises its completion first, so
    /// listeners then see this launch last.
    /// </summary>
    public static event Action<TutorialStageConfig>? OnLaunchTutorialStage;

    /// <summary>Raised when the running stage completes.</summary>
    public static event Action<TutorialStageConfig>? OnStageCompleted;

    /// <summary>The running (or last) stage's configuration.</summary>
    public TutorialStageConfig? Config => _config;

    /// <summary>A stage is running.</summary>
    public bool IsActive => _isActive;

    /// <summary>The last launched stage has completed.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>An axe hit was reported while a stage ran.</summary>
    public bool IsChopCompleted => _isChopCompleted;

    /// <summary>Starts a stage: its collider zone on, its objects set up for its action, then the launch event.</summary>
    public void Launch(TutorialStageConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _isActive = true;
        _isCompleted = false;
        _config = config;

        SetColliderZone(config, true);
        SetUpForAction(config);
        OnLaunchTutorialStage?.Invoke(config);
    }

    /// <summary>Completes the running stage: its collider zone off, then the completion event. Nothing when none runs.</summary>
    public void Complete()
    {
        if (!_isActive || _isCompleted || _config is null)
        {
            return;
        }

        _isActive = false;
        _isCompleted = true;
        SetColliderZone(_config, false);
        OnStageCompleted?.Invoke(_config);
    }

    private void SetUpForAction(TutorialStageConfig config)
    {
        switch (config.ExpectedAction)
        {
            case TutorialActionTypes.Rotate:
            case TutorialActionTypes.Move:
            case TutorialActionTypes.OpenShop:
            case TutorialActionTypes.Upgrade:
            case TutorialActionTypes.CloseShop:
                SetFinger(config, true);
                break;
            case TutorialActionTypes.Chop:
                if (_isChopCompleted)
                {
                    OnChop();
                }

                break;
            case TutorialActionTypes.RemoveBranch:
                var branch = SceneTutorialBindings.Get(config.PointerTargetId);
                if (branch is null || !branch.gameObject.activeInHierarchy)
                {
                    StartCoroutine(CWFLibrary.DelayedCall(() => CompleteGoneBranch(config), GlobalConstants.UiShortDelay));
                }

                break;
        }
    }

    /// <summary>The branch of a stage was already gone at its launch: complete it, if it is still that stage.</summary>
    private void CompleteGoneBranch(TutorialStageConfig config)
    {
        if (ReferenceEquals(_config, config))
        {
            OnBreakBranchByPlayer();
        }
    }

    private static void SetColliderZone(TutorialStageConfig config, bool active)
    {
        if (config.HasColliderZone && SceneTutorialBindings.Get(config.CollidersContainerId) is { } zone)
        {
            zone.gameObject.SetActive(active);
        }
    }

    private static void SetFinger(TutorialStageConfig config, bool active)
    {
        if (SceneTutorialBindings.Get(config.FingerUIButtonId) is { } finger)
        {
            finger.gameObject.SetActive(active);
        }
    }
}
