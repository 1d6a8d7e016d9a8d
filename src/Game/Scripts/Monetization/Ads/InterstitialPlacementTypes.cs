/*
 * Names the gameplay moments that can request an interstitial; the analytics handler reports a
 * member by its name as the placement string, so renaming one changes the reported data.
 */
namespace Calderwynfield.Monetization;

/// <summary>The moments at which gameplay asks for an interstitial advertisement.</summary>
public enum InterstitialPlacementTypes
{
    OnExitPause = 0,
    OnFallTree = 1,
    OnExitShop = 2,
    AdPause = 3,
    OnMiniChop = 4,
    OnTakeCarryable = 5,
    OnSell = 6,
    OnExitTransportUpgrade = 7,
    OnExitStationUpgrade = 8,
    OnOpenWoodProcessingStation = 9,
    OnExitWoodProcessingStationUpgrade = 10,
    OnExitTransport = 11,
    OnRestoreStamina = 12,
    OnSharpenAxe = 13,
    OnTaskRewardClaim = 14,
}
