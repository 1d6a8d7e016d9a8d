using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>The first-play tutorial's stages, in the order they run.</summary>
public class TutorialStagesList : ConfigAsset
{
    /// <summary>The stages, first to last.</summary>
    public List<TutorialStageConfig> Stages = new();

    /// <summary>The stage's 1-based step number: its index in <see cref="Stages"/> plus 1, or 0 when it is not listed.</summary>
    public int GetStepNumberOf(TutorialStageConfig stage) => (Stages?.IndexOf(stage) ?? -1) + 1;
}
