using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Player;

/// <summary>
/// The hit input: a press of the action button (on the desktop a left click while the look rays are on a tree)
/// swings the active axe; while the button stays held the handler retries with held swings until one starts, and
/// again a little after each swing has finished. The rhythm's lock holds back a fresh press, and every release is
/// announced first.
/// </summary>
public partial class InteractionHandler
{
    private static readonly bool HitEventResetRegistered = RegisterHitEventReset();

    [SerializeField] private float _hitHoldRepeatDelay = 0.08f;
    [SerializeField] private float _hitHoldRestartDelayAfterSwingFinished = 0.2f;

    private bool _isHitHeld;
    private bool _isHitHeldByMouse;
    private bool _isHitBlockedByRhythm;
    private bool _isWaitingForSwingFinish;
    private float _nextHitRetryTime = float.MinValue;

    /// <summary>Raised on every release of the action button while the handler is active, before the release is handled.</summary>
    public static event Action<InteractionTypes>? OnReleaseAction;

    /// <summary>The hit button is held.</summary>
    public bool IsHitHeld => _isHitHeld;

    /// <summary>The axe rhythm has locked the hit input.</summary>
    public bool IsHitBlockedByRhythm => _isHitBlockedByRhythm;

    /// <summary>A press of the hit button: checks the stamina, then swings the active axe by tap.</summary>
    public void PressHit()
    {
        _isHitHeld = true;
        _isWaitingForSwingFinish = false;
        if (_isHitBlockedByRhythm)
        {
            ScheduleHitRetry(_hitHoldRepeatDelay);
            return;
        }

        TrySwing(AxeSwingStartMode.ManualTap);
    }

    /// <summary>A release of the hit button.</summary>
    public void ReleaseHit()
    {
        if (isActiveAndEnabled)
        {
            OnReleaseAction?.Invoke(InteractionTypes.Hit);
        }

        _isHitHeld = false;
        _isHitHeldByMouse = false;
        _isWaitingForSwingFinish = false;
    }

    protected override void OnEnable()
    {
        AxeController.OnSwingFinished += OnAxeSwingFinished;
        AxeRhythmController.OnBlockHitRequested += OnBlockHitRequested;
        AxeRhythmController.OnUnlockHitRequested += OnUnlockHitRequested;
        InteractionView.OnInteractionButtonPressed += OnInteractionButtonPressed;
        InteractionView.OnInteractionButtonReleased += OnInteractionButtonReleased;
    }

    protected override void OnDisable()
    {
        AxeController.OnSwingFinished -= OnAxeSwingFinished;
        AxeRhythmController.OnBlockHitRequested -= OnBlockHitRequested;
        AxeRhythmController.OnUnlockHitRequested -= OnUnlockHitRequested;
        InteractionView.OnInteractionButtonPressed -= OnInteractionButtonPressed;
        InteractionView.OnInteractionButtonReleased -= OnInteractionButtonReleased;
        _isHitHeld = false;
        _isHitHeldByMouse = false;
        _isWaitingForSwingFinish = false;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !_isHitHeld && _vision is not null && _vision.GetHittableTree() is not null)
        {
            PressHit();
            _isHitHeldByMouse = _isHitHeld;
        }
        else if (_isHitHeldByMouse && !Input.GetMouseButton(0))
        {
            ReleaseHit();
        }

        if (_isHitHeld && !_isWaitingForSwingFinish && Time.time >= _nextHitRetryTime)
        {
            TrySwing(AxeSwingStartMode.AutoHold);
        }
    }

    private void TrySwing(AxeSwingStartMode mode)
    {
        if (StaminaSystem.Instance is { } stamina && Alive(stamina) && !stamina.CanPerform(StaminaAction.AxeHit))
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnNotEnoughStamina);
            _isHitHeld = false;
            return;
        }

        if (_toolsController?.GetActiveAxe() is { } axe && axe.TryBeginUse(mode))
        {
            _isWaitingForSwingFinish = true;
            return;
        }

        ScheduleHitRetry(_hitHoldRepeatDelay);
    }

    private void ScheduleHitRetry(float delay) => _nextHitRetryTime = Time.time + delay;

    private void OnAxeSwingFinished()
    {
        if (!_isHitHeld)
        {
            return;
        }

        _isWaitingForSwingFinish = false;
        ScheduleHitRetry(_hitHoldRestartDelayAfterSwingFinished);
    }

    private void OnBlockHitRequested() => _isHitBlockedByRhythm = true;

    private void OnUnlockHitRequested() => _isHitBlockedByRhythm = false;

    private void OnInteractionButtonPressed(InteractionTypes type)
    {
        if (type == InteractionTypes.Hit)
        {
            PressHit();
        }
    }

    private void OnInteractionButtonReleased(InteractionTypes type)
    {
        if (type == InteractionTypes.Hit)
        {
            ReleaseHit();
        }
    }

    private static bool RegisterHitEventReset()
    {
        EngineReset.Register(static () => OnReleaseAction = null);
        return true;
    }
}
