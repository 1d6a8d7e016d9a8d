/*
 * Checks the button that offers a rewarded advertisement: its label, when it is visible, what a
 * click does and how its shine moves. Each panel is built under a fresh canvas and starts hidden
 * until TryToActivate accepts a callback. A click then goes through the real advertisement
 * service, so the fixture's events and popup count show whether a request was made. Boot leaves no
 * advertisement loaded and BootReady waits for one, which decides whether activation succeeds.
 */
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.Game.Tests.Advertisements;

public sealed class RewardedButtonPanelTests : AdsFixture
{
    /// <summary>
    /// Two counters tell which of two competing callbacks was run.
    /// </summary>
    private int _first;
    private int _second;

    private RewardedButtonPanel MakePanel(RewardedPlacementTypes placement)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        return RewardedButtonPanelBuilder.Create(canvas.transform, placement, System.Numerics.Vector2.Zero);
    }

    private static bool Visible(RewardedButtonPanel panel) => panel.RewardedButton!.gameObject.activeSelf;

    [Fact]
    public void The_label_is_the_placement_text_unless_overridden_and_a_second_activation_keeps_the_first_callback()
    {
        BootReady();
        var panel = MakePanel(RewardedPlacementTypes.TaskReward);
        Assert.False(Visible(panel));

        Assert.True(panel.TryToActivate(() => _first++, "", "", "", false));
        Assert.Equal(Localization.Get("Rewarded_TaskReward"), panel.Label!.text);
        Assert.Equal("Multiply the reward", panel.Label.text);
        Assert.True(Visible(panel));
        // Refused because the panel is already active: neither the new callback nor the "250$"
        // text replaces the first.
        Assert.False(panel.TryToActivate(() => _second++, "", "", "250$", false));
        Assert.Equal("Multiply the reward", panel.Label.text);
        Assert.Equal("250$", panel.BuildLabel("", "", "250$"));
        // The arguments are prefix, suffix and override. A blank override counts as none, so the
        // placement text stays and is joined to the other two with spaces.
        Assert.Equal("x2 Multiply the reward !", panel.BuildLabel("x2", "!", " "));

        var requested = 0;
        panel.OnRewardRequested += () => requested++;
        panel.RewardedButton!.onClick.Invoke();
        Assert.Equal(1, requested);
        // The panel hides on the click itself, before the advertisement has been shown or watched.
        Assert.False(Visible(panel));
        Run(0.3f);
        Sdk.Press(Engine.Platform.AdShowResult.WatchedToEnd);
        Run(0.2f);

        Assert.Equal((1, 0), (_first, _second));
        Assert.Equal(["show TaskReward", "finished TaskReward"], Events);
    }

    [Fact]
    public void Without_an_advertisement_the_panel_hides_unless_kept_visible_and_then_a_click_only_shows_the_popup()
    {
        Boot();
        var hidden = MakePanel(RewardedPlacementTypes.ChainsawFuel);
        Assert.False(hidden.TryToActivate(() => _first++, "", "", "", false));
        Assert.False(hidden.IsActive);
        Assert.False(Visible(hidden));

        var kept = MakePanel(RewardedPlacementTypes.FurnitureRecipeUnlock);
        var requested = 0;
        kept.OnRewardRequested += () => requested++;
        // The last argument keeps the button visible with nothing loaded, so activation succeeds
        // here although the same call with false failed above.
        Assert.True(kept.TryToActivate(() => _first++, "", "", "", true));
        kept.RewardedButton!.onClick.Invoke();
        Run(0.5f);

        Assert.Equal(0, requested);
        Assert.True(Visible(kept));
        Assert.True(kept.IsActive);
        Assert.Equal(1, PopupCount);
        Assert.Empty(Events);
        Assert.Equal(0, _first);
    }

    [Fact]
    public void The_shine_moves_0_2_per_second_from_its_start_and_wraps_at_one()
    {
        BootReady();
        var panel = MakePanel(RewardedPlacementTypes.AxeRepairAll);
        panel.TryToActivate(null, "", "", "", false);
        Assert.Equal(0f, panel.ShineMaterial!.GetFloat(RewardedButtonPanel.ShineLocation));
        Assert.Equal(-0.25f, panel.ShineEffect);

        Host.StepFrames(60, Frame);
        // One second at 0.2 per second: -0.25 + 0.2 = -0.05.
        Assert.Equal(-0.05f, panel.ShineEffect, 3);
        // The material gets the value before it is advanced, so it trails the field by one frame's
        // movement.
        Assert.Equal(panel.ShineEffect - 0.2f * Frame, panel.ShineMaterial.GetFloat(RewardedButtonPanel.ShineLocation), 4);

        // From -0.05 the shine needs 5.25 s to reach one, so 5.4 s takes it just past the wrap.
        // The range below holds only if it restarts below zero.
        Host.RunFor(5.4, Frame);
        Assert.InRange(panel.ShineEffect, -0.25f, 0f);

        panel.Deactivate();
        // Lets two frames pass after deactivation before taking the value that must then stay
        // still.
        Host.StepFrames(2, Frame);
        var stopped = panel.ShineEffect;
        Host.StepFrames(30, Frame);
        Assert.Equal(stopped, panel.ShineEffect);
    }
}
