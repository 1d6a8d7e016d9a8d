using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// One stat bar of a tool: the stat's title, its value and a filled image showing where the tool stands among all
/// tools (through a <see cref="ToolStatRangeConfig"/>). After an upgrade the value counts up, the bar fills and
/// both texts flash the highlight colour.
/// </summary>
public sealed class ToolStatPanelUI : Behaviour
{
    /// <summary>The text shown for a stat the tool does not have.</summary>
    public const string UnavailableValue = "-";

    [SerializeField] private Text? _titleText;
    [SerializeField] private Text? _valueText;
    [SerializeField] private Image? _fillImage;
    [SerializeField] private Color _defaultTextColor = Color.white;
    [SerializeField] private Color _upgradeHighlightColor = new(0f, 1f, 0.03529412f, 1f);
    [SerializeField] private float _minFillTweenDelta = 0.001f;
    [SerializeField] private float _minValueTweenDelta = 0.001f;

    private Tween? _fillTween;
    private Tween? _valueTween;
    private Sequence? _textColorSequence;
    private float _currentDisplayValue;
    private bool _hasCurrentDisplayValue;

    public Text? TitleText => _titleText;

    public Text? ValueText => _valueText;

    public Image? FillImage => _fillImage;

    public Color DefaultTextColor => _defaultTextColor;

    public Color UpgradeHighlightColor => _upgradeHighlightColor;

    /// <summary>Wires the parts (the builder does this before the bar wakes).</summary>
    public void Configure(Text? title, Text? value, Image? fill)
    {
        _titleText = title;
        _valueText = value;
        _fillImage = fill;
    }

    /// <summary>
    /// Shows one stat of the tool at a level: the title, the value × the display multiplier and the fill from the
    /// range (full without a range configuration). Animated, the value counts, the bar fills over
    /// <paramref name="fillDuration"/> and the texts flash. A stat the tool does not have shows "-" and an empty bar.
    /// </summary>
    public void Refresh(ToolConfig? toolConfig, ToolShopStatViewData? statViewData, ToolStatRangeConfig? statRangeConfig, int level,
        bool animateFill, float fillDuration)
    {
        if (statViewData is null || toolConfig is null)
        {
            Hide();
            return;
        }

        gameObject.SetActive(true);
        var title = Localization.Get(statViewData.LocalizationKey);
        if (!toolConfig.TryGetShopStatValue(statViewData.StatType, level, out var raw))
        {
            SetTitle(title);
            ShowUnavailableValue();
            SetFill(0f, false, 0f);
            return;
        }

        var normalized = 1f;
        if (statRangeConfig is not null && !statRangeConfig.TryGetNormalizedValue(statViewData.StatType, raw, out normalized))
        {
            normalized = 0f;
        }

        // The bottom of a range still shows: a tool at the lowest value of all (the first axe at level 1) has the
        // stat, and its bar says so.
        normalized = ShownFill(normalized);

        SetTitle(title);
        ShowValue(ConvertStatToDisplayValue(raw, statViewData.DisplayMultiplier), statViewData, animateFill, fillDuration);
        SetFill(normalized, animateFill, fillDuration);
        if (animateFill)
        {
            PlayTextHighlight(fillDuration);
        }
    }

    /// <summary>Stops every animation, resets the text colours and hides the bar.</summary>
    public void Hide()
    {
        StopAll();
        gameObject.SetActive(false);
    }

    public static float ConvertStatToDisplayValue(float raw, float multiplier) => raw * multiplier;

    /// <summary>The share of a bar filled for a stat a tool has: the range's bottom shows as a short bar.</summary>
    public const float LowestShownFill = 0.08f;

    /// <summary>A place in the stat's range (0..1) as the filled share of its bar, at least <see cref="LowestShownFill"/>.</summary>
    public static float ShownFill(float normalized) => LowestShownFill + (1f - LowestShownFill) * Math.Clamp(normalized, 0f, 1f);

    /// <summary>Shows the value of an integer step of the count (step / scale).</summary>
    public void SetDisplayedValueFromStep(int step, ToolShopStatViewData statViewData) =>
        SetValueText(step / (float)Scale(statViewData.DigitsAfterComma), statViewData);

