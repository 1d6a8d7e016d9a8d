using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Tools;

namespace Calderwynfield.UI;

/// <summary>
/// The player's thought bubble: shows the localised text of each thought raised through the event hub, for a time
/// in proportion to its length. A thought that comes while another is on screen, or before the bubble is ready
/// again, is dropped, and so is one while the tools shop or a mini-game is open.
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

    private bool _isShopOpen;

    /// <summary>
    /// The tools shop or a mini-game fills the screen: their windows stand below the HUD, where a thought would
    /// cover them, so none shows meanwhile.
    /// </summary>
    public bool IsWindowOpen => _isShopOpen || MiniGame.HasActiveMiniGame;

    protected override void OnEnable()
    {
        GlobalEventsManager.OnThought += OnThoughtEvent;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
    }

    protected override void OnDisable()
    {
        GlobalEventsManager.OnThought -= OnThoughtEvent;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
    }

    private void OnThoughtEvent(ThoughtTypes type) => ShowThought(type, string.Empty);

    private void OnEnterShop()
    {
        _isShopOpen = true;
        ReadyToShowNextMessage();
    }

    private void OnExitShop() => _isShopOpen = false;

    private void OnStartMiniGame(MiniGames type) => ReadyToShowNextMessage();

    /// <summary>Shows the thought's text (its name is the text key) followed by <paramref name="postfix"/>.</summary>
    public void ShowThought(ThoughtTypes type, string? postfix) => TryToShowMessage(Localization.Get(type.ToString()) + postfix);

    /// <summary>Shows the message when the bubble is ready; otherwise drops it.</summary>
    public void TryToShowMessage(string message)
    {
        if (!ReadyToShow || IsWindowOpen)
        {
            return;
        }

        SetMessage(message);
        ShowMessage(_delayPerSymbol * message.Length);
    }
}
