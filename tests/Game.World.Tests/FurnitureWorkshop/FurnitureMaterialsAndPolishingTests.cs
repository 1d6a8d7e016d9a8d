/*
 * Plays the furniture crafting mini game in a headless boot, past assembly into material choice
 * and polishing, and checks the session, the window, the preview's materials and the log. The
 * stage tests mostly begin with Assembled, which leaves the chair just past its last assembly
 * step, and then call the game's Handle methods in stage order or send taps through the scripted
 * mouse. Two tests at the end skip the stages: one works the material panel directly, the other
 * applies save data to spawned pieces. xUnit builds a new instance per test, so host, folder and
 * input are fresh each time, but edits to a recipe config are made in place and are undone in a
 * finally block.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.FurnitureWorkshop;

/// <summary>
/// The material and polishing stages on the chair's preview in the booted game, the material buttons, and a
/// finished piece's looks given back from its record.
/// </summary>
public sealed class FurnitureMaterialsAndPolishingTests : IDisposable
{
    /// <summary>
    /// Marks the mini game's own log lines; Lines() filters by it and cuts it off.
    /// </summary>
    private const string Prefix = "[FurnitureCraftingMiniGame:Furniture crafting] ";

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly ScriptedInputBackend _input = ScriptedInputBackend.Install();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private List<string> Warnings() => _host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();

    /// <summary>
    /// Logged exceptions count as errors here, so an empty list also means that nothing was thrown
    /// into the log.
    /// </summary>
    private List<string> Errors() => _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();

    /// <summary>
    /// Returns the bare text after the prefix, so a test can compare with "Stage started: ..."
    /// directly. Lines from other sources are dropped.
    /// </summary>
    private List<string> Lines() =>
        _host.Log.Where(l => l.Message.StartsWith(Prefix, StringComparison.Ordinal)).Select(l => l.Message[Prefix.Length..]).ToList();

    /// <summary>The booted game at the bench with the chair (or the recipe <paramref name="edit"/> makes of it) assembled.</summary>
    private FurnitureCraftingMiniGame Assembled(Action<FurnitureRecipeConfig>? edit = null)
    {
        var game = FurnitureCraftingScene.Boot(_host, FurnitureCraftingScene.Document(), typeof(ToolsFeature));
        // Switched on before the mini game starts, so it already holds when the first stage
        // begins.
        game.EnableDebugLogs = true;
        var chair = game.Workshop!.RecipeDatabase!.Recipes.Single(r => r!.RecipeId == "chair")!;
        // The edit must come before the craft request, so that the session starts from the changed
        // recipe. It changes the database's own recipe object, so a caller that passes an edit has
        // to put the old values back.
        edit?.Invoke(chair);
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(chair);
        // Steps are counted from 0, so the length is one past the last step and means "all done".
        // That alone ends assembly: callers find the session in its next stage without a further
        // call.
        game.AssemblyController!.SetStep(chair.Assembly!.Steps.Length);
        return game;
    }

    private static MeshRenderer PreviewRenderer(FurnitureCraftingMiniGame game) => game.PreviewObject!.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Single() is strict twice over: it throws if the recipe does not have exactly one slot, or if
    /// the id is not offered exactly once. Use it only for the plain chair.
    /// </summary>
    private static FurnitureMaterialConfig Finish(FurnitureRecipeConfig recipe, string id) =>
        recipe.MaterialSlots.Single()!.AllowedMaterials.Single(m => m!.MaterialId == id)!;

    /// <summary>
    /// Moves, presses and releases with a frame after each, so the game sees the pointer arrive
    /// before the button goes down and gets a separate frame for the release that ends the stroke.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _input.MoveMouse(at);
        _host.Step();
        _input.MouseButton(0, true);
        _host.Step();
        _input.MouseButton(0, false);
        _host.Step();
    }

    /// <summary>
    /// Projects through the main camera as it stands now and drops the depth. The result is only
    /// good while the camera is still, so let it settle before calling this.
    /// </summary>
    private static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Follows one session through the whole material stage and over the border into polishing, so
    /// the later checks depend on the picks made earlier.
    /// </summary>
    [Fact]
    public void The_stage_starts_on_the_defaults_each_pick_shows_at_once_and_keeps_one_entry_per_slot_and_next_goes_on_to_polishing()
    {
        var game = Assembled();
        var session = game.Session!;
        var recipe = session.Recipe!;
        var selection = game.MaterialSelectionController!;
        var applied = new List<string>();
        selection.OnMaterialApplied += m => applied.Add(m.MaterialId);
        var confirmed = 0;
        game.OnIntermediateStageConfirmed += () => confirmed++;

        // The defaults are in the session and on the preview, without the picked event.
        Assert.Equal(FurnitureCraftingStage.MaterialSelection, session.CurrentStage);
        Assert.Equal(["natural"], session.SelectedMaterialIds);
        Assert.Same(Finish(recipe, "natural").Material, PreviewRenderer(game).sharedMaterials[0]);
        Assert.Empty(applied);
        Assert.Equal("natural", selection.GetCurrentSelectedMaterialId());

        // The panel: one button per finish, the session's one marked, also after the first layout pass.
        var panel = game.CraftingUI!.MaterialSelectionPanel!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(Localization.Get("FurnitureSlot_Wood"), panel.SlotNameText!.text);
        Assert.Equal(["natural", "honey", "walnut"], panel.Items.Select(i => i.MaterialId));
        // The marking is refreshed once more after layout; the flag is up until that has happened,
        // which the two frames below allow for.
        Assert.True(panel.IsDeferredRefreshPending);
        _host.Step();
        _host.Step();
        Assert.False(panel.IsDeferredRefreshPending);
        Assert.Equal([true, false, false], panel.Items.Select(i => i.OutlineImage!.enabled));
        // The selected button is drawn at 1.05 of its size and the others rest at 1, so with
        // "natural" chosen only the first of the three is larger.
        Assert.Equal([1.05f, 1f, 1f], panel.Items.Select(i => i.ScaleRoot!.localScale.X));

        // Picks through the window replace the slot's entry; the finished piece would get one entry per slot.
        game.HandleMaterialSelected(Finish(recipe, "honey"));
        game.HandleMaterialSelected(Finish(recipe, "walnut"));
        // A null pick is ignored: the event list below still holds two ids and the slot keeps
        // walnut.
        game.HandleMaterialSelected(null);
        Assert.Equal(["honey", "walnut"], applied);
        Assert.Equal(["walnut"], session.SelectedMaterialIds);
        Assert.Same(Finish(recipe, "walnut").Material, PreviewRenderer(game).sharedMaterials[0]);
        // Two picks were made for one slot, yet the carryable gets one material, because the
        // second pick replaced the first.
        Assert.Single(FurnitureCarryableDataFactory.CreateFromSession(session)!.Materials);

        // Confirming closes the stage in one go: the controller goes inactive, the panels swap and
        // the session moves to polishing, all without a frame in between.
        game.HandleMaterialNextRequested();
        Assert.Equal(1, confirmed);
        Assert.False(selection.IsActive);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(FurnitureCraftingStage.Polishing, session.CurrentStage);
        Assert.True(game.CraftingUI.PolishingPanel!.gameObject.activeSelf);
        selection.SelectMaterial(Finish(recipe, "honey")); // the stage is over
        Assert.Equal(["walnut"], session.SelectedMaterialIds);

        // The preview now wears the chosen finish as its base and its polished version as a layer over it, still clear.
        var materials = PreviewRenderer(game).sharedMaterials;
        var walnut = Finish(recipe, "walnut");
        // Order matters in this array: entry 0 is the base and entry 1 the layer over it. The
        // suffixes in the names tell these runtime materials from the finish's own assets.
        Assert.Equal([walnut.Material!.name + "_PolishingBaseRuntime", walnut.PolishedMaterial!.name + "_PolishingRevealRuntime"],
            materials.Select(m => m!.name));
        var texture = game.PreviewObject!.GetComponent<PaintableTexture>()!;
        // The upper layer draws with the very texture that gets painted, so a stroke shows without
        // copying anything. With alpha 0 in all 512 x 512 pixels, none of the polished look is
        // visible at the start.
        Assert.Same(texture.Texture, materials[1]!.mainTexture);
        Assert.Equal((512, 512), (texture.Texture!.width, texture.Texture.height));
        Assert.All(texture.Texture.GetPixels32(), p => Assert.Equal(0, p.a));
        Assert.NotNull(game.PreviewObject.GetComponent<MeshCollider>());
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Sends real pointer input rather than calling the controller, so it covers the way from mouse
    /// to texture. The misses come first, while nothing is polished yet, so that a false hit would
    /// show.
    /// </summary>
    [Fact]
    public void One_tap_on_the_piece_polishes_it_the_background_and_the_window_do_not_and_continue_goes_on_to_the_stamp()
    {
        var game = Assembled();
        game.HandleMaterialNextRequested();
        var adapter = game.PolishingController!.PaintAdapter!;
        Assert.True(adapter.IsSetupReady);
        var active = new List<bool>();
        adapter.OnPolishingActiveChanged += active.Add;
        _host.RunFor(1.5f); // the crafting camera settles over the bench
        // The point is given in the preview's own space, 0.47 up on the seat, and turned into
        // world space; the offsets added to it further down are world offsets.
        var seatTop = game.PreviewObject!.transform.TransformPoint(new Vector3(0f, 0.47f, 0.05f));
        var ui = game.CraftingUI!;
        Assert.All(ui.PreviewRotationZones, z => Assert.True(z!.gameObject.activeSelf)); // at the sides, clear of the piece

        // The -0.47 takes the seat height back off, and 0.6 and 0.3 move the point sideways, off
        // the chair.
        Tap(Screen(seatTop + new Vector3(0.6f, -0.47f, 0.3f))); // the bench beside the piece
        // A window element over the piece takes the pointer.
        var cover = AnchoredRect.Fill(ui.PolishingPanel!, "Cover");
        // A fully clear image cannot be seen but still catches the pointer. The tap goes to the
        // same screen point that polishes the seat once the cover is gone, so only the cover can
        // be what stops it.
        cover.gameObject.AddComponent<Image>().color = Color.clear;
        Tap(Screen(seatTop));
        // Destroyed at once rather than at the end of the frame, so that it cannot catch the next
        // tap.
        EngineObject.DestroyImmediate(cover.gameObject);
        Assert.False(adapter.WasPolished);
        Assert.False(game.Session!.WasPolished);
        Assert.Empty(active);

        var polished = 0;
        adapter.OnPolished += () => polished++;

        Tap(Screen(seatTop));
        // A second stroke, 5 cm along the seat. It gives another true/false pair in the active
        // list, but OnPolished is raised only for the first, hence the count of 1.
        Tap(Screen(seatTop + new Vector3(0.05f, 0f, 0f)));
        Assert.True(adapter.WasPolished);
        Assert.True(game.Session!.WasPolished);
        Assert.Equal(1, polished);
        Assert.Equal([true, false, true, false], active);
        // Polish where the pointer was, nothing elsewhere: only a little of the texture is revealed.
        var pixels = game.PreviewObject.GetComponent<PaintableTexture>()!.Texture!.GetPixels32();
        var revealed = pixels.Count(p => p.a == 255);
        // For 512 x 512 the upper bound is 262144 / 20 = 13107 pixels, so two taps may reveal at
        // most a twentieth of the texture, and at least 200 pixels show that the brush really
        // touched it.
        Assert.InRange(revealed, 200, pixels.Length / 20);
        // The two counts add up to the whole texture, which means a pixel is either fully revealed
        // or untouched, with no alpha in between.
        Assert.Equal(pixels.Length - revealed, pixels.Count(p => p.a == 0));

        var confirmed = 0;
        game.OnIntermediateStageConfirmed += () => confirmed++;
        game.HandlePolishingContinueRequested();
        Assert.Equal(1, confirmed);
        Assert.True(game.Session.WasPolished);
        Assert.False(adapter.IsActive);
        // Leaving the stage also takes the texture away from the brush, so later strokes have no
        // target.
        Assert.Null(adapter.PaintSphere!.TargetTexture);
        // The step to the stamp is read from the log, because without a stamp controller the
        // session's CurrentStage remains Polishing, as the next test checks.
        Assert.Contains("Stage started: " + FurnitureCraftingStage.Stamp, Lines());
        // Compares the whole list, so the missing stamp controller must be the only error of the
        // run.
        Assert.Equal(["Furniture stamp placement controller is missing."], Errors());
        Assert.All(ui.PreviewRotationZones, z => Assert.False(z!.gameObject.activeSelf));
    }

    [Fact]
    public void Without_a_polished_material_the_stage_warns_ignores_strokes_and_continue_still_ends_it()
    {
        FurnitureMaterialConfig? natural = null;
        Material? polishedMaterial = null;
        var game = Assembled(r =>
        {
            // The default finish is the one the session starts with, so clearing its polished
            // material takes effect without any pick.
            natural = r.MaterialSlots[0]!.DefaultMaterial!;
            polishedMaterial = natural.PolishedMaterial;
            natural.PolishedMaterial = null;
        });
        // The finish config was changed in place, so the finally block restores it even when an
        // assertion fails.
        try
        {
            game.HandleMaterialNextRequested();
            var adapter = game.PolishingController!.PaintAdapter!;
            Assert.Contains("Furniture material 'natural' has no polished material. Polishing will be disabled.", Warnings());
            Assert.False(adapter.IsSetupReady);
            _host.RunFor(1.5f);
            Tap(Screen(game.PreviewObject!.transform.TransformPoint(new Vector3(0f, 0.47f, 0.05f))));
            Assert.False(adapter.WasPolished);
            Assert.Single(PreviewRenderer(game).sharedMaterials); // no reveal layer

            // Continue must end the stage even though nothing could be polished; otherwise the
            // player would be stuck here.
            var completed = 0;
            game.PolishingController.OnPolishingCompleted += () => completed++;
            game.HandlePolishingContinueRequested();
            Assert.Equal(1, completed);
            Assert.False(game.Session!.WasPolished);
            Assert.Equal(FurnitureCraftingStage.Polishing, game.Session.CurrentStage); // the stamp stage has no controller yet
        }
        finally
        {
            natural!.PolishedMaterial = polishedMaterial;
        }
    }

    /// <summary>
    /// With no slots there is nothing to choose, so the material stage is skipped and its panel
    /// never has to be confirmed. With no finish selected there is no polished version either, so
    /// the paint setup stays not ready, but Continue still works.
    /// </summary>
    [Fact]
    public void A_recipe_without_slots_goes_straight_from_assembly_to_polishing_which_has_nothing_to_polish()
    {
        FurnitureMaterialSlotConfig?[] slots = [];
        FurnitureRecipeConfig? recipe = null;
        var game = Assembled(r =>
        {
            (recipe, slots) = (r, r.MaterialSlots);
            // Emptied before the craft request; the old array is kept in a local for the finally
            // block.
            r.MaterialSlots = [];
        });
        try
        {
            Assert.Equal(FurnitureCraftingStage.Polishing, game.Session!.CurrentStage);
            Assert.False(game.CraftingUI!.MaterialSelectionPanel!.gameObject.activeSelf);
            Assert.True(game.CraftingUI.PolishingPanel!.gameObject.activeSelf);
            Assert.False(game.PolishingController!.PaintAdapter!.IsSetupReady);
            Assert.Empty(game.Session.SelectedMaterials);
            Assert.Contains("Stage started: " + FurnitureCraftingStage.Polishing, Lines());
            game.HandlePolishingContinueRequested();
            Assert.Contains("Stage started: " + FurnitureCraftingStage.Stamp, Lines());
        }
        finally
        {
            recipe!.MaterialSlots = slots;
        }
    }

    [Fact]
    public void Without_the_stage_controllers_the_session_stays_in_its_stage_with_an_error_line()
    {
        // Boots by hand instead of through Assembled, because the controller has to be gone before
        // assembly ends and the material stage is asked for.
        var game = FurnitureCraftingScene.Boot(_host, FurnitureCraftingScene.Document(), typeof(ToolsFeature));
        EngineObject.DestroyImmediate(game.MaterialSelectionController!);
        // The property is cleared as well, so the game sees a plain null and not a reference to a
        // destroyed component.
        game.MaterialSelectionController = null;
        var chair = game.Workshop!.RecipeDatabase!.Recipes.Single(r => r!.RecipeId == "chair")!;
        game.EnableMiniGame();
        game.HandleRecipeCraftRequested(chair);
        game.AssemblyController!.SetStep(chair.Assembly!.Steps.Length);
        // Exactly one error is expected, and it must not tear anything down: the mini game stays
        // active and keeps its session and preview.
        Assert.Equal(["Furniture material selection controller is missing."], Errors());
        Assert.True(game.IsActive);
        Assert.NotNull(game.Session);
        Assert.NotNull(game.PreviewObject);
    }

    /// <summary>
    /// Works the panel on its own with a hand-made slot; the mini game is enabled only so that its
    /// window is there, and no recipe is crafted.
    /// </summary>
    [Fact]
    public void A_material_button_marks_itself_and_unmarks_the_last_in_a_short_unscaled_tween_and_a_missing_entry_gets_no_button()
    {
        var game = FurnitureCraftingScene.Boot(_host, FurnitureCraftingScene.Document());
        game.EnableMiniGame();
        var panel = game.CraftingUI!.MaterialSelectionPanel!;
        var recipe = game.Workshop!.RecipeDatabase!.Recipes.Single(r => r!.RecipeId == "chair")!;
        var source = recipe.MaterialSlots[0]!;
        // The middle entry is null and is skipped, so the buttons close up: walnut is entry 2 of
        // the slot but Items[1] of the panel.
        var slot = new FurnitureMaterialSlotConfig
        {
            SlotId = "wood", DisplayName = source.DisplayName, AllowedMaterials = [source.AllowedMaterials[0], null, source.AllowedMaterials[2]],
        };
        var picked = new List<string>();
        panel.OnMaterialSelected += m => picked.Add(m.MaterialId);
        panel.Show(slot, "walnut");
        _host.Step();
        _host.Step();
        Assert.Equal(["natural", "walnut"], panel.Items.Select(i => i.MaterialId));
        Assert.Equal([1f, 1.05f], panel.Items.Select(i => i.ScaleRoot!.localScale.X));
        Assert.Equal(Localization.Get("FurnitureMaterial_Walnut"), panel.Items[1].NameText!.text);
        Assert.True(panel.Items[1].IconImage!.enabled);
        Assert.Equal(source.AllowedMaterials[2]!.IconColor, panel.Items[1].IconImage!.color);

        // Paused, the tween still runs: half way after 0.06 s of real time, done after 0.12 s.
        Time.timeScale = 0f;
        try
        {
            panel.Items[0].Button!.onClick.Invoke();
            Assert.Equal(["natural"], picked);
            Assert.Equal("natural", panel.SelectedMaterialId);
            Assert.Equal([true, false], panel.Items.Select(i => i.OutlineImage!.enabled));
            // Both buttons move at once, the new one growing from 1 to 1.05 and the old one
            // shrinking back.
            Assert.True(panel.Items[0].IsAnimating && panel.Items[1].IsAnimating);
            _host.RunFor(0.06f);
            // A range and not an exact value, as the scale at this moment depends on the frame
            // steps and the curve of the tween.
            Assert.InRange(panel.Items[0].ScaleRoot!.localScale.X, 1.01f, 1.049f); // still on its way
            // 0.06 + 0.1 = 0.16 s is past the 0.12 s of the tween, so the end values must be
            // reached exactly.
            _host.RunFor(0.1f);
            Assert.Equal([1.05f, 1f], panel.Items.Select(i => i.ScaleRoot!.localScale.X));
        }
        finally
        {
            Time.timeScale = 1f;
        }

        // A refresh keeps the marking without a report; an id the slot does not offer marks nothing.
        panel.RefreshSelectionState();
        Assert.Equal(["natural"], picked);
        // Showing again rebuilds the marking from the given id, so the earlier pick of natural
        // does not linger.
        panel.Show(slot, "oak");
        Assert.All(panel.Items, i => Assert.False(i.OutlineImage!.enabled));
        var next = 0;
        panel.OnNextClicked += () => next++;
        panel.NextButton!.onClick.Invoke();
        Assert.Equal(1, next);
        panel.Hide();
        Assert.Empty(panel.Items);
    }

    /// <summary>
    /// Two pieces are used: one gets the data and writes the record, the other is freshly spawned
    /// and only reads it, so its looks can come from nowhere but the record.
    /// </summary>
    [Fact]
    public void A_loaded_piece_wears_its_saved_finishes_polished_on_every_polishable_slot_and_an_unknown_finish_falls_back_to_the_default()
    {
        var rig = new CarryRig(_host, withStack: false);
        var database = FurnitureWorkshopAssets.LoadDatabase();
        var chair = database.Recipes.Single(r => r!.RecipeId == "chair")!;
        var wood = chair.MaterialSlots[0]!;
        FurnitureMaterialConfig Allowed(string id) => wood.AllowedMaterials.Single(m => m!.MaterialId == id)!;
        // The random part keeps the asset names unique, so repeated runs in one process do not
        // collide.
        var twoSlots = AssetDatabase.Create<FurnitureRecipeConfig>("two" + Guid.NewGuid().ToString("N"), r =>
        {
            r.RecipeId = "bench_two";
            // Each slot drives one entry of the renderer's material array through MaterialIndex.
            // The defaults differ between frame and top, so a fallback to the wrong slot's default
            // would show, and the cushion is the one that cannot be polished.
            r.MaterialSlots =
            [
                new FurnitureMaterialSlotConfig { SlotId = "frame", DefaultMaterial = Allowed("natural"), MaterialIndex = 0, AllowedMaterials = wood.AllowedMaterials },
                new FurnitureMaterialSlotConfig { SlotId = "top", DefaultMaterial = Allowed("honey"), MaterialIndex = 1, AllowedMaterials = wood.AllowedMaterials },
                new FurnitureMaterialSlotConfig { SlotId = "cushion", DefaultMaterial = Allowed("natural"), MaterialIndex = 2, IsPolishable = false, AllowedMaterials = wood.AllowedMaterials },
            ];
        });
        var recipes = AssetDatabase.Create<FurnitureRecipeDatabase>("db" + Guid.NewGuid().ToString("N"), d => d.Recipes = [twoSlots]);
        rig.Database.AddTemplate(chair.FinishedCarryableTemplate!);

        FurnitureCarryable Spawn()
        {
            var piece = Assert.IsType<FurnitureCarryable>(rig.Spawn(CarryableId.Furniture_Chair, new Vector3(0f, 1f, 0f)));
            // Has to be set before data is applied or loaded, because the record holds only the id
            // "bench_two" and the recipe is looked up by it.
            piece.RecipeDatabase = recipes;
            // The same triangle is used three times; only the number of submeshes matters, one for
            // each material index.
            var mesh = new Mesh("three parts") { subMeshCount = 3 };
            mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
            mesh.SetTriangles([0, 1, 2], 0);
            mesh.SetTriangles([0, 1, 2], 1);
            mesh.SetTriangles([0, 1, 2], 2);
            piece.GetComponent<MeshFilter>()!.sharedMesh = mesh;
            // All entries start as the same plain material, so a slot that was not applied would
            // stand out in the comparison.
            var plain = new Material(Shader.Standard) { name = "plain" };
            piece.GetComponent<MeshRenderer>()!.sharedMaterials = [plain, plain, plain];
            return piece;
        }

        var made = Spawn();
        // "ebony" is not among the allowed finishes, so the top is expected to fall back to its
        // default, honey, while the call still returns true.
        Assert.True(made.ApplyFurnitureData(new FurnitureCarryableSaveData
        {
            RecipeId = "bench_two",
            WasPolished = true,
            Materials =
            [
                new FurnitureCarryableMaterialSaveData { SlotId = "frame", MaterialId = "walnut" },
                new FurnitureCarryableMaterialSaveData { SlotId = "top", MaterialId = "ebony" },
                new FurnitureCarryableMaterialSaveData { SlotId = "cushion", MaterialId = "walnut" },
            ],
        }));
        var saved = made.GetSaveData();

        var loaded = Spawn();
        loaded.Load(saved);
        // Frame: walnut, polished. Top: ebony is unknown, so honey, polished. Cushion: walnut as
        // saved, but plain, since its slot is not polishable.
        Assert.Equal([Allowed("walnut").PolishedMaterial, Allowed("honey").PolishedMaterial, Allowed("walnut").Material],
            loaded.GetComponent<MeshRenderer>()!.sharedMaterials);

        // Not polished: the plain finishes; a blank id is the default too.
        saved.FurnitureData!.WasPolished = false;
        saved.FurnitureData.Materials[0].MaterialId = " ";
        // Loads into the piece that already wears the polished looks, so this also checks that a
        // second load replaces the first completely.
        loaded.Load(saved);
        Assert.Equal([Allowed("natural").Material, Allowed("honey").Material, Allowed("walnut").Material],
            loaded.GetComponent<MeshRenderer>()!.sharedMaterials);
        // Falling back to a default is normal when loading and must not log a furniture warning.
        Assert.DoesNotContain(Warnings(), w => w.StartsWith("Furniture", StringComparison.Ordinal));
    }
}
