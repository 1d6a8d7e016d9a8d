using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// One recipe-line row: the line's name and "current/required". A rise of the delivered units from a known amount
/// punches the row; its first binding and a fall do not.
/// </summary>
public sealed class HouseConstructionRecipeLineItemView : Behaviour
{
    /// <summary>The punch of a rise, on each axis.</summary>
    public const float PunchScale = 0.08f;

    public const float PunchDuration = 0.2f;

    public const int PunchVibrato = 4;

    public const float PunchElasticity = 0.5f;

    [SerializeField] private Text? _resourceText;
    [SerializeField] private Text? _progressText;
    [SerializeField] private bool _animateProgressChanges = true;
    private int _lastCurrentAmount = -1;

    /// <summary>Sets the row's two texts (either may be missing).</summary>
    public void Configure(Text? resourceText, Text? progressText)
    {
        _resourceText = resourceText;
        _progressText = progressText;
    }

    public Text? ResourceText => _resourceText;

    public Text? ProgressText => _progressText;

    /// <summary>Punch the row when its delivered units rise.</summary>
    public bool AnimateProgressChanges
    {
        get => _animateProgressChanges;
        set => _animateProgressChanges = value;
    }

    /// <summary>The delivered units of the last binding; -1 before the first.</summary>
    public int LastCurrentAmount => _lastCurrentAmount;

    /// <summary>Shows the record, or hides the row for a record without a line (keeping the last amount).</summary>
    public void Bind(HouseConstructionRecipeLineProgressViewData data)
    {
        if (data.RecipeLine is null)
        {
            SetShown(false);
            return;
        }

        SetShown(true);
        if (_resourceText is not null)
        {
            _resourceText.text = HouseConstructionUiTextFormatter.FormatRecipeLine(data.RecipeLine);
        }

        if (_progressText is not null)
        {
            _progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.CurrentAmount, data.RequiredAmount);
        }

        if (_animateProgressChanges && _lastCurrentAmount >= 0 && _lastCurrentAmount < data.CurrentAmount)
        {
            transform.DOKill(complete: false);
            transform.DOPunchScale(new Vector3(PunchScale, PunchScale, PunchScale), PunchDuration, PunchVibrato, PunchElasticity);
        }

        _lastCurrentAmount = data.CurrentAmount;
    }

    private void SetShown(bool shown)
    {
        if (gameObject.activeSelf != shown)
        {
            gameObject.SetActive(shown);
        }
    }
}
