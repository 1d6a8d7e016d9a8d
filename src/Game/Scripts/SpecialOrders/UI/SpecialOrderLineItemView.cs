/*
 * Writes one order line into a row and punches the row's scale when the delivered count is higher
 * than the one last bound to it.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>One row of an order's lines: what it asks for and delivered of required; punched when the count grows.</summary>
public sealed class SpecialOrderLineItemView : Behaviour
{
    public static readonly Vector3 PunchStrength = new(0.08f, 0.08f, 0.08f);
    public const float PunchDuration = 0.2f;
    public const int PunchVibrato = 4;
    public const float PunchElasticity = 0.5f;

    [SerializeField] private Text? _resourceText;
    [SerializeField] private Text? _progressText;
    [SerializeField] private bool _animateProgressChanges = true;
    /// <summary>
    /// Starts at -1, meaning no count was bound yet, so the first Bind shows its count without a
    /// punch.
    /// </summary>
    [SerializeField] private int _lastDeliveredAmount = -1;

    public Text? ResourceText { get => _resourceText; set => _resourceText = value; }
    public Text? ProgressText { get => _progressText; set => _progressText = value; }
    public bool AnimateProgressChanges { get => _animateProgressChanges; set => _animateProgressChanges = value; }
    public int LastDeliveredAmount => _lastDeliveredAmount;

    /// <summary>How many times the row was punched; the effect itself is a tween on the row.</summary>
    public int PunchCount { get; private set; }

    public void Bind(SpecialOrderLineData? line)
    {
        // A null line hides the row and leaves the remembered count untouched.
        if (line is null)
        {
            gameObject.SetActive(false);
            return;
        }

        gameObject.SetActive(true);
        if (_resourceText is not null)
        {
            _resourceText.text = SpecialOrderUiTextFormatter.FormatLine(line);
        }

        if (_progressText is not null)
        {
            _progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", line.DeliveredAmount, line.RequiredAmount);
        }

        // After a bound count of 2, binding 3 punches; binding 3 again, or a lower count, does
        // not.
        if (_animateProgressChanges && _lastDeliveredAmount >= 0 && _lastDeliveredAmount < line.DeliveredAmount)
        {
            // A tween still running on the row is stopped first, so two never work on the scale
            // together.
            transform.DOKill(false);
            transform.DOPunchScale(PunchStrength, PunchDuration, PunchVibrato, PunchElasticity);
            PunchCount++;
        }

        // Stored even when animation is off, so turning it on later compares with the current
        // count.
        _lastDeliveredAmount = line.DeliveredAmount;
    }
}
