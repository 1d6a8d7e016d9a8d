using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>The tutorial stage popup. Its OK button completes a stage that waits for a throw.</summary>
public sealed partial class TutorialPopup : Behaviour
{
    static TutorialPopup() => EngineReset.Register(static () => OnTutorialPopupClick = null);

    /// <summary>Raised each time the popup's OK button is pressed.</summary>
    public static event Action? OnTutorialPopupClick;

    /// <summary>The OK button's click handler.</summary>
    public void OnOkButtonClick() => OnTutorialPopupClick?.Invoke();
}
