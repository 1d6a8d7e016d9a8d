/*
 * Writes a finished order's reward figures into text fields that are assigned in the inspector or
 * through Configure. Awake fills the four captions once from the localisation table, and Bind
 * fills the numbers on each call from a preview. Missing text fields are skipped, so a layout may
 * leave some of them out.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The figures of an order's reward: base, multiplier, speed bonus and total.</summary>
public sealed class SpecialOrderRewardBreakdownView : Behaviour
{
    [SerializeField] private Text? _baseRewardLabel;
    [SerializeField] private Text? _baseRewardValue;
    [SerializeField] private Text? _multiplierLabel;
    [SerializeField] private Text? _multiplierValue;
    [SerializeField] private Text? _speedBonusLabel;
    [SerializeField] private Text? _speedBonusValue;
    [SerializeField] private Text? _totalRewardLabel;
    [SerializeField] private Text? _totalRewardValue;

    public Text? BaseRewardValue => _baseRewardValue;
    public Text? MultiplierLabel => _multiplierLabel;
    public Text? MultiplierValue => _multiplierValue;
    public Text? SpeedBonusValue => _speedBonusValue;
    public Text? TotalRewardValue => _totalRewardValue;

    /// <summary>
    /// Call this before Awake: captions are written only there, so labels handed over later keep
    /// the text they came with.
    /// </summary>
    public void Configure(Text baseLabel, Text baseValue, Text multiplierLabel, Text multiplierValue, Text speedLabel, Text speedValue,
        Text totalLabel, Text totalValue)
    {
        (_baseRewardLabel, _baseRewardValue, _multiplierLabel, _multiplierValue) = (baseLabel, baseValue, multiplierLabel, multiplierValue);
        (_speedBonusLabel, _speedBonusValue, _totalRewardLabel, _totalRewardValue) = (speedLabel, speedValue, totalLabel, totalValue);
    }

    protected override void Awake()
    {
        Set(_baseRewardLabel, Localization.Get("SpecialOrder_BaseRewardLabel"));
        Set(_multiplierLabel, Localization.Get("SpecialOrder_MultiplierLabel"));
        Set(_speedBonusLabel, Localization.Get("SpecialOrder_SpeedBonusLabel"));
        Set(_totalRewardLabel, Localization.Get("SpecialOrder_TotalRewardLabel"));
    }

    /// <summary>
    /// Shows at most two decimals and drops trailing zeros: 2 gives "x2", 1.5 gives "x1.5" and
    /// 1.256 gives "x1.26". The invariant culture keeps the decimal point the same on every device.
    /// </summary>
    public static string FormatMultiplier(float multiplier) => string.Format(CultureInfo.InvariantCulture, "x{0:0.##}", multiplier);

    /// <summary>
    /// A null preview leaves the previous figures and the multiplier line as they were; nothing is
    /// blanked.
    /// </summary>
    public void Bind(SpecialOrderRewardPreviewData? preview, bool hideMultiplierLine)
    {
        if (preview is null)
        {
            return;
        }

        Set(_baseRewardValue, preview.BaseAcceptedReward.ToString(CultureInfo.InvariantCulture));
        SetMultiplierLineVisible(!hideMultiplierLine);
        Set(_multiplierValue, FormatMultiplier(preview.SpecialOrderMultiplier));
        Set(_speedBonusValue, preview.SpeedBonusAmount.ToString(CultureInfo.InvariantCulture));
        Set(_totalRewardValue, preview.TotalRewardAmount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Caption and value are switched together, so neither is left standing alone in the layout.
    /// </summary>
    public void SetMultiplierLineVisible(bool visible)
    {
        _multiplierLabel?.gameObject.SetActive(visible);
        _multiplierValue?.gameObject.SetActive(visible);
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}
