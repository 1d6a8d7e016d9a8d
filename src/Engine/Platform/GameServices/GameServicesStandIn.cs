using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The desktop stand-in for the platform's game services. Nothing leaves the machine: achievements and best
/// scores are kept in "game-services.json" in the data folder, and the achievements and leaderboard screens are
/// overlays that list them. Sign-in answers after <see cref="AuthenticateFrames"/> frames with
/// <see cref="AuthenticateSucceeds"/>; reports answer after <see cref="ResponseFrames"/> frames, succeeding
/// unless a result was queued with <see cref="ScriptReports"/>. The screens show the titles the game registered
/// with <see cref="Describe"/> (a platform knows them from the game's registration), the id where none was given.
/// </summary>
public sealed class GameServicesStandIn : IGameServices
{
    /// <summary>Name of the state file in <see cref="Application.persistentDataPath"/>.</summary>
    public const string FileName = "game-services.json";

    private readonly SortedDictionary<string, double> _achievements = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, long> _scores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _titles = new(StringComparer.Ordinal);
    private readonly Queue<bool> _reportResults = new();
    private int _reviewSeq;
    private bool _authenticating;
    private readonly List<Action<bool>> _authWaiters = new();

    /// <summary>Frames from Authenticate to its answer.</summary>
    public int AuthenticateFrames { get; set; } = 10;

    /// <summary>Whether sign-in succeeds.</summary>
    public bool AuthenticateSucceeds { get; set; } = true;

    /// <summary>Frames from a report or review call to its answer.</summary>
    public int ResponseFrames { get; set; } = 2;

    /// <summary>When set, review requests fail with this error.</summary>
    public string? ReviewError { get; set; }

    /// <summary>
    /// Whether a launched review flow shows its screen (an overlay the player closes); off, it ends by itself. The
    /// desktop host turns it on; a headless run has no one to answer it.
    /// </summary>
    public bool ShowsReviewScreen { get; set; }

    /// <summary>The review screen on display, or null.</summary>
    public PlatformOverlay? ReviewScreen { get; private set; }

    /// <summary>Review flows launched since creation.</summary>
    public int ReviewsLaunched { get; private set; }

    /// <summary>What the stand-in was asked, in order.</summary>
    public CallLog Calls { get; } = new();

    /// <inheritdoc />
    public bool IsActivated { get; private set; }

    /// <inheritdoc />
    public bool IsAuthenticated { get; private set; }

    /// <summary>Progress per achievement id (as stored).</summary>
    public IReadOnlyDictionary<string, double> Achievements => _achievements;

    /// <summary>Best score per leaderboard id (as stored).</summary>
    public IReadOnlyDictionary<string, long> Scores => _scores;

    /// <summary>
    /// Where the stand-in keeps its achievements and scores: <see cref="FileName"/> in the data folder.
    /// </summary>
    public static string StatePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Names an achievement or leaderboard id on the screens, as the platform's registration of the game would.</summary>
    public void Describe(string id, string title)
    {
        if (!string.IsNullOrWhiteSpace(id) && !string.IsNullOrWhiteSpace(title))
        {
            _titles[id] = title;
        }
    }

    /// <summary>The title registered for an id, or the id.</summary>
    public string TitleOf(string id) => _titles.TryGetValue(id, out var title) ? title : id;

    /// <summary>Queues the results of the next reports (achievements and scores), one per call.</summary>
    public void ScriptReports(params bool[] results)
    {
        foreach (var r in results)
        {
            _reportResults.Enqueue(r);
        }
    }

    /// <summary>Signs the player out (as a platform would when the account goes away).</summary>
    public void SignOut()
    {
        Calls.Add("SignOut");
        IsAuthenticated = false;
    }

    /// <inheritdoc />
    public void Activate()
    {
        Calls.Add("Activate");
        if (IsActivated)
        {
            return;
        }

        IsActivated = true;
        Load();
    }

    /// <inheritdoc />
    public void Authenticate(Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Calls.Add("Authenticate");
        if (!IsActivated)
        {
            Debug.LogWarning("[GameServices] Authenticate before Activate fails.");
            PlatformScheduler.AfterFrames(1, () => onResult(false));
            return;
        }

        if (IsAuthenticated)
        {
            PlatformScheduler.AfterFrames(1, () => onResult(true));
            return;
        }

        // Calls during an attempt join it.
        _authWaiters.Add(onResult);
        if (_authenticating)
        {
            return;
        }

        _authenticating = true;
        PlatformScheduler.AfterFrames(AuthenticateFrames, () =>
        {
            _authenticating = false;
            IsAuthenticated = AuthenticateSucceeds;
            Debug.Log(IsAuthenticated ? "[GameServices] Signed in." : "[GameServices] Sign-in failed.");
            var waiters = _authWaiters.ToArray();
            _authWaiters.Clear();
            foreach (var w in waiters)
            {
                w(IsAuthenticated);
            }
        });
    }

