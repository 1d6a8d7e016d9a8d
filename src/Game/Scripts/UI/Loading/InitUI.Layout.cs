using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

public sealed partial class InitUI
{
    /// <summary>Draw order of the loading screen's canvas: above the HUD and the windows.</summary>
    public const int SortingOrder = 500;

    private const float BarWidth = 760f;
    private static readonly Vector2 ReferenceResolution = new(1280f, 720f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>
    /// Builds a loading screen in the scene being built: a full-screen canvas with a background, the tip text, the
    /// bar with its filler and the picture that travels along the bar. The screen starts shown.
    /// </summary>
    public static InitUI Create(string name = nameof(InitUI))
    {
        var root = new GameObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        var group = root.AddComponent<CanvasGroup>();

        var background = AnchoredRect.Fill(root.transform, "Background");
        background.gameObject.AddComponent<Image>().color = new Color(0.11f, 0.16f, 0.1f);

        var bar = AnchoredRect.At(root.transform, "Bar", BottomCentre, new Vector2(0f, 110f), new Vector2(BarWidth, 22f));
        bar.gameObject.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.05f, 0.85f);

        var fillerRect = AnchoredRect.Between(bar.transform, "Filler", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6f, -6f));
        var filler = fillerRect.gameObject.AddComponent<Image>();
        filler.color = new Color(0.93f, 0.72f, 0.28f);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillOrigin = 0;
        filler.fillAmount = 0f;

        var start = new Vector3(-BarWidth / 2f, 34f, 0f);
        var finish = new Vector3(BarWidth / 2f, 34f, 0f);
        var art = AnchoredRect.At(bar.transform, "Art", AnchoredRect.Centre, Vector2.Zero, new Vector2(40f, 40f));
        art.gameObject.AddComponent<Image>().color = new Color(0.55f, 0.36f, 0.2f);
        art.localPosition = start;

        var tipRect = AnchoredRect.At(root.transform, "Tip", BottomCentre, new Vector2(0f, 200f), new Vector2(1000f, 90f));
        var tip = tipRect.gameObject.AddComponent<Text>();
        tip.fontSize = 28;
        tip.alignment = TextAnchor.MiddleCenter;
        tip.color = new Color(0.95f, 0.93f, 0.86f);

        var screen = root.AddComponent<InitUI>();
        screen._canvasGroup = group;
        screen._artToMove = art.transform;
        screen._startPosition = start;
        screen._finishPosition = finish;
        screen._loadingText = tip;
        screen._loadingFiller = filler;
        return screen;
    }

    /// <summary>Sets the fill times and amounts (the boot fill, then the game scene's final fill).</summary>
    internal void SetFill(float initFillTime, float initFillAmount, float gameFillTime, float gameFillAmount)
    {
        _initFillTime = initFillTime;
        _initFillAmount = initFillAmount;
        _gameFillTime = gameFillTime;
        _gameFillAmount = gameFillAmount;
    }

    /// <summary>The screen's canvas group.</summary>
    internal CanvasGroup? Group => _canvasGroup;

    /// <summary>The bar's filler.</summary>
    internal Image? Filler => _loadingFiller;

    /// <summary>The travelling picture.</summary>
    internal Transform? Art => _artToMove;

    /// <summary>The tip text.</summary>
    internal Text? TipText => _loadingText;
}
