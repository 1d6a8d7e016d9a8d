/*
 * Ties the visibility of one HUD canvas group to mini-games: the static start and exit events of
 * MiniGame, subscribed while this component is enabled, both end in Set. At start it also switches
 * off the infinite-stamina panel when one is assigned.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>The HUD group of rewarded-advertisement buttons: hidden at once while a mini-game runs.</summary>
public sealed class RewardedButtonsGroup : Behaviour
{
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private RewardedButtonPanel? _infiniteStamina;

    public CanvasGroup? CanvasGroup
    {
        get => _canvasGroup;
        set => _canvasGroup = value;
    }

    /// <summary>The infinite-stamina rewarded button; switched off at start (the stamina panel offers it).</summary>
    public RewardedButtonPanel? InfiniteStamina
    {
        get => _infiniteStamina;
        set => _infiniteStamina = value;
    }

    protected override void Start()
    {
        if (_infiniteStamina is not null && Alive(_infiniteStamina))
        {
            _infiniteStamina.Deactivate();
            _infiniteStamina.gameObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        // The events are static, so a handler left attached would keep this object referenced and
        // called; each subscription here needs its match in OnDisable.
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

        // Alpha alone would leave unseen buttons catching touches, so all three values move
        // together. This component's own object is not deactivated, since that would run OnDisable
        // and lose the exit event.
        _canvasGroup.alpha = visible ? 1f : 0f;
        _canvasGroup.blocksRaycasts = visible;
        _canvasGroup.interactable = visible;
    }
}
