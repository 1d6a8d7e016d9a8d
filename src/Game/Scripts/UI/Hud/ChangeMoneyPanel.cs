/*
 * Fills in one toast of the money queue: the spawner clones a configured template, calls
 * Initialize with the queued gain, fades the clone through its canvas group and then destroys it.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>One money toast: the amount ("+10$") and its reason.</summary>
public sealed class ChangeMoneyPanel : Behaviour
{
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _amount;
    [SerializeField] private Text? _reason;
    [SerializeField] private Color _profitColor = new(0.55f, 1f, 0.45f);

    public CanvasGroup? Group => _canvasGroup;

    public Text? Amount => _amount;

    public Text? Reason => _reason;

    public void Configure(CanvasGroup group, Text amount, Text reason, Color profitColor)
    {
        _canvasGroup = group;
        _amount = amount;
        _reason = reason;
        _profitColor = profitColor;
    }

    /// <summary>Writes a gain's reason ("Profit_{reason}") and amount ("+{0}$") in the profit colour.</summary>
    public void Initialize(ResourceData data)
    {
        // Other kinds of resource data leave the texts and the colour as they were.
        if (data is not ProfitData profit)
        {
            return;
        }

        if (_reason is not null)
        {
            // The profit type's own text becomes part of the localization key, so a renamed or
            // added type needs a matching "Profit_" entry.
            _reason.text = Localization.Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Profit_{0}", profit.Type));
        }

        if (_amount is not null)
        {
            _amount.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}$", profit.Amount);
            _amount.color = _profitColor;
        }
    }
}
