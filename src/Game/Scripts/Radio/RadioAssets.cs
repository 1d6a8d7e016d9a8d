using Calderwynfield.Managers;

namespace Calderwynfield.Radio;

/// <summary>The radio's configuration files under Data/Config/Radio.</summary>
public static class RadioAssets
{
    /// <summary>The broadcast's tuning.</summary>
    public static readonly ConfigFile<RadioBroadcastConfig> BroadcastConfigFile =
        ConfigFile.Of<RadioBroadcastConfig>("Radio/RadioBroadcastConfig");

    /// <summary>The world radio's price.</summary>
    public static readonly ConfigFile<WorldRadioConfig> WorldRadioConfigFile = ConfigFile.Of<WorldRadioConfig>("Radio/WorldRadioConfig");
}
