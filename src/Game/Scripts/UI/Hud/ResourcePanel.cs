using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Systems;

namespace Calderwynfield.UI;

/// <summary>
/// Shows one currency's balance. A change counts up from the last settled value over 0.3 s and settles 0.4 s after
/// the change; the soft currency reads "1250 $", other currencies the bare number.
/// </summary>
public class ResourcePanel : Behaviour
{
    /// <summary>Duration of the count-up and the text's punch, seconds.</summary>
    public const float AnimationTime = 0.3f;

    /// <summary>When a change settles, seconds after it.</summary>
    public const float SettleTime = 0.4f;

    /// <summary>Duration of <see cref="Show"/> and <see cref="Hide"/>, seconds.</summary>
    public const float FadeTime = 0.2f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private CurrencyType _type;
    [SerializeField] private Image? _icon;
    [SerializeField] private Text? _amountText;
    [SerializeField] private Color _positiveColor = Color.white;
    [SerializeField] private Color _negativeColor = new(1f, 0.35f, 0.3f);
    [SerializeField] private Button? _testButton;

    private float _lastValue = -1f;
    private Tween? _fade;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public CurrencyType Type => _type;

    /// <summary>A developer button; nothing wires it.</summary>
    public Button? TestButton
    {
        get => _testButton;
        set => _testButton = value;
    }

    public Text? AmountText => _amountText;

    /// <summary>The value the panel last settled on (−1 before the first load).</summary>
    public float LastValue => _lastValue;

    /// <summary>Wires the parts (the HUD builder does this before the scene wakes).</summary>
    public void Configure(CanvasGroup? group, CurrencyType type, Image? icon, Text? amountText, Color positive, Color negative)
    {
        _canvasGroup = group;
        _type = type;
        _icon = icon;
        _amountText = amountText;
        _positiveColor = positive;
        _negativeColor = negative;
    }

    protected override void OnEnable()
    {
        PlayerResourceData.OnChangeResource += OnResourceChanged;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected override void OnDisable()
    {
        PlayerResourceData.OnChangeResource -= OnResourceChanged;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    protected override void OnDestroy() => _fade?.Kill();

    /// <summary>A balance changed: counts up when it is this panel's currency and differs from the settled value.</summary>
    public virtual void OnResourceChanged(CurrencyType type, float value)
    {
        if (type == _type && value != _lastValue)
        {
            UpdateValue(value);
        }
    }

    /// <summary>The count-up: punch the text, run the value from the settled one, settle 0.4 s later.</summary>
    public virtual void UpdateValue(float newValue)
    {
        if (_amountText is not null)
        {
            _amountText.transform.DOKill(true);
            _amountText.transform.DOPunchScale(new Vector3(0.1f, 0.1f, 0.1f), AnimationTime, 0, 1f);
        }

        StartCoroutine(CWFLibrary.Float(_lastValue, newValue, AnimationTime, Write));
        StartCoroutine(CWFLibrary.DelayedCall(() =>
        {
            Write(newValue);
            _lastValue = newValue;
        }, SettleTime));
    }

    /// <summary>Shows at once for pointers and fades in.</summary>
    public void Show()
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _fade?.Kill();
        _canvasGroup.blocksRaycasts = true;
        _canvasGroup.interactable = true;
        _fade = _canvasGroup.DOFade(1f, FadeTime).SetRecyclable(false);
    }

    /// <summary>Fades out; then lets pointers through.</summary>
    public void Hide()
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _fade?.Kill();
        var group = _canvasGroup;
        _fade = group.DOFade(0f, FadeTime).SetRecyclable(false).OnComplete(() =>
        {
            group.blocksRaycasts = false;
            group.interactable = false;
        });
    }

    /// <summary>A developer hook: adds 500 soft currency.</summary>
    public void AddTestResource()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Resources.Add(CurrencyType.Soft, 500);
        }
    }

    /// <summary>The text of an amount: "F0", with " $" for the soft currency.</summary>
    public static string Format(float value, CurrencyType type) =>
        value.ToString("F0", CultureInfo.InvariantCulture) + (type == CurrencyType.Soft ? " $" : string.Empty);

    /// <summary>The initial value from the loaded save; a missing currency entry is created with 0.</summary>
    private void OnLoadSave(SaveData data)
    {
        if (data is null)
        {
            return;
        }

        data.Resources ??= new PlayerResourceData();
        data.Resources.Resources ??= new Dictionary<CurrencyType, int>();
        if (!data.Resources.Resources.TryGetValue(_type, out var amount))
        {
            data.Resources.Resources[_type] = 0;
            amount = 0;
        }

        Write(amount);
        _lastValue = amount;
    }

    private void Write(float value)
    {
        if (_amountText is null)
        {
            return;
        }

        _amountText.text = Format(value, _type);
        _amountText.color = value < 0f ? _negativeColor : _positiveColor;
    }
}
