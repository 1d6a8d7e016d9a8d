/*
 * Builds a leaderboard button by hand and checks that, with no player signed in, it is hidden or
 * dimmed, blocks input and raises no open request. The hide flag passed to Configure chooses
 * between alpha 0 and 0.5.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Leaderboard;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>A leaderboard button while the player is not signed in to the game services.</summary>
public sealed class LeaderboardButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void An_unavailable_button_is_hidden_or_dimmed_and_ignores_touches(bool hide, float alpha)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = AnchoredRect.At(canvas, "Leaderboard", AnchoredRect.Centre, Vector2.Zero, new Vector2(80f, 80f));
        // The object stays inactive until Configure has run, so the component becomes active with
        // its group, button and flag already set. The look is checked right after activation, with
        // no frame stepped.
        rect.gameObject.SetActive(false);
        var group = rect.gameObject.AddComponent<CanvasGroup>();
        rect.gameObject.AddComponent<Image>();
        var button = rect.gameObject.AddComponent<Button>();
        var leaderboard = rect.gameObject.AddComponent<LeaderboardButton>();
        leaderboard.Configure(group, button, LeaderboardTypes.Businessman, hide);
        rect.gameObject.SetActive(true);
        var requests = new List<LeaderboardTypes>();
        LeaderboardButton.OnLeaderboardOpenRequested += requests.Add;

        Assert.Equal(alpha, group.alpha);
        Assert.False(group.blocksRaycasts);
        Assert.False(button.interactable);
        // Neither call passes through touch handling, so blocksRaycasts cannot stop them; the
        // component itself has to refuse the request.
        leaderboard.OnClick();
        button.onClick.Invoke();
        Assert.Empty(requests);
    }
}
