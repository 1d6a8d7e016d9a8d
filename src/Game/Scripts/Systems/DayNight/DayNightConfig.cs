using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>The pace of the day: how many real minutes of play a day lasts and the hour a new game starts at.</summary>
public sealed class DayNightConfig : ConfigAsset
{
    /// <summary>Real minutes of active play in one day.</summary>
    public float CycleDurationMinutes = 24f;

    /// <summary>Hour of a new game and of a save without day data (0..24).</summary>
    public float StartHour = 8f;

    protected override void OnValidate() => StartHour = Math.Clamp(StartHour, 0f, 24f);
}
