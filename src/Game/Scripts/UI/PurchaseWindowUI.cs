using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.UI;

/// <summary>
/// The base of a window that sells the next step of one thing (a repair stage, a station level): its title, its
/// progress bar and its buy button, whose good is made once per window and never saved.
/// </summary>
public abstract class PurchaseWindowUI : MiniGameUI
{
    /// <summary>The line that names what is sold.</summary>
    [field: SerializeField]
    public Text? TitleText { get; private set; }

    [field: SerializeField]
    public Image? ProgressFillImage { get; private set; }

    [field: SerializeField]
    public BuyButton? BuyButton { get; private set; }

    /// <summary>The caption under the buy button's price.</summary>
    [field: SerializeField]
    public Text? BuyButtonText { get; private set; }

    /// <summary>The good made for the buy button (once per window, never saved).</summary>
    public GoodData? BuyButtonGoodData { get; private set; }

    /// <summary>Links the widgets every such window has (the shared builder does this before the object wakes).</summary>
    internal void LinkShared(Text? titleText, Image? progressFillImage, BuyButton? buyButton, Text? buyButtonText)
    {
        (TitleText, ProgressFillImage, BuyButton, BuyButtonText) = (titleText, progressFillImage, buyButton, buyButtonText);
    }

    /// <summary>Puts <paramref name="price"/> on the buy button, making its good (named <paramref name="goodName"/>) the first time.</summary>
    protected void ShowPrice(BuyButton buyButton, string goodName, Price price)
    {
        BuyButtonGoodData ??= new GoodData { Name = goodName };
        BuyButtonGoodData.Price = price;
        buyButton.Initialize(BuyButtonGoodData, price, true, 0);
    }

    /// <summary>Fills the progress bar to <paramref name="amount"/> (0..1).</summary>
    protected void SetProgress(float amount)
    {
        if (ProgressFillImage is { } fill && Alive(fill))
        {
            fill.fillAmount = amount;
        }
    }

    protected override void OnDestroy()
    {
        BuyButtonGoodData = null;
        base.OnDestroy();
    }

    protected static void SetText(Text? text, string value)
    {
        if (text is not null && Alive(text))
        {
            text.text = value;
        }
    }

    protected static void SetActive(Behaviour? widget, bool active)
    {
        if (widget is not null && Alive(widget))
        {
            widget.gameObject.SetActive(active);
        }
    }
}
