using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>What opens the house: the first-play tutorial, enough play, the stations to open, and how the unlock and its tutorial go.</summary>
public sealed class HouseConstructionUnlockConfig : ConfigAsset
{
    /// <summary>The first-play tutorial must be finished.</summary>
    public bool RequiredTutorialCompleted = true;

    /// <summary>Minimum total play time, minutes (a negative value counts as 0).</summary>
    public int RequiredPlaytimeMinutes = 10;

    /// <summary>Station types that must be opened.</summary>
    public WoodProcessingStationType[] RequiredOpenedStations = [];

    /// <summary>Meeting the conditions only marks the house ready; the unlock follows at the next refresh.</summary>
    public bool UnlockOnNextSession = true;

    /// <summary>Runs the house tutorial after the unlock; when off, the tutorial counts as completed.</summary>
    public bool ShowTutorialOnUnlock = true;

    /// <summary>The play time asked for, in whole seconds.</summary>
    public int RequiredPlaytimeSeconds => Math.Max(0, RequiredPlaytimeMinutes) * 60;
}
