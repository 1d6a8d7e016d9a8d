using System.Globalization;
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;

namespace Calderwynfield.UI;

/// <summary>
/// The loading screen: a bar that fills while a picture travels along it, and two random tips. The boot scene
/// plays <see cref="LoadGame"/> while the game scene loads; the game scene plays <see cref="EnterGameScene"/>,
/// which finishes the bar and fades the screen out.
/// </summary>
public sealed partial class InitUI : Behaviour
{
    /// <summary>The tips' localisation keys are this prefix followed by 1 to <see cref="TipCount"/>.</summary>
    public const string TipKeyPrefix = "Init_Loading_Tip_";

    /// <summary>How many tips there are.</summary>
    public const int TipCount = 20;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Transform? _artToMove;
    [SerializeField] private Vector3 _startPosition;
    [SerializeField] private Vector3 _finishPosition;
    [SerializeField] private float _initFillTime = 2.8f;
    [SerializeField] private float _initFillAmount = 0.8f;
    [SerializeField] private float _gameFillTime = 1f;
    [SerializeField] private float _gameFillAmount = 1f;
    [SerializeField] private Text? _loadingText;
    [SerializeField] private Image? _loadingFiller;

    private string _tip1 = string.Empty;
    private string _tip2 = string.Empty;

    /// <summary>The localised first tip of the current showing.</summary>
    public string Tip1 => _tip1;

    /// <summary>The localised second tip of the current showing.</summary>
    public string Tip2 => _tip2;

    /// <summary>The tip numbers (1 to 20) drawn for the current showing.</summary>
    internal (int First, int Second) TipNumbers { get; private set; }

    /// <summary>Where the travelling picture stands for the first fill: between start and finish, never beyond.</summary>
    internal float FillPositionX =>
        _startPosition.X + (_finishPosition.X - _startPosition.X) * Mathf.Clamp01(_initFillAmount);

    /// <summary>The boot scene's animation: show, first tip, move the picture and fill the bar; second tip halfway.</summary>
    public void LoadGame()
    {
        SetTips();
        Show();
        Display(_tip1);

        if (Alive(_artToMove))
        {
            var art = _artToMove!;
            var from = art.localPosition;
            StartCoroutine(CWFLibrary.DOLocalMove(art, new Vector3(FillPositionX, from.Y, from.Z), _initFillTime));
        }

        StartCoroutine(CWFLibrary.DelayedCall(() => Display(_tip2), _initFillTime / 2f));

        if (Alive(_loadingFiller))
        {
            // The bar holds 0..1; a target beyond that would keep the fill running for ever.
            _loadingFiller!.fillAmount = 0f;
            StartCoroutine(CWFLibrary.DOFillAmount(_loadingFiller, Mathf.Clamp01(_initFillAmount), _initFillTime));
        }
    }

    /// <summary>
    /// The game scene's animation: show, first tip, the bar and picture where the boot animation left them, then
    /// the picture to the finish and the bar to its final amount; once the bar is full the screen fades out.
    /// </summary>
    public void EnterGameScene()
    {
        SetTips();
        Show();
        Display(_tip1);

        if (Alive(_loadingFiller))
        {
            _loadingFiller!.fillAmount = Mathf.Clamp01(_initFillAmount);
        }

        if (Alive(_artToMove))
        {
            var art = _artToMove!;
            art.localPosition = new Vector3(FillPositionX, _finishPosition.Y, 0f);
            var at = art.localPosition;
            StartCoroutine(CWFLibrary.DOLocalMove(art, new Vector3(_finishPosition.X, at.Y, at.Z), _initFillTime));
        }

        if (Alive(_loadingFiller))
        {
            Fill(_loadingFiller!, Mathf.Clamp01(_gameFillAmount), _gameFillTime).OnComplete(FinishLoading);
        }
        else
        {
            FinishLoading();
        }
    }

    /// <summary>
    /// The bar is full and the screen still opaque: the engine's loading warm-up runs in this one frame (the
    /// physics contact code compiled, the loading's garbage collected), then the screen fades out.
    /// </summary>
    private void FinishLoading()
    {
        LoadingWarmup.Run();
        Hide();
    }

    /// <summary>Shows the screen at once: opaque, interactable and blocking input.</summary>
    public void Show()
    {
        if (!Alive(_canvasGroup))
        {
            return;
        }

        var group = _canvasGroup!;
        group.DOKill();
        group.blocksRaycasts = true;
        group.interactable = true;
        group.alpha = 1f;
    }

    /// <summary>Fades the screen out over 0.2 s; once faded it lets input through.</summary>
    public void Hide()
    {
        if (!Alive(_canvasGroup))
        {
            return;
        }

        var group = _canvasGroup!;
        group.DOKill();
        Tweener.To(() => group.alpha, v => group.alpha = v, 0f, GlobalConstants.UiFadeDuration)
            .SetTarget(group)
            .OnComplete(() =>
            {
                group.blocksRaycasts = false;
                group.interactable = false;
            });
    }

    protected override void OnDisable()
    {
        if (Alive(_loadingFiller))
        {
            _loadingFiller!.DOKill();
        }
    }

    /// <summary>Draws two different tip numbers from 1 to 20 and looks their texts up.</summary>
    internal void SetTips()
    {
        var first = Rng.Range(1, TipCount + 1);
        int second;
        do
        {
            second = Rng.Range(1, TipCount + 1);
        }
        while (second == first);

        TipNumbers = (first, second);
        _tip1 = Localization.Get(TipKey(first));
        _tip2 = Localization.Get(TipKey(second));
    }

    /// <summary>The localisation key of tip <paramref name="number"/>.</summary>
    public static string TipKey(int number) => TipKeyPrefix + number.ToString(CultureInfo.InvariantCulture);

    private void Display(string tip)
    {
        if (Alive(_loadingText))
        {
            _loadingText!.text = tip;
        }
    }

    private static ValueTween<float> Fill(Image filler, float to, float duration) =>
        Tweener.To(() => filler.fillAmount, v => filler.fillAmount = v, to, duration)
            .SetEase(Ease.Linear)
            .SetTarget(filler);
}
