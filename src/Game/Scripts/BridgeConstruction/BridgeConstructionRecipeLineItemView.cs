/*
 * Fills one recipe row from its view data and plays a short scale punch when the delivered count
 * rises. The list view passes data to Bind each time it reuses a row, and Bind compares the new
 * amount with the one kept from the previous bind before overwriting it. Disabling the row stops
 * its tween.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.BridgeConstruction;

/// <summary>One row of the bridge's recipe: what the line asks for and delivered of required; punched when its count rises.</summary>
public sealed class BridgeConstructionRecipeLineItemView : Behaviour
{
    public static readonly Vector3 PunchStrength = new(0.08f, 0.08f, 0.08f);
    public const float PunchDuration = 0.2f;
    public const int PunchVibrato = 4;
    public const float PunchElasticity = 0.5f;

    [SerializeField] private Text? _resourceText;
    [SerializeField] private Text? _progressText;
    [SerializeField] private bool _animateProgressChanges = true;
    [SerializeField] private int _lastCurrentAmount = -1;

    public Text? ResourceText
    {
        get => _resourceText;
        set => _resourceText = value;
    }

    public Text? ProgressText
    {
        get => _progressText;
        set => _progressText = value;
    }

    public bool AnimateProgressChanges
    {
        get => _animateProgressChanges;
        set => _animateProgressChanges = value;
    }

    /// <summary>The amount of the last bind; −1 before the first.</summary>
    public int LastCurrentAmount => _lastCurrentAmount;

    /// <summary>How many times the row was punched.</summary>
    public int PunchCount { get; private set; }

    public void Bind(BridgeConstructionRecipeLineProgressViewData data)
    {
        // Without a line the row is hidden and Bind ends here, so the remembered amount stays as
        // it was.
        if (data.RecipeLine is null)
        {
            gameObject.SetActive(false);
            return;
        }

        gameObject.SetActive(true);
        if (_resourceText is not null)
        {
            _resourceText.text = BridgeConstructionUiTextFormatter.FormatRecipeLine(data.RecipeLine);
        }

        if (_progressText is not null)
        {
            _progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.CurrentAmount, data.RequiredAmount);
        }

        // Only a rise punches: 2 to 3 does, 3 to 3 or 3 to 2 does not, and −1 keeps a first bind
        // still.
        if (_animateProgressChanges && _lastCurrentAmount != -1 && _lastCurrentAmount < data.CurrentAmount)
        {
            // Ends a punch still running, without jumping to its end, so two tweens don't drive
            // the scale together.
            transform.DOKill(false);
            transform.DOPunchScale(PunchStrength, PunchDuration, PunchVibrato, PunchElasticity);
            PunchCount++;
        }

        _lastCurrentAmount = data.CurrentAmount;
    }

    protected override void OnDisable() => transform.DOKill(false);
}