    /// <summary>The count's steps per unit: 10 to the decimals, at least 1 (decimals 0 or fewer count whole units).</summary>
    public static int Scale(int digitsAfterComma)
    {
        var scale = Mathf.RoundToInt(MathF.Pow(10f, Math.Max(0, digitsAfterComma)));
        return scale < 2 ? 1 : scale;
    }

    /// <summary>The count step of a value.</summary>
    public static int Step(float value, int scale) => Mathf.RoundToInt(scale * value);

    protected override void OnDisable() => StopAll();

    private void StopAll()
    {
        _fillTween?.Kill();
        _fillTween = null;
        _valueTween?.Kill();
        _valueTween = null;
        _textColorSequence?.Kill();
        _textColorSequence = null;
        ResetTextColors();
    }

    private void SetTitle(string title)
    {
        if (_titleText is not null)
        {
            _titleText.text = title;
        }
    }

    private void ShowUnavailableValue()
    {
        _valueTween?.Kill();
        _valueTween = null;
        _hasCurrentDisplayValue = false;
        if (_valueText is not null)
        {
            _valueText.gameObject.SetActive(true);
            _valueText.text = UnavailableValue;
        }
    }

    private void ShowValue(float value, ToolShopStatViewData data, bool animate, float duration)
    {
        if (_valueText is null)
        {
            _currentDisplayValue = value;
            _hasCurrentDisplayValue = true;
            return;
        }

        _valueText.gameObject.SetActive(true);
        var from = _hasCurrentDisplayValue ? _currentDisplayValue : value;
        _valueTween?.Kill();
        _valueTween = null;
        if (animate && duration > 0f && MathF.Abs(from - value) >= _minValueTweenDelta)
        {
            var scale = Scale(data.DigitsAfterComma);
            var step = Step(from, scale);
            var target = Step(value, scale);
            _valueTween = Tweener.To(() => step, s =>
                {
                    step = s;
                    SetDisplayedValueFromStep(s, data);
                }, target, duration)
                .SetEase(Ease.Linear)
                .SetTarget(this)
                .OnComplete(() =>
                {
                    _valueTween = null;
                    SetValueText(value, data);
                });
            _currentDisplayValue = value;
            _hasCurrentDisplayValue = true;
            return;
        }

        SetValueText(value, data);
    }

    private void SetValueText(float value, ToolShopStatViewData data)
    {
        _currentDisplayValue = value;
        _hasCurrentDisplayValue = true;
        if (_valueText is not null)
        {
            _valueText.text = data.FormatDisplayValue(value);
        }
    }

    private void SetFill(float normalized, bool animate, float duration)
    {
        if (_fillImage is null)
        {
            return;
        }

        var n = Math.Clamp(normalized, 0f, 1f);
        _fillTween?.Kill();
        _fillTween = null;
        if (duration <= 0f || !animate || MathF.Abs(_fillImage.fillAmount - n) < _minFillTweenDelta)
        {
            _fillImage.fillAmount = n;
            return;
        }

        _fillTween = _fillImage.DOFillAmount(n, duration).SetEase(Ease.Linear).OnComplete(() => _fillTween = null);
    }

    private void PlayTextHighlight(float duration)
    {
        if (_titleText is null && _valueText is null)
        {
            return;
        }

        if (duration <= 0f)
        {
            ResetTextColors();
            return;
        }

        _textColorSequence?.Kill();
        ResetTextColors();
        var half = duration * 0.5f;
        var sequence = Tweener.Sequence().SetTarget(this);
        foreach (var text in new[] { _titleText, _valueText })
        {
            if (text is null)
            {
                continue;
            }

            sequence.Insert(0f, ColorTween(text, _upgradeHighlightColor, half));
            sequence.Insert(half, ColorTween(text, _defaultTextColor, half));
        }

        sequence.OnComplete(() => _textColorSequence = null);
        _textColorSequence = sequence;
    }

    private static Tween ColorTween(Text text, Color to, float duration) =>
        Tweener.To(() => text.color, c => text.color = c, to, duration).SetEase(Ease.Linear).SetTarget(text);

    private void ResetTextColors()
    {
        if (_titleText is not null)
        {
            _titleText.color = _defaultTextColor;
        }

        if (_valueText is not null)
        {
            _valueText.color = _defaultTextColor;
        }
    }
}
