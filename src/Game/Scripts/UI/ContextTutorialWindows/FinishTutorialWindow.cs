using Calderwynfield.Tutorial;

namespace Calderwynfield.UI;

/// <summary>The window at the end of the first-play tutorial.</summary>
public sealed class FinishTutorialWindow : TutorialWindow
{
    protected override void HandleActivated()
    {
        base.HandleActivated();
        TutorialController.OnFinishTutorial += Initialize;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        TutorialController.OnFinishTutorial -= Initialize;
    }
}
