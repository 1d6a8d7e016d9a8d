namespace Calderwynfield.Tutorial;

public sealed partial class TutorialController
{
    /// <summary>Raises <see cref="OnFinishTutorial"/>.</summary>
    internal static void RaiseFinishTutorial() => OnFinishTutorial?.Invoke();
}
