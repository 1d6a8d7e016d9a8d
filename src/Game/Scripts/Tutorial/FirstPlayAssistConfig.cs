using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>How the first play is made easier until the tutorial is completed: stronger axe hits and faster stations.</summary>
public sealed class FirstPlayAssistConfig : ConfigAsset
{
    /// <summary>Every axe hit deals this many times its force until the first-play tutorial is completed (at least 0).</summary>
    public float AxeForceMultiplier = 4f;

    /// <summary>Factor on a processing station's working time during the first-play tutorial (at least 0).</summary>
    public float StationProcessingDurationMultiplier = 0.5f;

    protected override void OnValidate()
    {
        AxeForceMultiplier = Math.Max(AxeForceMultiplier, 0f);
        StationProcessingDurationMultiplier = Math.Max(StationProcessingDurationMultiplier, 0f);
    }
}
