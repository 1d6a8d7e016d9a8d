using Calderwynfield.Engine;
using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>
/// The player's thought bubble: shows the localised text of each thought raised through the event hub, for a time
/// in proportion to its length. A thought that comes while another is on screen, or before the bubble is ready
/// again, is dropped.
/// </summary>
public sealed class Thought : MainMessage
{
    [SerializeField] private float _delayPerSymbol = 0.06f;

    /// <summary>Seconds a thought stays fully shown per character.</summary>
    public float DelayPerSymbol
    {
        get => _delayPerSymbol;
        set => _delayPerSymbol = value;
    }

    protected override void OnEnable() => GlobalEventsManager.OnThought += OnThoughtEvent;

    protected override void OnDisable() => GlobalEventsManager.OnThought -= OnThoughtEvent;

    private void OnThoughtEvent(ThoughtTypes type) => ShowThought(type, string.Empty);

    /// <summary>Shows the thought's text (its name is the text key) followed by <paramref name="postfix"/>.</summary>
    public void ShowThought(ThoughtTypes type, string? postfix) => TryToShowMessage(Localization.Get(type.ToString()) + postfix);

    /// <summary>Shows the message when the bubble is ready; otherwise drops it.</summary>
    public void TryToShowMessage(string message)
    {
        if (!ReadyToShow)
        {
            return;
        }

        SetMessage(message);
        ShowMessage(_delayPerSymbol * message.Length);
    }
}
