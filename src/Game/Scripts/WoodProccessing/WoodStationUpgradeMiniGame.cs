/*
 * Runs a session of a station's upgrade screen. EnableMiniGame checks that the station is live and
 * opened, blocks the player's tool, sets up the window and then marks the session as active.
 * FinishMiniGame undoes this on a normal exit and HandleDeactivated does so when the object is
 * switched off; two separate flags, one for the tool block and one for the session, keep whichever
 * comes second from repeating the work. The purchase is made through the window, and the station's
 * static upgrade event comes back here only to play a sound.
 */
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The upgrade stand of an opened processing station: using it opens the upgrade screen with the station's
/// name, level, speed and the buy button of the next level. While the screen is open the player's tool is put
/// away; entering and leaving it are announced to the stamina system and panel.
/// </summary>
public partial class WoodStationUpgradeMiniGame : MiniGame
{
    /// <summary>Delay of the interstitial asked for when the screen closes, seconds.</summary>
    public const float ExitInterstitialDelay = 0.2f;

    [SerializeField] private WoodProcessingStationBase? _station;
    [SerializeField] private AudioClip? _upgradeAudioClip;

    /// <summary>
    /// Tracked apart from the session because BlockTool can find no tools controller: the session
    /// then runs with this false and ReleaseTool has nothing to undo.
    /// </summary>
    [NonSerialized] private bool _isToolBlockedByMiniGame;
    [NonSerialized] private bool _isUpgradeMiniGameSessionActive;

    public WoodStationUpgradeMiniGame() => SetType(MiniGames.WoodStationUpgrade);

    public WoodProcessingStationBase? Station
    {
        get => _station;
        set => _station = value;
    }

    /// <summary>Played when this stand's station has been upgraded.</summary>
    public AudioClip? UpgradeAudioClip
    {
        get => _upgradeAudioClip;
        set => _upgradeAudioClip = value;
    }

    /// <summary>The screen is open (between the entered and the exited announcement).</summary>
    public bool IsUpgradeMiniGameSessionActive => _isUpgradeMiniGameSessionActive;

    /// <summary>This screen holds the tool block.</summary>
    public bool IsToolBlockedByMiniGame => _isToolBlockedByMiniGame;

    /// <summary>
    /// Gives null both for a missing station and for one that no longer passes Alive, so callers
    /// need a single null test.
    /// </summary>
    private WoodProcessingStationBase? LiveStation => _station is not null && Alive(_station) ? _station : null;

    protected override void Awake()
    {
        SetType(MiniGames.WoodStationUpgrade);
        // Searches the parents only when the reference is null, so a station assigned beforehand
        // wins.
        _station ??= GetComponentInParent<WoodProcessingStationBase>(true);
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    public override string GetCursorText() => LiveStation?.Config?.GetName() ?? string.Empty;

    /// <summary>
    /// A missing or dead station fails the pattern as well as a closed one, so entry is refused in
    /// all three cases.
    /// </summary>
    public override bool TryToEnterMiniGame() => base.TryToEnterMiniGame() && LiveStation is { IsOpened: true };

    public override void EnableMiniGame()
    {
        if (!TryToEnterMiniGame())
        {
            return;
        }

        BlockTool();
        EnterMiniGameSetup();
        if (UI is WoodStationUpgradeMiniGameUI window)
        {
            window.Initialize(LiveStation);
        }

        // Set before the announcement, so a subscriber reading IsUpgradeMiniGameSessionActive
        // already sees true.
        _isUpgradeMiniGameSessionActive = true;
        RaiseUpgradeMiniGameEntered();
    }

    public override void FinishMiniGame(bool needToActivateCollider, float timeToDestroySoundSystem)
    {
        // Remembered here because the flag is cleared below, before the interstitial decision
        // needs it; finishing a screen that was not open shows no advert.
        var wasOpen = _isUpgradeMiniGameSessionActive;
        ReleaseTool();
        if (_isUpgradeMiniGameSessionActive)
        {
            // Cleared before raising, so a handler that leads back into FinishMiniGame or
            // HandleDeactivated cannot announce the exit twice.
            _isUpgradeMiniGameSessionActive = false;
            RaiseUpgradeMiniGameExited();
        }

        base.FinishMiniGame(needToActivateCollider, timeToDestroySoundSystem);
        if (wasOpen && AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnExitWoodProcessingStationUpgrade, ExitInterstitialDelay);
        }
    }

    protected override void OnExitButtonClicked() => FinishMiniGame(true, 0f);

    protected override void HandleActivated()
    {
        base.HandleActivated();
        WoodProcessingStationBase.OnAnyStationUpgraded += HandleAnyStationUpgraded;
    }

    protected override void HandleDeactivated()
    {
        WoodProcessingStationBase.OnAnyStationUpgraded -= HandleAnyStationUpgraded;
        ReleaseTool();
        // Covers deactivation without a preceding FinishMiniGame, so listeners still get their
        // exit; no interstitial is requested on this path.
        if (_isUpgradeMiniGameSessionActive)
        {
            _isUpgradeMiniGameSessionActive = false;
            RaiseUpgradeMiniGameExited();
        }

        base.HandleDeactivated();
    }

    /// <summary>
    /// The event is static and reports upgrades of every station, so the reference check keeps
    /// other stands silent.
    /// </summary>
    private void HandleAnyStationUpgraded(WoodProcessingStationBase station, int level)
    {
        if (ReferenceEquals(station, _station) && _upgradeAudioClip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_upgradeAudioClip, 1f);
        }
    }

    private static ToolsController? PlayerTools =>
        PlayerManager.Instance is { } player && Alive(player) && player.Interaction is { } interaction && Alive(interaction)
        && interaction.ToolsController is { } tools && Alive(tools)
            ? tools
            : null;

    private void BlockTool()
    {
        // Leaves the flag false when the player, its interaction or its tools are unavailable.
        if (_isToolBlockedByMiniGame || PlayerTools is not { } tools)
        {
            return;
        }

        tools.SetBlockReason(ToolBlockReason.WoodStationUpgradeMiniGame, true, true);
        tools.ForceRefreshBlockedState(true);
        _isToolBlockedByMiniGame = true;
    }

    private void ReleaseTool()
    {
        if (!_isToolBlockedByMiniGame)
        {
            return;
        }

        if (PlayerTools is { } tools)
        {
            tools.SetBlockReason(ToolBlockReason.WoodStationUpgradeMiniGame, false, true);
        }

        // Cleared even when the tools controller is gone, so a later session can block again.
        _isToolBlockedByMiniGame = false;
    }
}
