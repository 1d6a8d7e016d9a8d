using Calderwynfield.UI;

namespace Calderwynfield.Stamina;

/// <summary>Explains the stamina bar the first time the stamina system asks for it.</summary>
public sealed class StaminaPanelTutorial : TutorialWindow
{
    public override void SetTutorialFlagPasssed()
    {
        if (StaminaSystem.Instance is { } system && Alive(system))
        {
            system.MarkStaminaTutorialCompleted();
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        StaminaSystem.OnStaminaTutorialRequested += Initialize;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        StaminaSystem.OnStaminaTutorialRequested -= Initialize;
    }
}

/// <summary>Explains fatigue and the stamina station the first time the stamina system asks for the refill hint.</summary>
public sealed class StaminaFatiguePanelTutorial : TutorialWindow
{
    public override void SetTutorialFlagPasssed()
    {
        if (StaminaSystem.Instance is { } system && Alive(system))
        {
            system.MarkRefillTutorialCompleted();
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        StaminaSystem.OnRefillTutorialRequested += Initialize;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        StaminaSystem.OnRefillTutorialRequested -= Initialize;
    }
}
