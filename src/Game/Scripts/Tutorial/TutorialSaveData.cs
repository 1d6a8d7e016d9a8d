namespace Calderwynfield.Tutorial;

/// <summary>The first-play tutorial: whether it has finished and which stage runs next.</summary>
[Serializable]
public class TutorialSaveData
{
    /// <summary>The tutorial has finished (or is switched off).</summary>
    public bool IsTutorialCompleted;

    /// <summary>Index of the stage to run next.</summary>
    public int TutorialStage;
}
