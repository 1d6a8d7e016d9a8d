/*
 * Turns player actions, raised as static events, into completion of the running tutorial stage.
 * While the component is enabled, each event reaches a small handler that names the action it
 * stands for and passes it to CompleteOn or CompleteWithFingerOn. Those compare it with the
 * ExpectedAction of the configuration from Waiting, which is null unless a stage is active and not
 * yet completed, so early, late and unrelated events do not complete anything. Approach also
 * checks which stage was reported, and chopping leaves a flag.
 */
using Calderwynfield.Managers;

namespace Calderwynfield.Tutorial;

public sealed partial class TutorialStage
{
    /// <summary>
    /// The events are static and hold this object through its handlers, so each subscription here
    /// needs its matching removal in OnDisable; a missed one would keep a disabled stage reacting
    /// and run its handler twice after re-enabling.
    /// </summary>
    protected override void OnEnable()
    {
        TutorialEvents.RotateInput += OnRotateInput;
        TutorialEvents.MoveInput += OnMoveInput;
        TutorialEvents.Approach += OnApproach;
        TutorialEvents.Chop += OnChop;
        TutorialEvents.Fell += OnFell;
        TutorialEvents.Split += OnSplit;
        TutorialEvents.Carry += OnCarry;
        TutorialEvents.Throw += OnThrow;
        TutorialEvents.OpenShop += OnOpenShop;
        TutorialEvents.UpgradeAxe += OnUpgradeAxe;
        TutorialEvents.CloseShop += OnCloseShop;
        GlobalEventsManager.OnDebarkingStationOpened += OnOpenDebarkingStation;
        TutorialEvents.RemoveBranch += OnBreakBranchByPlayer;
        TutorialEvents.ThrowLogToDebarking += OnThrowLogToDebarkingStation;
        TutorialPopup.OnTutorialPopupClick += OnTutorialPopupClick;
    }

    protected override void OnDisable()
    {
        TutorialEvents.RotateInput -= OnRotateInput;
        TutorialEvents.MoveInput -= OnMoveInput;
        TutorialEvents.Approach -= OnApproach;
        TutorialEvents.Chop -= OnChop;
        TutorialEvents.Fell -= OnFell;
        TutorialEvents.Split -= OnSplit;
        TutorialEvents.Carry -= OnCarry;
        TutorialEvents.Throw -= OnThrow;
        TutorialEvents.OpenShop -= OnOpenShop;
        TutorialEvents.UpgradeAxe -= OnUpgradeAxe;
        TutorialEvents.CloseShop -= OnCloseShop;
        GlobalEventsManager.OnDebarkingStationOpened -= OnOpenDebarkingStation;
        TutorialEvents.RemoveBranch -= OnBreakBranchByPlayer;
        TutorialEvents.ThrowLogToDebarking -= OnThrowLogToDebarkingStation;
        TutorialPopup.OnTutorialPopupClick -= OnTutorialPopupClick;
    }

    /// <summary>The running stage's configuration while it waits for its action; null otherwise.</summary>
    private TutorialStageConfig? Waiting => _isActive && !_isCompleted ? _config : null;

    /// <summary>
    /// A mismatched action is dropped, not queued: a Carry raised while the stage expects Split
    /// must be raised again once a Carry stage is waiting.
    /// </summary>
    private void CompleteOn(TutorialActionTypes action)
    {
        if (Waiting is { } config && config.ExpectedAction == action)
        {
            Complete();
        }
    }

    private void CompleteWithFingerOn(TutorialActionTypes action)
    {
        if (Waiting is { } config && config.ExpectedAction == action)
        {
            // Uses the configuration captured before Complete runs, so the finger switched off
            // belongs to the stage being finished.
            SetFinger(config, false);
            Complete();
        }
    }

    private void OnRotateInput() => CompleteWithFingerOn(TutorialActionTypes.Rotate);

    private void OnMoveInput() => CompleteWithFingerOn(TutorialActionTypes.Move);

    private void OnApproach(IReadOnlyList<TutorialStageConfig?>? configs)
    {
        // Matches by reference, so the trigger must hold the same configuration instance as the
        // running stage; null entries never match.
        if (Waiting is { ExpectedAction: TutorialActionTypes.Approach } config && configs is not null &&
            configs.Any(c => ReferenceEquals(c, config)))
        {
            Complete();
        }
    }

    private void OnChop()
    {
        if (Waiting is null)
        {
            return;
        }

        // Recorded for any waiting stage, even one expecting another action such as FellTree,
        // which the chop itself does not complete.
        _isChopCompleted = true;
        CompleteOn(TutorialActionTypes.Chop);
    }

    private void OnFell() => CompleteOn(TutorialActionTypes.FellTree);

    private void OnSplit() => CompleteOn(TutorialActionTypes.Split);

    private void OnCarry() => CompleteOn(TutorialActionTypes.Carry);

    private void OnThrow() => CompleteOn(TutorialActionTypes.Throw);

    private void OnOpenShop() => CompleteWithFingerOn(TutorialActionTypes.OpenShop);

    private void OnUpgradeAxe() => CompleteWithFingerOn(TutorialActionTypes.Upgrade);

    private void OnCloseShop() => CompleteWithFingerOn(TutorialActionTypes.CloseShop);

    private void OnOpenDebarkingStation() => CompleteOn(TutorialActionTypes.OpenDebarking);

    private void OnBreakBranchByPlayer() => CompleteOn(TutorialActionTypes.RemoveBranch);

    private void OnThrowLogToDebarkingStation() => CompleteOn(TutorialActionTypes.ThrowLogToDebarking);

    /// <summary>
    /// The OK button counts as a throw, so it has no effect here on a stage expecting anything
    /// else.
    /// </summary>
    private void OnTutorialPopupClick() => CompleteOn(TutorialActionTypes.Throw);
}
