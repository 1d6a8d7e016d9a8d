using Calderwynfield.Managers;

namespace Calderwynfield.Radio;

/// <summary>The radio's configuration file under Data/Config/Radio.</summary>
public static class RadioAssets
{
    /// <summary>The broadcast's tuning.</summary>
    public static readonly ConfigFile<RadioBroadcastConfig> BroadcastConfigFile =
        ConfigFile.Of<RadioBroadcastConfig>("Radio/RadioBroadcastConfig");
}
