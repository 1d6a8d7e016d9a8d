using Calderwynfield.Engine;

namespace Calderwynfield.UI;

/// <summary>When the one-time feature windows may first explain the axe's wear, the push button and the rhythm.</summary>
public sealed class FeatureTutorialWindowsConfig : ConfigAsset
{
    /// <summary>The active axe's condition (0..1) below which its wear is explained.</summary>
    public float AxeConditionToShowTutorial = 0.5f;

    /// <summary>Play time, seconds, before the push button is explained (at least 0).</summary>
    public int PushButtonMinimumPlaytimeSeconds = 300;

    /// <summary>Play time, seconds, before the perfect-hit rhythm is explained (at least 0).</summary>
    public int ComboMinimumPlaytimeSeconds = 600;

    protected override void OnValidate()
    {
        PushButtonMinimumPlaytimeSeconds = Math.Max(PushButtonMinimumPlaytimeSeconds, 0);
        ComboMinimumPlaytimeSeconds = Math.Max(ComboMinimumPlaytimeSeconds, 0);
    }
}
