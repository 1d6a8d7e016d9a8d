/*
 * Builds a developer helper into the game scene that triggers shell UI states from the keyboard
 * and logs what comes back. BuildGameScene finds the confirmation window and action button,
 * creates a rewarded button panel on the HUD, and hands all three to ShellTourKeys. From then on
 * Update turns key presses into calls on them, while the handlers added in OnEnable log the
 * resulting events.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Tools.ShellTour;

/// <summary>Adds the key helper to the game scene, with a watch-an-advertisement button on the HUD for it.</summary>
public sealed class ShellTourFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var hud = HudCanvas.For(build);
        var panel = RewardedButtonPanelBuilder.Create(hud.transform, RewardedPlacementTypes.FreeMoney, Vector2.Zero);
        var go = new GameObject(nameof(ShellTourKeys));
        // The object stays inactive while the properties are filled, because OnEnable reads
        // Confirmation; on an active object it would run inside AddComponent, find null and skip
        // the approve and cancel logging.
        go.SetActive(false);
        var keys = go.AddComponent<ShellTourKeys>();
        keys.Confirmation = build.Find<ConfirmationWindow>();
        keys.Button = build.Find<InteractionView>();
        keys.Panel = panel;
        go.SetActive(true);
    }
}

/// <summary>
/// F5 raises a thought, F6 asks the stuck question, F7 offers the watch-an-advertisement button, F8 marks the
/// first-play tutorial as done, F9 shows "Refresh" for 15$ on the action button. Every answer is logged.
/// </summary>
public sealed class ShellTourKeys : Behaviour
{
    public ConfirmationWindow? Confirmation { get; set; }

    public InteractionView? Button { get; set; }

    public RewardedButtonPanel? Panel { get; set; }

    protected override void OnEnable()
    {
        InteractionView.OnInteractionButtonPressed += t => Debug.Log($"[ShellTour] pressed {t}");
        InteractionView.OnInteractionButtonReleased += t => Debug.Log($"[ShellTour] released {t}");
        AdsSystem.OnShowRewarded += p => Debug.Log($"[ShellTour] rewarded request {p}");
        if (Confirmation is not null)
        {
            Confirmation.OnApprove += () => Debug.Log("[ShellTour] approved");
            Confirmation.OnCancel += () => Debug.Log("[ShellTour] cancelled");
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5))
        {
            Debug.Log("[ShellTour] thought");
            GlobalEventsManager.Thought(ThoughtTypes.OnNotEnoughStamina);
        }

        if (Input.GetKeyDown(KeyCode.F6))
        {
            // Logged before the null check, so this line proves the key press, not that a window
            // opened.
            Debug.Log("[ShellTour] confirmation");
            Confirmation?.Init(ConfirmationTypes.Stuck);
        }

        if (Input.GetKeyDown(KeyCode.F7) && Panel is not null)
        {
            // The callback logs "rewarded" separately from the result below, which only tells
            // whether the panel accepted the activation.
            var shown = Panel.TryToActivate(() => Debug.Log("[ShellTour] rewarded"), "", "", "", true);
            Debug.Log($"[ShellTour] rewarded button {shown}");
        }

        if (Input.GetKeyDown(KeyCode.F8) && SaveSystem.Instance is { } save)
        {
            // Sets the flag on the loaded save data only; this key requests no write to disk.
            save.Data.Tutorial.IsTutorialCompleted = true;
            Debug.Log("[ShellTour] tutorial done");
        }

        if (Input.GetKeyDown(KeyCode.F9) && Button is not null)
        {
            Button.SetInteractionView(InteractionTypes.Refresh);
            Button.SetPriceView(new Price { Amount = 15 });
            Debug.Log("[ShellTour] action button");
        }
    }
}
