/*
 * Drives a BuyButton assembled from widgets on a headless host. The constructor wires the parts
 * and subscribes to the static click event, recording each purchase request in _clicks. The tests
 * call Initialize with a good, a price, the upgrade flag and the number of advertisements already
 * watched, then read the widgets or the record. xUnit creates a new instance for each test, so
 * each one starts with its own host, button and empty record.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The buy button: its caption, price text and advertisement marks per price, and where a click goes.</summary>
public sealed class BuyButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly BuyButton _button;
    /// <summary>
    /// Two separate sprites, so that a mark's sprite tells whether its advertisement counts as
    /// watched.
    /// </summary>
    private readonly Sprite _watched = Sprite.Create(new Texture2D(2, 2));
    private readonly Sprite _toWatch = Sprite.Create(new Texture2D(2, 2));
    private readonly Transform _marks;
    private readonly List<(GoodData? Good, Price? Price, bool Upgrade)> _clicks = new();

    public BuyButtonTests()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = AnchoredRect.At(canvas, "BuyButton", AnchoredRect.Centre, Vector2.Zero, new Vector2(200f, 80f));
        var background = rect.gameObject.AddComponent<Image>();
        var button = rect.gameObject.AddComponent<Button>();
        var price = ShellWidgets.Label(rect, "Price", AnchoredRect.Centre, Vector2.Zero, new Vector2(100f, 30f), 20, TextAnchor.MiddleCenter, Color.white);
        var caption = ShellWidgets.Label(rect, "Caption", AnchoredRect.Centre, Vector2.Zero, new Vector2(100f, 30f), 20, TextAnchor.MiddleCenter, Color.white);
        _marks = AnchoredRect.At(rect, "Marks", AnchoredRect.Centre, Vector2.Zero, new Vector2(100f, 20f)).transform;
        var template = AnchoredRect.At(rect, "Mark", AnchoredRect.Centre, Vector2.Zero, new Vector2(16f, 16f)).gameObject.AddComponent<Image>();
        // The template is inactive and sits beside the Marks container, not in it, so the
        // childCount checks count only the marks made from it.
        template.gameObject.SetActive(false);
        var blocker = AnchoredRect.Fill(rect, "Blocker").gameObject.AddComponent<Image>();
        _button = rect.gameObject.AddComponent<BuyButton>();
        _button.Configure(button, background, blocker, price, caption, _marks, template, null,
            new RewardedAdIcons { AdIcon = _toWatch }, _watched);
        BuyButton.OnBuyButtonClick += (g, p, u) => _clicks.Add((g, p, u));
    }

    public void Dispose() => _host.Dispose();

    private static Price Soft(int amount) => new() { Type = PriceType.SoftCurrency, Amount = amount };

    private static Price Ads(int amount) => new() { Type = PriceType.Rewarded, Amount = amount };

    [Fact]
    public void The_price_type_chooses_caption_price_text_and_marks()
    {
        _button.Initialize(new GoodData(), Soft(300), false, 0);
        Assert.Equal(Localization.Get(BuyButton.BuyKey), _button.ActionText!.text);
        Assert.Equal("300 $", _button.PriceText!.text);

        // Three advertisements with one watched: the watched mark comes first, then 3 - 1 = 2
        // marks still to watch. The price text is empty because the marks stand in for it.
        _button.Initialize(new GoodData(), Ads(3), false, 1);
        Assert.Equal(Localization.Get(BuyButton.FreeMoneyKey), _button.ActionText.text);
        Assert.Equal(string.Empty, _button.PriceText.text);
        Assert.Equal([_watched, _toWatch, _toWatch], _button.RewardedMarks.Select(m => m.sprite));

        // Going from three marks to two on the same button shows that the old ones leave the
        // container at once, as no frame runs before the count.
        _button.Initialize(new GoodData(), Ads(2), false, 0);
        Assert.Equal(2, _button.RewardedMarks.Count);
        Assert.Equal(2, _marks.childCount);

        // The upgrade flag outweighs the advertisement price: the amount is shown as a bare number
        // and the marks go.
        _button.Initialize(new GoodData(), Ads(2), true, 0);
        Assert.Equal(Localization.Get(BuyButton.UpgradeKey), _button.ActionText.text);
        Assert.Equal("2", _button.PriceText.text);
        Assert.Empty(_button.RewardedMarks);
        Assert.Equal(0, _marks.childCount);
    }

    [Fact]
    public void A_click_raises_the_event_with_the_good_or_calls_the_handler_and_a_locked_button_does_nothing()
    {
        var good = new GoodData();
        var price = Soft(10);
        _button.Initialize(good, price, true, 0);
        _button.OnClick();
        Assert.Equal([(good, price, true)], _clicks);

        // A custom handler takes the place of the event, so its own count rises while _clicks
        // stays at one entry.
        var handled = 0;
        _button.SetCustomClickHandler(() => handled++);
        _button.OnClick();
        Assert.Equal(1, handled);
        Assert.Single(_clicks);

        _button.Initialize(good, price, false, 0); // clears the handler
        // Half a second is 30 frames, time for the pop of the earlier clicks to end. Otherwise the
        // scale check could not tell a leftover pop from a new one.
        _host.RunFor(0.5, 1f / 60f);
        _button.Lock();
        _button.OnClick();
        Assert.Single(_clicks);
        Assert.Equal(Vector3.One, _button.Button!.transform.localScale); // not even the pop
        _button.Unlock();
        _button.OnClick();
        // Of the four clicks, two raise the event. The handled one and the locked one add nothing,
        // and unlocking does not deliver the locked one late.
        Assert.Equal(2, _clicks.Count);
    }

    /// <summary>
    /// The values are fractions shown as percentages. With four values, level 7 is held at index 3
    /// and gives 1 × 100 = 100, level -2 at index 0 gives 0, and level 1 gives 0.4 × 100 = 40.
    /// </summary>
    [Theory]
    [InlineData(7, 100f)]
    [InlineData(-2, 0f)]
    [InlineData(1, 40f)]
    public void The_display_value_of_a_level_is_clamped_to_the_levels_there_are(int level, float expected)
    {
        var data = new UpgradeParameterData { Values = [0f, 0.4f, 0.5f, 1f] };
        Assert.Equal(expected, data.GetDisplayValue(level), 4);
        // Data with no values set has no level to clamp to; the result is 0, not an index error.
        Assert.Equal(0f, new UpgradeParameterData().GetDisplayValue(0));
    }
}
