namespace Calderwynfield.Engine.Platform;

/// <summary>What a review request hands back, to launch the review with.</summary>
public sealed record ReviewInfo(int Id);

/// <summary>
/// The platform's game services as the game uses them: sign-in, achievements, leaderboards and the in-app
/// review. Answers arrive on the main thread on later frames.
/// </summary>
public interface IGameServices
{
    bool IsActivated { get; }

    bool IsAuthenticated { get; }

    /// <summary>Sets the services up; call once before signing in.</summary>
    void Activate();

    /// <summary>Signs the player in; <paramref name="onResult"/> gets true when signed in.</summary>
    void Authenticate(Action<bool> onResult);

    /// <summary>Reports an achievement's progress in percent (100 unlocks it).</summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? onResult);

    void ShowAchievementsUI();

    void ReportScore(long score, string leaderboardId, Action<bool>? onResult);

    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>Asks for a review flow; the callback gets the info, or null and an error text.</summary>
    void RequestReviewFlow(Action<ReviewInfo?, string?> onResult);

    /// <summary>Launches the review flow of a request; the callback runs when it ends.</summary>
    void LaunchReviewFlow(ReviewInfo info, Action? onDone);
}
