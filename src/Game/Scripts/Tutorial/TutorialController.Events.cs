namespace Calderwynfield.Tutorial;

public partial class TutorialController
{
    /// <summary>Raises <see cref="OnFinishTutorial"/> on its own, for listeners' tests.</summary>
    internal static void RaiseFinishTutorial() => OnFinishTutorial?.Invoke();
}
