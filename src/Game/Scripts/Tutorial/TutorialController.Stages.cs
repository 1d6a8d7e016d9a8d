using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Functions;
using Calderwynfield.Player;

namespace Calderwynfield.Tutorial;

public sealed partial class TutorialController
{
    private int StageCount => _stagesList?.Stages?.Count ?? 0;

    /// <summary>
    /// Starts the stage at the current index, unless the saved world already shows it done, in which case it is
    /// completed at once (without a launch) and the next one is scheduled.
    /// </summary>
    private void StartNextStage()
    {
        if (TryCompleteCurrentStageFromSavedWorldState())
        {
            return;
        }

        if (_currentStageIndex < 0 || _currentStageIndex >= StageCount)
        {
            return;
        }

        var stage = _stagesList!.Stages[_currentStageIndex];
        if (stage is null)
        {
            Debug.LogWarning($"[TutorialController] Tutorial stage {_currentStageIndex} has no configuration and is skipped.", this);
            AdvanceAndScheduleNext(stage: null, shouldSaveProgress: false);
            return;
        }

        EnsureRequiredToolCategory(stage);
        if (!Alive(_currentStage))
        {
            return;
        }

        // A stage can complete inside its own launch (a chop reported earlier). When that was the last stage, the
        // finish waits until the launch has been announced, so that no listener is left locked by a launch that
        // arrives after the finish.
        _isLaunching = true;
        try
        {
            _currentStage!.Launch(stage);
        }
        finally
        {
            _isLaunching = false;
        }

        if (_finishAfterLaunch)
        {
            _finishAfterLaunch = false;
            CompleteTutorial();
        }
    }

    private void OnStageCompleted(TutorialStageConfig stage)
    {
        if (Alive(_currentStage) && _isRunning)
        {
            CompleteStage(stage, ShouldSaveStageProgress(stage));
        }
    }

    /// <summary>A stage saves the progress when it is listed as a save stage or waits for a felled tree.</summary>
    private bool ShouldSaveStageProgress(TutorialStageConfig stage) =>
        _saveStages.Contains(stage) || stage.ExpectedAction == TutorialActionTypes.FellTree;

    /// <summary>Announces the completed stage, moves to the next, saves when asked, then finishes or schedules the next stage.</summary>
    private void CompleteStage(TutorialStageConfig stage, bool shouldSaveProgress)
    {
        OnCompleteTutorialStage?.Invoke(_stagesList?.GetStepNumberOf(stage) ?? 0, stage);
        AdvanceAndScheduleNext(stage, shouldSaveProgress);
    }

    private void AdvanceAndScheduleNext(TutorialStageConfig? stage, bool shouldSaveProgress)
    {
        _currentStageIndex++;
        if (shouldSaveProgress)
        {
            Record.TutorialStage = _currentStageIndex;
            SaveSystemInstance?.Save(showMessageAboutSave: false, ignoreBlockers: false);
        }

        if (_currentStageIndex >= StageCount)
        {
            if (_isLaunching)
            {
                _finishAfterLaunch = true;
            }
            else
            {
                CompleteTutorial();
            }

            return;
        }

        var next = _stagesList!.Stages[_currentStageIndex];
        var delay = next is { HasDelay: true } ? next.Delay : Time.deltaTime;
        StartCoroutine(CWFLibrary.DelayedCall(StartNextStage, delay));
    }

    /// <summary>Ends the tutorial: border off, record completed, hidden objects back, the finish event, and a save next frame.</summary>
    private void CompleteTutorial()
    {
        _isRunning = false;
        SetBorderActive(false);
        Record.IsTutorialCompleted = true;
        foreach (var hidden in _disabledObjects)
        {
            if (Alive(hidden))
            {
                hidden.SetActive(true);
            }
        }

        OnFinishTutorial?.Invoke();
        StartCoroutine(SaveCompletedTutorialNextFrame());
    }

    private IEnumerator SaveCompletedTutorialNextFrame()
    {
        yield return null;
        SaveSystemInstance?.Save(showMessageAboutSave: false, ignoreBlockers: false);
    }

    private bool TryCompleteCurrentStageFromSavedWorldState()
    {
        if (_stagesList?.Stages is not { Count: > 0 } stages || _currentStageIndex < 0 || _currentStageIndex >= stages.Count)
        {
            return false;
        }

        var stage = stages[_currentStageIndex];
        if (stage is not null && IsStageCompletedBySavedWorldState(stage))
        {
            CompleteStage(stage, true);
            return true;
        }

        return false;
    }

    /// <summary>Only a felling stage can be done by the saved world: when a felled tree is already saved.</summary>
    private bool IsStageCompletedBySavedWorldState(TutorialStageConfig stage) =>
        stage.ExpectedAction == TutorialActionTypes.FellTree && HasAnySavedFelledTree();

    /// <summary>A saved tree is felled and has its trunk's pose; any missing part of the records counts as none.</summary>
    private static bool HasAnySavedFelledTree()
    {
        var trees = SaveSystemInstance?.Data?.Trees?.Trees;
        if (trees is null)
        {
            return false;
        }

        foreach (var tree in trees)
        {
            if (tree is { IsFelled: true, Felled.HasTransformData: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts the stage's required tool category in the player's hands when another one is active.</summary>
    private void EnsureRequiredToolCategory(TutorialStageConfig? stage)
    {
        if (stage is not { RequiresToolCategory: true })
        {
            return;
        }

        var tools = PlayerTools ?? FindPlayerTools();
        if (tools is null || (tools is EngineObject engineObject && !Alive(engineObject)))
        {
            return;
        }

        if (!tools.IsCategoryActive(stage.RequiredToolCategory))
        {
            tools.ForceSetActiveCategory(stage.RequiredToolCategory, immediate: true);
        }
    }

    /// <summary>The tools controller the player's interaction handler holds, or none.</summary>
    private static IToolCategorySwitch? FindPlayerTools() =>
        PlayerManager.Instance is { } player && Alive(player) && player.Interaction is { } interaction && Alive(interaction)
            ? interaction.ToolsController
            : null;
}
