using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>
/// The HUD laid out at three window sizes with every piece that can show at once on foot: no two visible pieces
/// overlap, unless one of them is a window drawn over the other.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly Vector3[] _corners = new Vector3[4];

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>A piece of the screen: where it draws, on which canvas, in which draw position, and whether it is a window.</summary>
    private sealed record Piece(string Name, Rect Area, int CanvasOrder, int DrawIndex, bool IsWindow);

    private GameRun Boot(int width, int height)
    {
        Screen.SetSize(width, height);
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Analytics.Playtime = 4000;
        SaveFileStore.Save(SaveSystem.FileName, document);
        var run = new GameRun(_host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(1.5f);
        return run;
    }

    /// <summary>The HUD's parts that show on foot at one time or another, all shown.</summary>
    private static void ShowOnFootHud(GameRun run)
    {
        // A tutorial window the load opened is dismissed: windows are looked at on their own.
        foreach (var window in EngineObject.FindObjectsOfType<TutorialWindow>())
        {
            window.gameObject.SetActive(false);
        }

        // Signed in to the game services, so that the leaderboard buttons show.
        for (var i = 0; i < 600 && PlayStoreServicesHandler.Instance?.IsGameServiceAuthenticated() != true; i++)
        {
            run.Step();
        }

        Assert.All(EngineObject.FindObjectsOfType<LeaderboardButton>(), b => Assert.Equal(1f, b.CanvasGroup!.alpha));
        EngineObject.FindObjectsOfType<SpecialOrderUIButton>(true).Single().SetVisible(true);
        GlobalEventsManager.Earn(ProfitTypes.SellRawLog, new CurrencyData(CurrencyType.Soft, 120));
        SaveSystem.Instance!.Save(true, true);
        run.RunFor(0.6f);
        ShowPanels();
    }

    /// <summary>The panels that their own rules show only now and then (their rules may hide them again a frame later).</summary>
    private static void ShowPanels()
    {
        var stamina = EngineObject.FindObjectsOfType<Stamina.StaminaPanelUI>(true).Single();
        var axe = EngineObject.FindObjectsOfType<Tools.AxeConditionPanelUI>(true).Single();
        var fuel = EngineObject.FindObjectsOfType<Tools.ChainsawFuelPanelUI>(true).Single();
        var push = EngineObject.FindObjectsOfType<Tree.PushButton>(true).Single();
        var view = EngineObject.FindObjectsOfType<InteractionView>(true).Single();
        var offers = EngineObject.FindObjectsOfType<RewardedButtonsGroup>(true).Single();

        // Their rules stop here (before the parts are shown: stopping hides some), so that they stay shown while the markers move.
        foreach (var rules in new Behaviour[] { stamina, axe, fuel, push, view, offers })
        {
            rules.enabled = false;
        }

        Show(stamina.transform, "InfiniteStaminaVisual");
        stamina.InfiniteStaminaTimerText!.text = "9:59";
        Show(offers.transform, "RewardedButtonPanel");
        axe.GetComponent<CanvasGroup>()!.alpha = 1f;
        Show(axe.transform, "RewardedButtonPanel");
        fuel.CanvasGroup!.alpha = 1f;
        Show(fuel.transform, "RentalInfo");
        fuel.RentalInfoTitleText!.text = Localization.Get(Tools.ChainsawFuelPanelUI.RentalInfoTitleKey);
        Show(fuel.transform, "RewardedButtonPanel");
        Show(view.transform, "ChainsawRental");
        push.GetComponent<CanvasGroup>()!.alpha = 1f;
        push.Label!.text = Localization.Get("Interaction_Push");
        foreach (var message in EngineObject.FindObjectsOfType<MainMessage>(true))
        {
            message.MessageGroup!.alpha = 1f;
            message.MessageText!.text = Localization.Get(nameof(ThoughtTypes.OnCanOpenRectangleBeamStation));
        }
    }

    /// <summary>The named part under <paramref name="parent"/> and everything in it switched on.</summary>
    private static void Show(Transform parent, string child)
    {
        var found = parent.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name == child);
        foreach (var t in found.GetComponentsInChildren<Transform>(true))
        {
            t.gameObject.SetActive(true);
        }
    }

    private List<Piece> Pieces()
    {
        var pieces = new List<Piece>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
        {
            if (canvas.renderMode != RenderMode.ScreenSpaceOverlay || !canvas.isActiveAndEnabled || canvas.transform.parent is not null)
            {
                continue;
            }

            var items = CanvasTraversal.Collect(canvas, new List<UiDrawItem>());
            var byPiece = new Dictionary<Transform, (Rect Area, int Index)>();
            for (var i = 0; i < items.Count; i++)
            {
                var g = items[i].Graphic;
                if (items[i].Group.Alpha * g.color.a < 0.02f || g is Text { text.Length: 0 } || !g.gameObject.activeInHierarchy)
                {
                    continue;
                }

                var root = PieceRoot(canvas.transform, g.transform);
                g.rectTransform.GetWorldCorners(_corners);
                var area = Rect.MinMaxRect(_corners[0].X, _corners[0].Y, _corners[2].X, _corners[2].Y);
                if (area.width >= Screen.width * 0.9f && area.height >= Screen.height * 0.9f)
                {
                    continue; // a backdrop that dims the screen behind a window, not a piece of it
                }

                byPiece[root] = byPiece.TryGetValue(root, out var known) ? (Union(known.Area, area), known.Index) : (area, i);
            }

            foreach (var (root, (area, index)) in byPiece)
            {
                pieces.Add(new Piece(canvas.gameObject.name + "/" + root.gameObject.name, area, canvas.sortingOrder, index, IsWindow(canvas, root)));
            }
        }

        return pieces;
    }

    /// <summary>Parts that show and hide on their own inside a larger piece.</summary>
    private static readonly HashSet<string> OwnPieces = ["ChainsawRental", "RewardedButtonPanel", "RentalInfo"];

    /// <summary>Pieces that never show together: the rent button at the chainsaw's pedestal and the push button at a tree.</summary>
    private static readonly (string, string)[] NeverTogether = [("ChainsawRental", "PushButton")];

    /// <summary>The child of the canvas (or of a holder without a look of its own, such as the HUD root) a graphic belongs to.</summary>
    private static Transform PieceRoot(Transform canvas, Transform graphic)
    {
        var path = new List<Transform>();
        for (var t = graphic; t is not null && t != canvas; t = t.parent)
        {
            path.Add(t);
        }

        path.Reverse();
        if (path.FirstOrDefault(t => OwnPieces.Contains(t.gameObject.name)) is { } own)
        {
            return own;
        }

        foreach (var t in path)
        {
            if (t.GetComponent<Graphic>() is not null || t.GetComponent<CanvasGroup>() is not null || t == path[^1])
            {
                return t;
            }
        }

        return path[^1];
    }

    private static bool IsWindow(Canvas canvas, Transform root) =>
        canvas.GetComponent<HudCanvas>() is null && canvas.gameObject.name != "PlayerControls"
        || root.GetComponent<TutorialWindow>() is not null || root.GetComponent<Window>() is not null
        || root.GetComponent<SpecialOrderSuccessWindow>() is not null || root.GetComponent<SpecialOrderExpiredWindow>() is not null
        || root.GetComponent<SpecialOrderOverlayPanel>() is not null || root.GetComponent<ConfirmationWindow>() is not null
        || root.GetComponentInParent<MainMessage>() is { DrawOverHud: true };

    private static Rect Union(Rect a, Rect b) => Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>A window drawn over the other piece may cover it.</summary>
    private static bool WindowOver(Piece a, Piece b) =>
        a.IsWindow && (a.CanvasOrder > b.CanvasOrder || (a.CanvasOrder == b.CanvasOrder && a.DrawIndex > b.DrawIndex));

    private static List<string> Overlaps(List<Piece> pieces)
    {
        var found = new List<string>();
        for (var i = 0; i < pieces.Count; i++)
        {
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                if (Overlap(a.Area, b.Area) && !WindowOver(a, b) && !WindowOver(b, a)
                    && !NeverTogether.Any(n => (a.Name.EndsWith("/" + n.Item1, StringComparison.Ordinal) && b.Name.EndsWith("/" + n.Item2, StringComparison.Ordinal))
                                               || (a.Name.EndsWith("/" + n.Item2, StringComparison.Ordinal) && b.Name.EndsWith("/" + n.Item1, StringComparison.Ordinal))))
                {
                    found.Add($"{a.Name} {a.Area} and {b.Name} {b.Area}");
                }
            }
        }

        return found;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void On_foot_no_two_pieces_of_the_hud_overlap(int width, int height)
    {
        var run = Boot(width, height);
        ShowOnFootHud(run);
        run.Step();
        ShowPanels();
        var pieces = Pieces();
        var found = Overlaps(pieces);

        // A marker leading off screen, in every direction around the player, stays clear of the rest.
        var target = new GameObject("Pointer target").transform;
        var pointers = EngineObject.FindObjectsOfType<PointerCanvas>().Single();
        pointers.SetTarget(PointerTypes.Default, target, 0f, 0f, string.Empty);
        var eye = Camera.main!.transform;
        foreach (var elevation in new[] { 40f, 5f, -30f })
        {
            for (var azimuth = 0f; azimuth < 360f; azimuth += 20f)
            {
                var a = azimuth * MathF.PI / 180f;
                var e = elevation * MathF.PI / 180f;
                var local = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
                target.position = eye.position + Vector3.Transform(local, eye.rotation) * 40f;
                ShowPanels();
                run.Step();
                ShowPanels();
                var marker = pointers.Pointers.Single(p => p.Type == PointerTypes.Default);
                if (marker.Arrow!.gameObject.activeSelf)
                {
                    // Held at the border (on screen it stands over its target, wherever that is).
                    found.AddRange(Overlaps(Pieces()).Where(o => o.Contains("Pointer", StringComparison.Ordinal))
                        .Select(o => $"{azimuth}° {elevation}°: {o}"));
                }
            }
        }

        Assert.Empty(found);
    }

    [Fact]
    public void A_marker_looking_for_room_at_the_border_asks_the_hud_s_areas_without_allocating_per_question()
    {
        // A marker held at a crowded border asks hundreds of times a frame; garbage per question grew the soak's
        // allocations with every marker shown.
        var run = Boot(1280, 720);
        ShowOnFootHud(run);
        run.Step();
        var area = new Rect(12f, 300f, 48f, 48f);
        var free = HudKeepOut.IsFree(area);
        var same = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            same += HudKeepOut.IsFree(area) == free ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, same);
        Assert.NotEmpty(HudKeepOut.Current());
        Assert.False(HudKeepOut.IsFree(HudKeepOut.Current()[0]), "an area of the HUD itself is not free");
    }

    [Fact]
    public void A_thought_never_shows_over_the_tools_shop_and_stays_under_a_window_of_the_hud()
    {
        var run = Boot(1280, 720);
        foreach (var window in EngineObject.FindObjectsOfType<TutorialWindow>())
        {
            window.gameObject.SetActive(false);
        }

        PlayerManager.Instance!.GameUI!.OnShopButtonClick();
        run.RunFor(0.5f);
        GlobalEventsManager.Thought(ThoughtTypes.OnCanOpenRectangleBeamStation);
        run.RunFor(0.5f);
        var thought = EngineObject.FindObjectsOfType<Thought>().Single();
        Assert.Equal(0f, thought.MessageGroup!.alpha);
        Assert.DoesNotContain(Overlaps(Pieces()), o => o.Contains("ToolsShop", StringComparison.Ordinal));

        // Out of the shop the thought shows; a window of the HUD that opens then is drawn over it.
        EngineObject.FindObjectsOfType<Tools.ShopUI>(true).Single().OnExitButtonClicked();
        run.RunFor(1.5f);
        GlobalEventsManager.Thought(ThoughtTypes.OnCanOpenRectangleBeamStation);
        run.RunFor(0.5f);
        Assert.True(thought.MessageGroup.alpha > 0.9f);
        var tutorial = EngineObject.FindObjectsOfType<TutorialWindow>(true).First(w => w is FinishTutorialWindow);
        tutorial.gameObject.SetActive(true);
        tutorial.Initialize();
        run.RunFor(0.5f);
        var pieces = Pieces();
        Assert.Contains(pieces, p => p.Name.EndsWith("/" + tutorial.gameObject.name, StringComparison.Ordinal));
        Assert.Empty(Overlaps(pieces));
    }
}
