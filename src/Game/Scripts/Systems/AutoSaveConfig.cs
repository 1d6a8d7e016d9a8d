using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>How often the save system writes on its own: the autosave's period and the two cooldowns since the last save.</summary>
public sealed class AutoSaveConfig : ConfigAsset
{
    /// <summary>Period of the autosave check, seconds of game time.</summary>
    public int CheckCooldown = 5;

    /// <summary>The autosave writes when more than this has passed since the last save, seconds.</summary>
    public int Cooldown = 10;

    /// <summary>A rewarded advertisement is preceded by a save when more than this has passed since the last save, seconds.</summary>
    public int BeforeAdCooldown = 20;
}
