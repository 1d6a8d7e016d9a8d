/*
 * Checks the tutorial's panel, popup, masks and fingers on a HUD while the real controller runs
 * stages that each test declares. Build creates the HUD, the presentation and the bindings, then
 * hands the stages to Begin in the base class, which boots the save system and starts the scene.
 * From there a test completes a stage by raising its event or pressing OK, and steps frames so
 * that fades and stage changes can play out.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using static Calderwynfield.Tutorial.TutorialActionTypes;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>The stage presentation on the HUD: panel, popup, masks and fingers driven by the real stage machine.</summary>
public sealed class TutorialPresentationTests : TutorialFixture
{
    private TutorialSceneBuilder.Presentation _ui = null!;
    private SceneTutorialBindings _bindings = null!;

    private void Build(params TutorialStageConfig[] stages)
    {
        var hud = HudCanvas.Create();
        _ui = TutorialSceneBuilder.BuildPresentation(hud);
        var anchorA = AnchoredRect.At(hud, "AnchorA", Vector2.Zero, new Vector2(300f, 200f), new Vector2(10f, 10f));
        var anchorB = AnchoredRect.At(hud, "AnchorB", Vector2.Zero, new Vector2(900f, 500f), new Vector2(10f, 10f));
        var go = new GameObject("Bindings");
        // Kept inactive while ids are bound, so the component wakes with its entries in place.
        // This must come before Begin, because the first stage looks up its ids when it launches
        // there.
        go.SetActive(false);
        _bindings = go.AddComponent<SceneTutorialBindings>();
        _bindings.Bind("A", anchorA.transform);
        _bindings.Bind("B", anchorB.transform);
        _bindings.Bind(TutorialBindingIds.RotateFinger, _ui.RotateFinger);
        go.SetActive(true);
        Begin(stages);
    }

    /// <summary>
    /// Runs whole frames of 0.01 seconds and drops any remainder: 0.15 seconds is 15 frames, and
    /// less than 0.01 is none.
    /// </summary>
    private void Frames(float seconds) => Host.StepFrames((int)(seconds / 0.01f), 0.01f);

    [Fact]
    public void The_panel_fades_in_the_stage_text_and_keeps_its_mark_through_the_fade_out()
    {
        // The second stage does without the panel, so the fade-out after the first is not followed
        // by a new fade-in and can be measured to its end.
        Build(StageOf("Tutorial_Rotate", Rotate, c => { c.UseFingerUI = true; c.FingerUIButtonId = TutorialBindingIds.RotateFinger; }),
            StageOf("Tutorial_Move", Move, c => c.UseTutorialPanel = false));
        var panel = _ui.Panel;
        Frames(0.1f);
        // The range is wide on purpose: it shows that the fade is under way without tying the test
        // to its exact curve or starting frame.
        Assert.InRange(panel.CanvasGroup!.alpha, 0.05f, 0.95f);
        Frames(0.15f);
        Assert.Equal(1f, panel.CanvasGroup.alpha, 3);
        Assert.Equal(Localization.Get("Tutorial_Rotate"), panel.TutorialText!.text);
        Assert.False(panel.TutorialMark!.enabled);
        Assert.True(_ui.RotateFinger.gameObject.activeSelf);

        // The mark and the finger react inside the raise, before a frame runs; the alpha needs
        // frames to fall.
        TutorialEvents.RaiseRotateInput();
        Assert.True(panel.TutorialMark.enabled);
        Assert.False(_ui.RotateFinger.gameObject.activeSelf);
        Frames(0.1f);
        Assert.InRange(panel.CanvasGroup.alpha, 0.05f, 0.95f);
        Frames(0.2f);
        Assert.Equal(0f, panel.CanvasGroup.alpha, 3); // a stage without the panel keeps it hidden
    }

    [Fact]
    public void Two_popup_stages_move_the_popup_without_fading_out_and_the_ok_button_shows_only_when_asked()
    {
        // The stages differ in anchor, offset and button, so a value left over from the first
        // would show in the second.
        Build(StageOf("Tutorial_Throw", Throw, c => Popup(c, "A", true, new Vector3(10f, 20f, 0f))),
            StageOf("Tutorial_Carry", Carry, c => Popup(c, "B", false, Vector3.Zero)));
        var popup = _ui.Popup;
        Frames(0.3f);
        Assert.Equal(1f, popup.CanvasGroup!.alpha, 3);
        Assert.True(popup.CanvasGroup.interactable && popup.CanvasGroup.blocksRaycasts);
        Assert.Equal(SceneTutorialBindings.Get("A")!.position + new Vector3(10f, 20f, 0f), popup.transform.position);
        Assert.Equal(Localization.Get("Tutorial_GotIt"), popup.OkButtonText!.text);
        Assert.True(popup.OkButton!.gameObject.activeSelf);

        var alphas = new List<float>();
        popup.OkButton.onClick.Invoke(); // the OK button completes the throw stage
        // Alpha is sampled after each of the 30 frames, since a fade-out and back in between the
        // two stages would be missed by a check at the end.
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            alphas.Add(popup.CanvasGroup.alpha);
        }

        Assert.Contains("done:Tutorial_Throw", Events);
        Assert.All(alphas, a => Assert.Equal(1f, a, 3));
        Assert.Equal(SceneTutorialBindings.Get("B")!.position, popup.transform.position);
        Assert.Equal(Localization.Get("Tutorial_Carry"), popup.Info!.text);
        Assert.False(popup.OkButton.gameObject.activeSelf);
    }

    /// <summary>
    /// Also turns the info panel off, which a new configuration has on, leaving the popup as the
    /// stage's one text.
    /// </summary>
    private static void Popup(TutorialStageConfig c, string anchor, bool ok, Vector3 offset)
    {
        c.UsePopupUI = true;
        c.PopupUIId = anchor;
        c.ShowPopupButton = ok;
        c.PopupOffset = offset;
        c.UseTutorialPanel = false;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(80f, 20f)]
    public void The_hole_writes_its_centre_on_a_1920_by_1080_screen_its_radius_and_its_softness(float radius, float softness)
    {
        // Sets the size that the centre is divided by: 960 / 1920 and 540 / 1080 both give 0.5.
        Screen.SetSize(1920, 1080);
        Build(StageOf("Tutorial_Chop", Chop));
        _ui.Hole.SetHole(960f, 540f, radius);
        var mat = _ui.Hole.Material!;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), mat.GetVector("_HolePos"));
        Assert.Equal(radius, mat.GetFloat("_Radius"));
        // Softness is not an argument of SetHole but follows from the radius: 0 gives 0 and 80
        // gives 20.
        Assert.Equal(softness, mat.GetFloat("_Softness"));
        Assert.Same(UiShaders.HoleMask, mat.shader);
    }

    [Fact]
    public void The_masks_follow_their_bound_objects_and_an_unbound_id_warns_once_and_stays_hidden()
    {
        // The first two stages use a hole on B and a rectangle on A, so one mask must go off as
        // the other comes on. The last two name the same unbound id, to show that the second use
        // does not warn again.
        Build(
            StageOf("Tutorial_Chop", Chop, c => { c.UseUIHole = true; c.HoleCenterObjectId = "B"; c.UIHoleRadius = 60f; }),
            StageOf("Tutorial_Upgrade", Upgrade, c =>
            {
                c.UseUIRect = true;
                c.RectCenterObjectId = "A";
                c.UIRectSize = new Vector2(120f, 40f);
                c.UIRectOffset = new Vector3(5f, -5f, 0f);
            }),
            StageOf("Tutorial_OpenShop", OpenShop, c => { c.UseUIHole = true; c.HoleCenterObjectId = "nowhere"; }),
            StageOf("Tutorial_CloseShop", CloseShop, c => { c.UseUIHole = true; c.HoleCenterObjectId = "nowhere"; }));
        Assert.True(_ui.Hole.Image!.enabled);
        Assert.False(_ui.Rect.Image!.enabled);
        var b = RectTransformUtility.GetScreenCenter(SceneTutorialBindings.Get("B")!.GetComponent<RectTransform>()!);
        // The shader takes the centre as a fraction of the screen, so the pixel position is
        // divided by width and height.
        Assert.Equal(new Vector4(b.X / Screen.width, b.Y / Screen.height, 0f, 0f), _ui.Hole.Material!.GetVector("_HolePos"));
        Assert.Equal(60f, _ui.Hole.Material.GetFloat("_Radius"));

        TutorialEvents.RaiseChop();
        Host.StepFrames(3, 0.01f);
        Assert.False(_ui.Hole.Image.enabled);
        Assert.True(_ui.Rect.Image.enabled);
        var a = RectTransformUtility.GetScreenCenter(SceneTutorialBindings.Get("A")!.GetComponent<RectTransform>()!);
        // The offset is in pixels and is added before the division. The configured size of 120 by
        // 40 reaches the material unchanged.
        Assert.Equal(new Vector4((a.X + 5f) / Screen.width, (a.Y - 5f) / Screen.height, 0f, 0f), _ui.Rect.Material!.GetVector("_HolePos"));
        Assert.Equal(new Vector4(120f, 40f, 0f, 0f), _ui.Rect.Material.GetVector("_HalfSize"));

        // Each raise completes the current stage, and the three frames after it let the next one
        // launch; raised back to back, the second event could arrive before its stage was waiting
        // for it.
        TutorialEvents.RaiseUpgradeAxe();
        Host.StepFrames(3, 0.01f);
        TutorialEvents.RaiseOpenShop();
        Host.StepFrames(3, 0.01f);
        Assert.False(_ui.Hole.Image.enabled);
        Assert.False(_ui.Rect.Image.enabled);
        // Two stages asked for the id, yet one warning is expected.
        Assert.Single(Warnings, w => w.Message.Contains("'nowhere'", StringComparison.Ordinal));
    }
}
