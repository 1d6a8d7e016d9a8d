/*
 * Shows an order's remaining seconds in one text, formatted by SpecialOrderUiTextFormatter; it
 * does not count down itself, so its owner must call Bind for each new value.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>One text with an order's remaining time.</summary>
public sealed class SpecialOrderTimerView : Behaviour
{
    [SerializeField] private Text? _timerText;

    public Text? TimerText { get => _timerText; set => _timerText = value; }

    public void Bind(int remainingSeconds)
    {
        if (_timerText is not null)
        {
            _timerText.text = SpecialOrderUiTextFormatter.FormatRemainingTime(remainingSeconds);
        }
    }
}
