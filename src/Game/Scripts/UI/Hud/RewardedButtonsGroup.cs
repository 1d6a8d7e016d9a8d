using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>The HUD group of rewarded-advertisement buttons: hidden at once while a mini-game runs.</summary>
public sealed class RewardedButtonsGroup : Behaviour
{
    [SerializeField] private CanvasGroup? _canvasGroup;

    public CanvasGroup? CanvasGroup
    {
        get => _canvasGroup;
        set => _canvasGroup = value;
    }

    protected override void OnEnable()
    {
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
    }

    protected override void OnDisable()
    {
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
    }

    private void OnStartMiniGame(MiniGames type) => Set(false);

    private void OnExitMiniGame(MiniGames type) => Set(true);

    private void Set(bool visible)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.alpha = visible ? 1f : 0f;
        _canvasGroup.blocksRaycasts = visible;
        _canvasGroup.interactable = visible;
    }
}
