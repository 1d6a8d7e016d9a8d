namespace Calderwynfield.Systems;

/// <summary>
/// The time of day as a fraction of the day, so the time is kept when the cycle length changes between versions.
/// </summary>
[Serializable]
public class DayNightSaveData
{
    /// <summary>0 (midnight) up to but excluding 1.</summary>
    public double NormalizedDayProgress;

    /// <summary>The clock has written the record at least once.</summary>
    public bool HasSavedDayNightProgress;
}
