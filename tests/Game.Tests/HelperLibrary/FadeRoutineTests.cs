/*
 * Checks routines that fade the alpha, blend the colour or fill the bar of UI elements, sprites
 * and texts. The tests fix which clock a fade follows, when it reads its starting value, whether
 * it keeps a colour changed meanwhile and when it ends without doing anything. Start takes the
 * first step, so a routine whose end is already met reports IsRunning false straight away. Frames
 * last 0.02 s, and waits are tested by stepping to just before or after their end.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class FadeRoutineTests : RoutineFixture
{
    /// <summary>
    /// The object is created with a RectTransform so that the UI component sits on a rect from the
    /// beginning.
    /// </summary>
    private static T Ui<T>(string name) where T : Component, new() => new GameObject(name, typeof(RectTransform)).AddComponent<T>();

    [Fact]
    public void Real_clock_fades_reach_their_end_while_the_time_scale_is_zero_and_game_clock_fades_stand_still()
    {
        var window = Ui<CanvasGroup>("window");
        var group = Ui<CanvasGroup>("group");
        var picture = Ui<Image>("picture");
        var notice = Ui<Image>("notice");
        window.alpha = 0f;
        group.alpha = 0f;
        picture.color = new Color(0.5f, 0.6f, 0.7f, 0f);
        notice.color = new Color(1f, 1f, 1f, 0f);
        Time.timeScale = 0f;
        // One frame passes at scale zero first, so the first step taken inside Start belongs to a
        // paused frame.
        Step();

        var fades = new[]
        {
            Start(CWFLibrary.DOFadeCanvasGroup(window, 1f, 0.2f)),
            Start(CWFLibrary.DOFade(group, 1f, 0.2f)),
            Start(CWFLibrary.DOFadeImage(picture, 1f, 0.2f)),
        };
        var gameClock = Start(CWFLibrary.ChangeImageAlpha(notice, 1f, 0.2f));
        // With the step inside Start this makes nine moves, 9 x 0.02 / 0.2 = 0.9, so the
        // real-clock fades are close to their end but not there.
        Step(8);
        Assert.InRange(window.alpha, 0.8f, 0.999f);
        picture.color = new Color(0.1f, 0.2f, 0.3f, picture.color.a); // someone recolours it meanwhile

        Step(3);
        Assert.All(fades, f => Assert.False(f.IsRunning));
        Assert.Equal(1f, window.alpha);
        Assert.Equal(1f, group.alpha);
        // The new colour survives because the fade changes the alpha alone and leaves red, green
        // and blue as it finds them.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), picture.color);
        Assert.Equal(0f, notice.color.a);
        Assert.True(gameClock.IsRunning);

        Time.timeScale = 1f;
        RunToEnd(gameClock);
        Assert.Equal(1f, notice.color.a);
    }

    [Fact]
    public void A_fade_of_a_group_that_does_not_exist_does_nothing_and_finishes_at_once()
    {
        var gone = Ui<CanvasGroup>("gone");
        // Immediate destruction makes the reference dead within this frame. It is still a non-null
        // C# reference, so it tests a different case from the plain nulls below.
        EngineObject.DestroyImmediate(gone.gameObject);

        Assert.False(Start(CWFLibrary.DOFadeCanvasGroup(gone, 1f, 0.2f)).IsRunning);
        Assert.False(Start(CWFLibrary.DOFadeCanvasGroup(null!, 1f, 0.2f)).IsRunning);
        Assert.False(Start(CWFLibrary.DOFadeImage(null!, 1f, 0.2f)).IsRunning);
    }

    [Fact]
    public void The_save_notice_fades_in_then_its_delayed_twin_fades_out_from_the_alpha_it_finds_after_its_wait()
    {
        var back = Ui<Image>("back");
        var text = Ui<Text>("text");
        back.color = new Color(0.2f, 0.2f, 0.2f, 0f);
        text.color = new Color(1f, 0.9f, 0.1f, 0f);

        // All four routines start together and overlap on the same elements; only the waits keep
        // fade-in and fade-out apart. Note the argument order: the image members take the alpha
        // before the duration, the text members the duration before the alpha.
        Start(CWFLibrary.ChangeImageAlpha(back, 0.8f, 0.3f));
        var backOut = Start(CWFLibrary.ChangeImageAlphaDelay(back, 0f, 0.3f, 1.3f));
        Start(CWFLibrary.TextAlphaToValue(text, 0.3f, 0.8f));
        var textOut = Start(CWFLibrary.TextAlphaToValueDelay(text, 0.3f, 0f, 1.3f));

        // At 1.2 s the 0.3 s fade-ins are long done and the twins, which wait 1.3 s, have not yet
        // written.
        Host.RunFor(1.2, Frame);
        Assert.Equal(0.8f, back.color.a);
        Assert.Equal(0.8f, text.color.a);
        text.color = new Color(0f, 1f, 0f, 0.8f); // a colour change meanwhile survives the fade

        RunToEnd(backOut);
        RunToEnd(textOut);
        Assert.Equal(0f, back.color.a);
        Assert.Equal(new Color(0f, 1f, 0f, 0f), text.color);
    }

    /// <summary>
    /// The sprite row shows that the test is a threshold, not equality: 0.9 is already past the
    /// requested 0.5, so the member finishes without lowering it. The text is left at its default
    /// colour, which therefore has to have an alpha of 1.
    /// </summary>
    [Fact]
    public void Alpha_members_that_test_the_alpha_finish_at_once_when_it_already_meets_their_end()
    {
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.color = new Color(1f, 1f, 1f, 0.9f);
        var image = Ui<Image>("image");
        image.color = Color.clear;
        var raw = Ui<RawImage>("raw");
        raw.color = Color.white;
        var text = Ui<Text>("text");

        Assert.False(Start(CWFLibrary.alphaToFloatSprite(sprite, 0.5f, 0.2f)).IsRunning);
        Assert.False(Start(CWFLibrary.alphaToZero(image, 0.2f)).IsRunning);
        Assert.False(Start(CWFLibrary.alphaToOneRaw(raw, 0.2f)).IsRunning);
        Assert.False(Start(CWFLibrary.alphaToOneText(text, 0.2f)).IsRunning);
        Assert.Equal(0.9f, sprite.color.a);
        Assert.Equal(Color.clear, image.color);
    }

    [Fact]
    public void Alpha_members_reach_their_end_alpha_and_keep_the_colour()
    {
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.color = new Color(0.3f, 0.4f, 0.5f, 0.2f);
        var raw = Ui<RawImage>("raw");
        var image = Ui<Image>("image");
        var text = Ui<Text>("text");
        text.color = new Color(0.1f, 0.1f, 0.1f, 0f);

        // The three sprite fades run one after another on the same sprite, 0.2 to 0.7 to 1 to 0,
        // so the last colour check covers what each of them left behind.
        RunToEnd(Start(CWFLibrary.alphaToFloatSprite(sprite, 0.7f, 0.2f)));
        Assert.Equal(new Color(0.3f, 0.4f, 0.5f, 0.7f), sprite.color);
        RunToEnd(Start(CWFLibrary.alphaToOneSprite(sprite, 0.2f)));
        RunToEnd(Start(CWFLibrary.alphaToZeroSprite(sprite, 0.2f)));
        Assert.Equal(new Color(0.3f, 0.4f, 0.5f, 0f), sprite.color);

        // The third argument is the alpha to stop at here, whereas for ImageAlphaToZero below it
        // is the wait.
        RunToEnd(Start(CWFLibrary.alphaToZeroRaw(raw, 0.2f, 0.25f)));
        Assert.Equal(0.25f, raw.color.a);

        var delayed = Start(CWFLibrary.ImageAlphaToZero(image, 0.2f, 0.5f));
        // Twenty frames are 0.4 s of the 0.5 s wait, so the alpha must still be untouched.
        Step(20);
        Assert.Equal(1f, image.color.a);
        RunToEnd(delayed);
        Assert.Equal(0f, image.color.a);

        RunToEnd(Start(CWFLibrary.alphaToOneText(text, 0.2f)));
        Assert.Equal(1f, text.color.a);
        RunToEnd(Start(CWFLibrary.TextAlphaToZero(text, 0.2f, 0.1f)));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0f), text.color);
    }

    [Fact]
    public void ColorToColor_starts_from_its_given_colour_after_the_wait()
    {
        var image = Ui<Image>("image");
        var routine = Start(CWFLibrary.ColorToColor(image, Color.red, Color.blue, 0.2f, 0.2f));
        // After 0.1 s of the 0.2 s wait the image is still white: the given start colour is not
        // written early.
        Step(5);
        Assert.Equal(Color.white, image.color);
        // Eleven frames are 0.22 s, so the blend has only just begun and red still outweighs blue.
        Step(6);
        Assert.True(image.color.r > 0.5f && image.color.b > 0f, "from red towards blue");
        RunToEnd(routine);
        Assert.Equal(Color.blue, image.color);
    }

    [Fact]
    public void DOFillAmount_fills_a_bar_to_exactly_one_in_about_its_time_and_finishes_on_the_next_step()
    {
        var bar = Ui<Image>("bar");
        bar.fillAmount = 0f;

        var routine = Start(CWFLibrary.DOFillAmount(bar, 1f, 2f));
        Host.RunFor(1.0, Frame);
        // The step inside Start and 50 frames make 51 x 0.02 / 2 = 0.51, so the rate is constant
        // over the 2 s.
        Assert.InRange(bar.fillAmount, 0.49f, 0.53f);
        var frames = RunToEnd(routine);

        Assert.Equal(1f, bar.fillAmount);
        Assert.InRange(frames, 49, 52);
    }

    [Fact]
    public void DOFillAmount_leaves_a_fill_already_within_a_thousandth_unchanged()
    {
        var bar = Ui<Image>("bar");
        bar.fillAmount = 0.9995f;
        // The gap of 0.0005 is below the thousandth, and the fill is not snapped to 1 either.
        Assert.False(Start(CWFLibrary.DOFillAmount(bar, 1f, 2f)).IsRunning);
        Assert.Equal(0.9995f, bar.fillAmount);
    }
}
