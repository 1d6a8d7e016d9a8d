/*
 * Runs the tween shortcuts for canvas groups, images and rects in a headless host and checks what
 * they leave on the component. A test builds its objects, starts tweens and then steps the host by
 * hand, because tweens only advance with those steps. xUnit creates the class anew for each test,
 * so each gets its own host and disposes it at the end. End values are compared exactly, so a
 * tween has to land on its target and not merely near it.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.Tweening;

public class UiShortcutTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static RectTransform MakeRect(string name) => new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;

    [Fact]
    public void A_real_time_group_fade_reaches_its_end_while_the_game_is_paused_and_a_scaled_one_waits()
    {
        var window = new GameObject("window").AddComponent<CanvasGroup>();
        var hud = new GameObject("hud").AddComponent<CanvasGroup>();
        window.alpha = 0f;
        hud.alpha = 0f;
        // With a time scale of zero, scaled time stands still while the host runs 0.3 s, enough
        // for the 0.25 s fade that uses real time.
        Time.timeScale = 0f;
        window.DOFade(1f, 0.25f).SetUpdate(true);
        hud.DOFade(1f, 0.25f);
        _host.RunFor(0.3f, Frame);
        Assert.Equal(1f, window.alpha);
        Assert.Equal(0f, hud.alpha);
        Assert.True(Tweener.IsTweening(hud));
    }

    [Fact]
    public void Image_fade_keeps_the_hue_and_colour_and_fill_tweens_end_exactly()
    {
        var image = MakeRect("glow").gameObject.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.DOFade(0f, 0.1f).SetEase(Ease.Linear);
        // The zero-length step gives the tween a frame without adding time. After the next step
        // 0.05 s of 0.1 s have passed, so linear easing has taken alpha from 1 to 0.5.
        _host.Step(0f);
        _host.Step(0.05f);
        Assert.Equal(0.5f, image.color.a, 4);
        _host.RunFor(0.1f, Frame);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);

        var bar = MakeRect("bar").gameObject.AddComponent<Image>();
        bar.fillAmount = 1f;
        bar.DOFillAmount(0.25f, 0.35f);
        image.DOColor(new Color(0f, 1f, 0.0353f, 1f), 0.5f);
        _host.RunFor(0.6f, Frame);
        Assert.Equal(0.25f, bar.fillAmount);
        Assert.Equal(new Color(0f, 1f, 0.0353f, 1f), image.color);
    }

    [Fact]
    public void Rect_moves_and_sizes_and_its_scale_punch_returns_to_the_start()
    {
        var panel = MakeRect("panel");
        panel.anchoredPosition = new Vector2(10f, 20f);
        panel.sizeDelta = new Vector2(100f, 40f);
        panel.DOAnchorPos(new Vector2(-50f, 0f), 0.3f);
        panel.DOSizeDelta(new Vector2(120f, 60f), 0.5f);
        var cursor = MakeRect("cursor");
        // Both tweens run at once on the same property, so each must write only its own axis for
        // (7, -3) to come out.
        cursor.DOAnchorPosX(7f, 0.2f);
        cursor.DOAnchorPosY(-3f, 0.2f);
        panel.localScale = new Vector3(0.9f);
        var grew = false;
        // A punch ends where it began, so the end value alone could not tell it from a tween that
        // did nothing. The callback records that the scale did rise above 0.9.
        panel.DOPunchScale(new Vector3(0.08f), 0.2f, 10, 1f).OnUpdate(() => grew |= panel.localScale.X > 0.9f);
        _host.RunFor(0.6f, Frame);
        Assert.Equal(new Vector2(-50f, 0f), panel.anchoredPosition);
        Assert.Equal(new Vector2(120f, 60f), panel.sizeDelta);
        Assert.Equal(new Vector2(7f, -3f), cursor.anchoredPosition);
        Assert.True(grew);
        Assert.Equal(new Vector3(0.9f), panel.localScale);
    }

    [Fact]
    public void Kill_by_group_image_or_rect_stops_its_tweens_and_a_destroyed_one_stops_silently()
    {
        var group = new GameObject("group").AddComponent<CanvasGroup>();
        var image = MakeRect("image").gameObject.AddComponent<Image>();
        var rect = MakeRect("rect");
        var completed = 0;
        group.alpha = 0f;
        group.DOFade(1f, 1f).OnComplete(() => completed++);
        image.DOFillAmount(0f, 1f).OnComplete(() => completed++);
        rect.DOScale(2f, 1f).OnComplete(() => completed++);
        rect.DOAnchorPos(new Vector2(5f, 5f), 1f).OnComplete(() => completed++);
        _host.StepFrames(3, Frame);

        // A plain kill leaves the value where it is and runs no callback. Killing with complete
        // writes the targets and runs both of the rect's callbacks, which makes the count 2.
        Assert.Equal(1, group.DOKill());
        Assert.Equal(2, rect.DOKill(complete: true));
        Assert.Equal(new Vector3(2f), rect.localScale);
        Assert.Equal(new Vector2(5f, 5f), rect.anchoredPosition);
        Assert.Equal(2, completed);

        EngineObject.Destroy(image.gameObject);
        // Runs past the 1 s duration, so a surviving tween would have raised the count to 3.
        _host.RunFor(1.2f, Frame);
        Assert.Equal(2, completed);
        Assert.False(Tweener.IsTweening(image));
        Assert.True(group.alpha is > 0f and < 1f);
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
