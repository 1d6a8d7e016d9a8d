/*
 * Boots the game headless with a chosen set of scene features and a prepared save, then checks the
 * grindstone's placement, the axe's HUD bar and the tutorial pointer. Boot writes the save,
 * installs scripted input and runs until the game has started; the tests then stand the player at
 * the stone and press a key, or drive the mini-game through its own calls. Results are read from
 * scene objects, the save data and the captured log. One test sets a static build type, which
 * Dispose clears after each test so that it does not reach the next.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.Tools.Sharpening;

/// <summary>The booted game: the grindstone on its site beside the tools shop, the axe's bar on the HUD and the wiring between them.</summary>
public sealed class SharpeningInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    /// <summary>
    /// Null until Boot installs the backend, so PressE may only be called after Boot.
    /// </summary>
    private ScriptedInputBackend? _input;

    public void Dispose()
    {
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The save is written before the run is created, so the game starts with an unlocked hatchet
    /// at the given condition and the main tutorial already finished. Passing false for
    /// axeTutorialDone leaves only the axe condition lesson open.
    /// </summary>
    private (GameRun Run, PlayerManager Player) Boot(float condition, bool axeTutorialDone = true)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.Tutorial.TutorialStage = 2;
        document.Tools.IsAxeConditionTutorialCompleted = axeTutorialDone;
        document.Tools.Tools.Add(new ToolSaveData("Axe_Hatchet", true) { Condition = condition });
        SaveFileStore.Save(SaveSystem.FileName, document);
        _input = ScriptedInputBackend.Install();
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(ToolsFeature), typeof(AxeSharpeningFeature), typeof(InteractionViewFeature), typeof(AxeConditionPanelFeature),
            typeof(PointerCanvasFeature), typeof(TutorialFeature), typeof(WorldObjectsBehaviour.DeveloperSignsFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1f);
        return (run, EngineObject.FindObjectsOfType<PlayerManager>().Single());
    }

    /// <summary>
    /// Wear is subtracted from the condition: 0.5 less 0.25 leaves 0.25, which is both the expected
    /// fill and a condition shown in pure red.
    /// </summary>
    [Fact]
    public void A_hit_shows_the_worn_axe_on_the_hud_bar_in_its_colour_for_3_s()
    {
        var (run, player) = Boot(0.5f);
        var panel = EngineObject.FindObjectsOfType<AxeConditionPanelUI>().Single();
        Assert.Same(HudCanvas.Current!.Canvas, panel.GetComponentInParent<Canvas>());
        var axe = player.GetComponent<ToolsController>()!.GetActiveAxe()!;
        // Outlasts any showing of the bar left from the boot, so the full alpha below can only
        // come from the hit.
        run.RunFor(3.5f);
        Assert.Equal(0f, panel.Group!.alpha);

        axe.ApplyConditionWear(0.25f);
        run.RunFor(0.3f);
        Assert.Equal(1f, panel.Group.alpha);
        Assert.Equal(0.25f, panel.FillImage!.fillAmount, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), panel.ColorImage!.color);
        // With the 0.3 s above this reads the bar 3.3 s after the hit, just past its showing time.
        run.RunFor(3f);
        Assert.Equal(0f, panel.Group.alpha);
    }

    /// <summary>
    /// Looks the stone up on each use, and Single fails the test if the scene holds none or more
    /// than one.
    /// </summary>
    private static AxeSharpeningMiniGame Grindstone => EngineObject.FindObjectsOfType<AxeSharpeningMiniGame>().Single();

    /// <summary>Stands the player 1.5 m in front of the grindstone, looking down at its wheel.</summary>
    private static void StandAtTheGrindstone(GameRun run, PlayerManager player)
    {
        var stone = Grindstone.transform;
        // Yaw in degrees that looks against the stone's forward direction. With a forward of (0,
        // 0, 1) the arctangent gives half a turn, so the player standing in front looks back at
        // the stone.
        var facing = MathF.Atan2(-stone.forward.X, -stone.forward.Z) * (180f / MathF.PI);
        player.PlaceCharacter(stone.position + stone.forward * 1.5f + new Vector3(0f, 0.3f, 0f), Quaternion.Euler(0f, facing, 0f));
        player.SetCameraRotation(Quaternion.Euler(30f, 0f, 0f));
        run.RunFor(1f);
    }

    /// <summary>
    /// Frames run both while the key is held and after its release, so the game can see the press
    /// and a later call counts as a new one.
    /// </summary>
    private void PressE(GameRun run)
    {
        _input!.KeyDown(KeyCode.E);
        run.RunFor(0.1f);
        _input.KeyUp(KeyCode.E);
        run.RunFor(0.1f);
    }

    [Fact]
    public void The_grindstone_stands_on_level_concrete_beside_the_tools_shop_clear_of_its_footprint()
    {
        var layout = WorldLayout.Default;
        var site = layout.Get(WorldSiteNames.Grindstone);
        var shop = layout.Get(WorldSiteNames.ToolsShop);
        Assert.Equal(WorldSiteKind.Grindstone, site.Kind);
        // Measured on the ground plane only; a difference in height between the two sites does not
        // count.
        Assert.InRange(Vector2.Distance(new(site.Position.X, site.Position.Z), new(shop.Position.X, shop.Position.Z)), 5f, 12f);
        // In the shop's own space the grindstone's footprint lies outside the shop's, with room to stand between.
        var local = Vector3.Transform(site.Position - shop.Position, Quaternion.Inverse(shop.Rotation));
        // HalfSize is two-dimensional, so its Y is compared with the local Z. Being clear along
        // one axis is enough for the footprints not to meet, hence the "or".
        Assert.True(MathF.Abs(local.X) > shop.HalfSize.X + 1.5f || MathF.Abs(local.Z) > shop.HalfSize.Y + 1.5f, local.ToString());
        Assert.Equal(SurfaceType.Concrete, layout.SurfaceAt(site.Position.X, site.Position.Z));
        Assert.True(layout.Terrain.SlopeDegrees(site.Position.X, site.Position.Z) < 3f);
        Assert.Equal(layout.Terrain.SampleHeight(site.Position.X, site.Position.Z), site.Position.Y, 3);
        foreach (var other in layout.Sites.Where(s => s.Kind is WorldSiteKind.ChainsawPedestal or WorldSiteKind.PlayerSafePoint or WorldSiteKind.DecorationSpot
                     or WorldSiteKind.StaminaStation or WorldSiteKind.RefuelStation))
        {
            Assert.True(Vector3.Distance(other.Position, site.Position) > 3f, other.Name);
        }
    }

    /// <summary>
    /// The developer signs feature is part of the boot, so finding no sign within 3 m says
    /// something about this site and not merely that signs are switched off.
    /// </summary>
    [Fact]
    public void In_the_game_the_grindstone_holds_its_wheel_sparks_loop_camera_and_collider_on_its_site()
    {
        Boot(0.5f);
        var site = WorldLayout.Default.Get(WorldSiteNames.Grindstone);
        var stone = Grindstone;
        Assert.True(Vector3.Distance(site.Position, stone.transform.position) < 0.01f);
        Assert.Equal(MiniGames.Sharpen, stone.Type);
        Assert.Equal(GameLayers.MiniGame, stone.gameObject.layer);
        Assert.True(stone.InteractionCollider is BoxCollider { enabled: true });
        Assert.NotNull(stone.Grindstone!.WheelVisual);
        Assert.NotNull(stone.Presentation!.IdealAngleSparks);
        Assert.NotNull(stone.Presentation.ValidAngleSparks);
        Assert.NotNull(stone.Presentation.WrongAngleSparks);
        Assert.Equal(AxeSharpeningSounds.GrindLoop, stone.Presentation.GrindLoopSource!.clip!.name);
        Assert.NotNull(stone.CompletedFx);
        var camera = stone.GetComponentInChildren<VirtualCamera>(true)!;
        // The stone's own camera must stay off until the mini-game is entered; the test that opens
        // it expects the same camera to be on.
        Assert.False(camera.enabled);
        Assert.Same(AxeSharpeningFeature.ConfigFile.Asset, stone.Config);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<WorldObjectsBehaviour.DeveloperSign>(), s => Vector3.Distance(s.transform.position, site.Position) < 3f);
    }

    [Fact]
    public void With_the_axe_in_hand_the_action_button_opens_the_grindstone_dragging_sharpens_it_and_the_finish_saves()
    {
        Initializer.DeveloperBuildType = BuildTypes.Test; // the advertisement service then logs each interstitial request
        var (run, player) = Boot(0.8f);
        var tools = player.GetComponent<ToolsController>()!;
        var axe = tools.GetActiveAxe()!;
        var handler = player.Interaction!;
        StandAtTheGrindstone(run, player);
        Assert.Equal(InteractionTypes.Sharpen, handler.CurrentType);
        Assert.Equal(Localization.Get("Cursor_Sharpen"), Grindstone.GetCursorText());

        PressE(run);
        var stone = Grindstone;
        Assert.True(stone.IsActive);
        Assert.Same(axe, stone.EnteredAxe);
        Assert.True(stone.GetComponentInChildren<VirtualCamera>(true)!.enabled);
        Assert.False(tools.IsBlocked);
        // Gives the axe time to leave the hand; by then it must hang under the stone's pose root.
        run.RunFor(0.5f);
        Assert.Same(stone.SharpenPoseRoot, axe.transform.parent);

        // Counting starts only after the mini-game has opened, so saves made during boot or entry
        // cannot blur the single one expected from the completion.
        var saves = 0;
        SaveSystem.OnSave += _ => saves++;
        var ui = (AxeSharpeningMiniGameUI)stone.UI!;
        ui.OnPointerDown(new PointerEventData(null) { pointerId = 1 });
        ui.OnDrag(new PointerEventData(null) { pointerId = 1, delta = new Vector2(0f, 250f) });
        // At most 200 steps of 0.02 s, or 4 s of stroking. The direction flips every 20 steps, so
        // the finger goes 40 pixels out and 40 back, and the loop stops as soon as the completion
        // sequence starts.
        for (var i = 0; i < 200 && !stone.IsCompletionSequenceRunning; i++)
        {
            ui.OnDrag(new PointerEventData(null) { pointerId = 1, delta = new Vector2(i % 40 < 20 ? 2f : -2f, 0f) });
            _host.Step(0.02f);
        }

        // Checked while the completion sequence is still running: the condition is full and the
        // save is made before the mini-game closes.
        Assert.True(axe.ConditionController!.IsFull);
        Assert.Equal(1, saves); // the save system saves on the completion
        // Lets the completion sequence play out, after which the stone must have closed itself
        // without the exit button.
        run.RunFor(1.3f);
        Assert.False(stone.IsActive);
        Assert.False(MiniGame.HasActiveMiniGame);
        // The log line is the only trace of the advertisement request here, and it depends on the
        // build type set before the boot.
        Assert.Contains(_host.Log, l => l.Message.StartsWith("[AdsSystem] Interstitial не показан. Placement=OnSharpenAxe", StringComparison.Ordinal));
        Assert.True(axe.IsShown && !axe.IsBusy && !axe.IsControlledByMiniGame);
        Assert.Equal("HandPoint", axe.transform.parent!.name);
        Assert.Equal(1, SaveSystem.Instance!.Data.Tools.AxeSharpeningMiniGameTutorialSessionCount);

        // A sharp axe is refused at the grindstone with the thought.
        var thoughts = new List<ThoughtTypes>();
        // Subscribed only now, so the list holds just the thoughts raised by the second attempt.
        GlobalEventsManager.OnThought += thoughts.Add;
        player.SetCameraRotation(Quaternion.Euler(30f, 0f, 0f)); // the grindstone's own view left the player looking level
        run.RunFor(1f);
        Assert.Equal(InteractionTypes.Sharpen, handler.CurrentType);
        PressE(run);
        Assert.False(stone.IsActive);
        Assert.Equal([ThoughtTypes.OnTryToSharpFullAxe], thoughts);
    }

    /// <summary>
    /// Equipping the chainsaw is followed by forcing its category active, because the interaction
    /// depends on the tool in hand. The key is pressed as well, to show that a missing prompt also
    /// means the stone cannot be opened.
    /// </summary>
    [Fact]
    public void With_the_chainsaw_in_hand_the_grindstone_offers_nothing()
    {
        var (run, player) = Boot(0.5f);
        var tools = player.GetComponent<ToolsController>()!;
        tools.UnlockTool("Chainsaw_Forester", true);
        Assert.True(tools.EquipTool("Chainsaw_Forester", true));
        Assert.True(tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        StandAtTheGrindstone(run, player);
        Assert.NotEqual(InteractionTypes.Sharpen, player.Interaction!.CurrentType);
        PressE(run);
        Assert.False(Grindstone.IsActive);
    }

    [Fact]
    public void The_axe_window_points_the_hud_at_the_grindstone_until_a_sharpening_ends()
    {
        var (run, player) = Boot(0.55f, axeTutorialDone: false);
        var axe = player.GetComponent<ToolsController>()!.GetActiveAxe()!;
        var pointers = EngineObject.FindObjectsOfType<PointerCanvas>().Single();
        // Takes the condition from 0.55 to 0.45 with the axe lesson still open, after which the
        // HUD must hold exactly one sharpening pointer.
        axe.ApplyConditionWear(0.1f);
        run.RunFor(0.5f);
        var pointer = Assert.Single(pointers.Pointers, p => p.Type == PointerTypes.AxeSharpen);
        Assert.Same(Grindstone.TutorialPoint, pointer.Target);

        StandAtTheGrindstone(run, player);
        var stone = Grindstone;
        // Enters without the key, in the order the mini-game needs: hand over the axe, ask to
        // enter, then enable.
        stone.SetPreparedAxe(axe);
        Assert.True(stone.TryToEnterMiniGame());
        stone.EnableMiniGame();
        run.RunFor(0.5f);
        // Entering alone must not end the lesson; the pointer stays while the mini-game is open.
        Assert.Contains(pointers.Pointers, p => p.Type == PointerTypes.AxeSharpen);
        ((AxeSharpeningMiniGameUI)stone.UI!).ExitButton!.onClick.Invoke();
        // No stroke was made, so leaving by the exit button is enough to finish the lesson. The
        // pointer is gone at once, with no frame stepped in between.
        Assert.DoesNotContain(pointers.Pointers, p => p.Type == PointerTypes.AxeSharpen);
        Assert.True(SaveSystem.Instance!.Data.Tools.IsAxeConditionTutorialCompleted);
    }
}
