/*
 * Checks how bridge progress becomes visible, from the piece count and finished mesh to the
 * floating panel, its rows and the wording. Most tests drive a real service through reservations,
 * commits or loads and then read the state of the views, which follow the service's events. Time
 * passes only when a test steps the headless host, so delays and the panel's turning are checked
 * after a known number of seconds or frames. The text test runs on static localization tables and
 * must check the built-in words before it loads them.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.BridgeConstruction;

/// <summary>What the world shows of the bridge: pieces by progress, the finished bridge and its passage, the panel, the rows and the texts.</summary>
public sealed class BridgePresentationTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The count is progress times pieces, rounded down: 0.95 of 10 is 9.5 and shows 9, and 0.999
    /// of 4 is 3.996 and shows 3. Rounding to nearest would show the last piece too early. Progress
    /// outside 0 to 1 is clamped, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0.95f, 9)]
    [InlineData(10, 1f, 10)]
    [InlineData(4, 0.5f, 2)]
    [InlineData(4, 0.24f, 0)]
    [InlineData(4, 0.999f, 3)]
    [InlineData(0, 0.5f, 0)]
    [InlineData(5, 1.5f, 5)]
    [InlineData(5, -1f, 0)]
    [InlineData(5, float.NaN, 0)]
    public void The_pieces_shown_are_the_share_delivered_and_the_last_one_waits_for_completion(int pieces, float progress, int shown) =>
        Assert.Equal(shown, BridgeConstructionPresentation.PiecesFor(progress, pieces));

    /// <summary>A presentation of ten pieces with two blockers, a completion effect and its panel.</summary>
    private BridgeConstructionPresentation Presentation(BridgeConstructionService? service)
    {
        var go = new GameObject("Bridge");
        // The object stays inactive while it is put together, so the presentation first becomes
        // active with its service and parts in place.
        go.SetActive(false);
        GameObject Part(string name) => new(name) { transform = { parent = go.transform } };
        var cells = Enumerable.Range(0, 10).Select(i => (GameObject?)Part("Piece " + i)).ToList();
        var blockers = new[] { Part("Blocker 1").AddComponent<BoxCollider>(), Part("Blocker 2").AddComponent<BoxCollider>() };
        var fx = Part("Fx").AddComponent<ParticleSystem>();
        // With automatic start off, a playing effect can only mean that the presentation started
        // it.
        fx.main.playOnAwake = false;
        var panel = BridgeConstructionViewsBuilder.BuildWorldPanel(go.transform, new Vector3(0f, 3f, 0f));
        var presentation = go.AddComponent<BridgeConstructionPresentation>();
        presentation.Service = service;
        presentation.Configure(Part("Preview"), cells, Part("Finished"), blockers, panel, fx, null);
        go.SetActive(true);
        return presentation;
    }

    [Fact]
    public void The_last_unit_shows_the_finished_bridge_with_its_effect_while_the_passage_stays_blocked_for_the_delay()
    {
        var config = BridgeConfig([BridgeLine("A", 10)], c => c.PassageOpenDelay = 3f);
        var service = Bridge(config);
        var view = Presentation(service);
        var shownAtProgress = new List<int>();
        // Subscribed after the view is active, so the count is read once the view has reacted to
        // the same change.
        BridgeConstructionService.OnProgressChanged += _ => shownAtProgress.Add(view.VisiblePieceCount);
        void Deliver(int units)
        {
            // A null item id puts no limit on the item, so the helper can be used repeatedly.
            Assert.True(service.TryReserveProgress("A", units, null, out var id));
            service.CommitReservedProgress(id);
        }

        Deliver(4);
        Assert.Equal((4, true, true, false), (view.VisiblePieceCount, view.PreviewRoot!.activeSelf, view.IsPassageBlocked, view.FinalMeshRoot!.activeSelf));
        Deliver(5);
        Assert.Equal(9, view.VisiblePieceCount);
        Deliver(1);

        // The service reports progress before completion, so a full set of 10 pieces is seen for a
        // moment. The completion then hides the pieces and the preview and shows the finished
        // mesh, which is why the count below is 0.
        Assert.Equal([4, 9, 10], shownAtProgress); // at 1.0 every piece shows, until the completion replaces them
        Assert.Equal((0, false, true), (view.VisiblePieceCount, view.PreviewRoot.activeSelf, view.FinalMeshRoot.activeSelf));
        Assert.True(view.GetComponentInChildren<ParticleSystem>()!.isPlaying);
        Assert.True(view.IsPassageBlocked);
        Assert.False(view.GetComponentInChildren<BridgeConstructionWorldView>()!.IsVisible);
        // 2.9 seconds is just short of the delay of 3, and the further 0.2 brings the total to
        // 3.1, just past it.
        _host.RunFor(2.9f);
        Assert.True(view.IsPassageBlocked);
        _host.RunFor(0.2f);
        Assert.False(view.IsPassageBlocked);
    }

    [Fact]
    public void Without_a_delay_the_passage_opens_in_the_same_frame_and_a_bridge_loaded_complete_is_open_without_its_effect()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 1)));
        var view = Presentation(service);
        Assert.True(service.TryReserveProgress("A", 1, null, out var id));
        service.CommitReservedProgress(id);
        // No frame is run between the commit and this check, so the blockers must be off by the
        // time the commit returns.
        Assert.False(view.IsPassageBlocked);

        var reloaded = Presentation(service);
        // A load reaches the finished look by another path than a delivery: the passage is open at
        // once, and the effect, which marks the moment of completion, stays off.
        service.LoadFromSaveData(new BridgeConstructionSaveData { BridgeId = service.Config!.BridgeId, RecipeLineProgress = [new() { LineId = "A", CurrentAmount = 1 }] });
        Assert.Equal((true, false, true), (service.IsCompleted, reloaded.IsPassageBlocked, reloaded.FinalMeshRoot!.activeSelf));
        Assert.False(reloaded.GetComponentInChildren<ParticleSystem>()!.isPlaying);

        // Without service or configuration: the building look with no pieces and no panel.
        service.enabled = false;
        // Disabling the service also clears its static Instance, so this presentation has no
        // service by either route.
        var bare = Presentation(null);
        Assert.Equal((0, true, false, true), (bare.VisiblePieceCount, bare.PreviewRoot!.activeSelf, bare.FinalMeshRoot!.activeSelf, bare.IsPassageBlocked));
        Assert.False(bare.GetComponentInChildren<BridgeConstructionWorldView>()!.IsVisible);
    }

    [Fact]
    public void The_panel_shows_the_title_and_the_share_delivered_and_turns_only_about_the_vertical_away_from_the_camera()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 4), BridgeLine("B", 4)));
        Assert.True(service.TryReserveProgress("A", 2, null, out var id));
        service.CommitReservedProgress(id);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The panel is given no camera; the tag marks this one as the main camera.
        camera.tag = "MainCamera";
        camera.transform.position = new Vector3(3f, 10f, -4f);
        var view = BridgeConstructionViewsBuilder.BuildWorldPanel(new GameObject("Parent").transform, new Vector3(0f, 2f, 0f));
        view.Initialize(service);
        // The panel turns while frames run, so its rotation means nothing before this step.
        _host.StepFrames(2);

        Assert.True(view.IsVisible);
        Assert.Equal(BridgeConstructionUiTextFormatter.BridgeNameFallback, view.BridgeNameText!.text); // no tables loaded: the built-in name
        // 2 of 4 and 0 of 4 make 2 of 8 units, which is 0.25.
        Assert.Equal(0.25f, view.ProgressFillImage!.fillAmount, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, view.transform.rotation);
        Assert.Equal(0f, forward.Y, 4);
        // From the camera at (3, 10, -4) to the panel at (0, 2, 0) the direction is (-3, -8, 4).
        // With the height dropped it is (-3, 0, 4), of length 5, so forward is (-0.6, 0, 0.8).
        // Facing away from the camera keeps the text from appearing mirrored.
        Assert.Equal(Vector3.Normalize(new Vector3(-3f, 0f, 4f)).X, forward.X, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(-3f, 0f, 4f)).Z, forward.Z, 3);
        Assert.Equal(["2/4", "0/4"], view.LinesListView!.SpawnedItems.Select(r => r!.ProgressText!.text));

        // The state is set directly and the event raised by hand, so the panel's reaction is
        // tested without deliveries.
        service.SetState(true, 0, [("A", 4, 4), ("B", 4, 4)]);
        service.RaiseBridgeCompleted();
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void A_row_reads_delivered_of_required_and_punches_only_when_its_count_rises_from_a_known_amount()
    {
        var line = BridgeLine("A", 10);
        var list = new GameObject("List").AddComponent<BridgeConstructionRecipeLinesListView>();
        var template = new GameObject("Row");
        // The template is inactive so that it does not show as a row itself; rows are copies of
        // it, each with its own progress text.
        template.SetActive(false);
        var row = template.AddComponent<BridgeConstructionRecipeLineItemView>();
        row.ProgressText = new GameObject("Progress").AddComponent<Engine.UI.Text>();
        row.ProgressText.transform.SetParent(template.transform, false);
        list.ItemsRoot = list.transform;
        list.ItemTemplate = row;

        list.Bind([new(line, 4, 10), new(BridgeLine("B", 0), 0, 0)]);
        var first = list.SpawnedItems[0]!;
        // A required amount of 0 is shown as 1, so the second row reads 0/1 and not 0/0.
        Assert.Equal(("4/10", "0/1"), (first.ProgressText!.text, list.SpawnedItems[1]!.ProgressText!.text));
        Assert.Equal(0, first.PunchCount); // the first bind after opening does not punch
        // The first row goes from 4 to 5 and punches. The next bind repeats 5, so the count stays
        // at 1, and having one entry less, it hides the second row.
        list.Bind([new(line, 5, 10), new(line, 0, 0)]);
        list.Bind([new(line, 5, 10)]);
        Assert.Equal(1, first.PunchCount);
        Assert.False(list.SpawnedItems[1]!.gameObject.activeSelf);
        // An entry without a recipe line hides its row instead of showing empty text.
        list.Bind([new(null, 0, 1)]);
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(2, list.SpawnedItems.Count); // rows are kept

        var asset = SceneManager.BuildTemplate("Rows", r => r.AddComponent<BridgeConstructionRecipeLinesListView>());
        var misplaced = new GameObject("Misplaced").AddComponent<BridgeConstructionRecipeLinesListView>();
        // The root belongs to a template asset and not to the scene. The list must refuse to put
        // rows there: it logs one error under its own name and spawns nothing.
        misplaced.ItemsRoot = asset.transform;
        misplaced.ItemTemplate = row;
        misplaced.Bind([new(line, 1, 10)]);
        Assert.Empty(misplaced.SpawnedItems);
        Assert.Single(_host.Log, l => l.Type == LogType.Error && l.Message.StartsWith("[BridgeConstructionRecipeLinesListView:Misplaced]", StringComparison.Ordinal));
    }

    [Fact]
    public void Texts_fall_back_to_their_built_in_words_for_blank_or_untranslated_keys()
    {
        var beam = BridgeNeeds(null, WoodProcessingStage.RectBeam);
        Assert.Equal("Любая порода / Любой размер / Beam", BridgeConstructionUiTextFormatter.FormatRequirement(beam));
        // A new requirement asks for pine, any size and a raw log, so an untouched one still reads
        // as a full sentence part.
        Assert.Equal("Сосна / Любой размер / Raw Log", BridgeConstructionUiTextFormatter.FormatRequirement(new BridgeConstructionResourceRequirement()));
        // None and the two values of 9, which lie outside the named ones, must give the unknown
        // words and not a number or an exception.
        Assert.Equal("Неизвестная порода / неизвестный размер / Undefined", BridgeConstructionUiTextFormatter.FormatRequirement(new BridgeConstructionResourceRequirement
        {
            WoodType = WoodType.None, UseSizeCategory = true, SizeCategory = (CarryableSizeCategory)9, ProcessingStage = (WoodProcessingStage)9,
        }));
        Assert.Equal("", BridgeConstructionUiTextFormatter.FormatRequirement(null));
        Assert.Equal("Мост", BridgeConstructionUiTextFormatter.FormatBridgeName(null));
        Assert.Equal("Мост", BridgeConstructionUiTextFormatter.FormatBridgeName(new BridgeConstructionConfig { BridgeNameLocalizationKey = " " }));
        // With no translation a recipe line shows its LineId, which is more use to a reader than
        // the raw key.
        Assert.Equal("line-7", BridgeConstructionUiTextFormatter.FormatRecipeLine(new BridgeConstructionRecipeLine { LineId = "line-7", DisplayNameLocalizationKey = "No_Such_Key" }));
        // The order is translation, then fallback, then the key itself, and an empty string when
        // both are null.
        Assert.Equal(("", "fallback", "No_Such_Key"), (BridgeConstructionUiTextFormatter.LocalizeWithFallback(null, null),
            BridgeConstructionUiTextFormatter.LocalizeWithFallback("", "fallback"), BridgeConstructionUiTextFormatter.LocalizeWithFallback("No_Such_Key", null)));

        // Loading the real tables comes last, because they are static and would replace the
        // built-in words checked above.
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        Assert.Equal("Any wood / Any size / Beam", BridgeConstructionUiTextFormatter.FormatRequirement(beam));
        Assert.Equal("Bridge over the river", BridgeConstructionUiTextFormatter.FormatBridgeName(null));
    }
}
