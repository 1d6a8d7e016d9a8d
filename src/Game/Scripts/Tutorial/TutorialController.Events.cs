namespace Calderwynfield.Tutorial;

public partial class TutorialController
{
    /// <summary>Raises <see cref="OnFinishTutorial"/> on its own, for listeners' tests.</summary>
    internal static void RaiseFinishTutorial() => OnFinishTutorial?.Invoke();

    /// <summary>Raises <see cref="OnStartTutorial"/> on its own, for listeners' tests.</summary>
    internal static void RaiseStartTutorial() => OnStartTutorial?.Invoke();
}