    /// <inheritdoc />
    public void ReportProgress(string achievementId, double progress, Action<bool>? onResult)
    {
        Calls.Add($"ReportProgress({achievementId}, {progress.ToString(CultureInfo.InvariantCulture)})");
        var ok = Answer(achievementId);
        if (ok && double.IsFinite(progress))
        {
            var p = Math.Clamp(progress, 0, 100);
            if (!_achievements.TryGetValue(achievementId, out var old) || p > old)
            {
                _achievements[achievementId] = p;
                Save();
            }
        }

        PlatformScheduler.AfterFrames(ResponseFrames, () => onResult?.Invoke(ok));
    }

    /// <inheritdoc />
    public void ReportScore(long score, string leaderboardId, Action<bool>? onResult)
    {
        Calls.Add($"ReportScore({score}, {leaderboardId})");
        var ok = Answer(leaderboardId);
        if (ok && (!_scores.TryGetValue(leaderboardId, out var best) || score > best))
        {
            _scores[leaderboardId] = score;
            Save();
        }

        PlatformScheduler.AfterFrames(ResponseFrames, () => onResult?.Invoke(ok));
    }

    /// <inheritdoc />
    public void ShowAchievementsUI()
    {
        Calls.Add("ShowAchievementsUI");
        if (!IsAuthenticated)
        {
            return;
        }

        var lines = _achievements.Count == 0
            ? new List<string> { "(none yet)" }
            : _achievements.Select(a => $"{TitleOf(a.Key)}: {a.Value.ToString("0.#", CultureInfo.InvariantCulture)}%").ToList();
        PlatformOverlay.Open("Achievements", lines, new PlatformOverlayButton("Close", static () => { }));
    }

    /// <inheritdoc />
    public void ShowLeaderboardUI(string leaderboardId)
    {
        Calls.Add($"ShowLeaderboardUI({leaderboardId})");
        if (!IsAuthenticated)
        {
            return;
        }

        var line = _scores.TryGetValue(leaderboardId, out var s) ? $"You: {s}" : "(no score yet)";
        PlatformOverlay.Open($"Leaderboard {TitleOf(leaderboardId)}", [line], new PlatformOverlayButton("Close", static () => { }));
    }

    /// <inheritdoc />
    public void RequestReviewFlow(Action<ReviewInfo?, string?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Calls.Add("RequestReviewFlow");
        var error = ReviewError;
        var info = error is null ? new ReviewInfo(++_reviewSeq) : null;
        PlatformScheduler.AfterFrames(ResponseFrames, () => onResult(info, error));
    }

    /// <inheritdoc />
    public void LaunchReviewFlow(ReviewInfo info, Action? onDone)
    {
        ArgumentNullException.ThrowIfNull(info);
        Calls.Add($"LaunchReviewFlow({info.Id})");
        ReviewsLaunched++;
        Save();
        if (!ShowsReviewScreen)
        {
            PlatformScheduler.AfterFrames(ResponseFrames, () => onDone?.Invoke());
            return;
        }

        void End()
        {
            ReviewScreen = null;
            onDone?.Invoke();
        }

        ReviewScreen = PlatformOverlay.Open("Rate the game", ["How do you like it so far?", "(stand-in: nothing is sent)"],
            new PlatformOverlayButton("Submit", End), new PlatformOverlayButton("Not now", End));
    }

    private bool Answer(string id)
    {
        if (!IsAuthenticated || string.IsNullOrWhiteSpace(id))
        {
            return false;
        }

        return _reportResults.Count > 0 ? _reportResults.Dequeue() : true;
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(StatePath))
            {
                return;
            }

            var root = JsonNode.Parse(File.ReadAllText(StatePath)) as JsonObject;
            if (root?["achievements"] is JsonObject a)
            {
                foreach (var (k, v) in a)
                {
                    if (v is JsonValue jv && jv.TryGetValue<double>(out var d) && double.IsFinite(d))
                    {
                        _achievements[k] = Math.Clamp(d, 0, 100);
                    }
                }
            }

            if (root?["scores"] is JsonObject s)
            {
                foreach (var (k, v) in s)
                {
                    if (v is JsonValue jv && jv.TryGetValue<long>(out var l))
                    {
                        _scores[k] = l;
                    }
                }
            }

            if (root?["reviewsLaunched"] is JsonValue r && r.TryGetValue<int>(out var n))
            {
                ReviewsLaunched = Math.Max(0, n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Debug.LogWarning($"[GameServices] {StatePath} could not be read ({e.Message}); starting empty.");
        }
    }

    private void Save()
    {
        var root = new JsonObject
        {
            ["achievements"] = new JsonObject(_achievements.Select(a => KeyValuePair.Create(a.Key, (JsonNode?)a.Value))),
            ["scores"] = new JsonObject(_scores.Select(s => KeyValuePair.Create(s.Key, (JsonNode?)s.Value))),
            ["reviewsLaunched"] = ReviewsLaunched,
        };
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            var tmp = StatePath + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, StatePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[GameServices] {StatePath} could not be written: {e.Message}");
        }
    }
}
