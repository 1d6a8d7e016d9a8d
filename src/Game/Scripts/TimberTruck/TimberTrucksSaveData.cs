namespace Calderwynfield.TimberTruck;

/// <summary>The save document's record of the timber trucks.</summary>
[Serializable]
public class TimberTrucksSaveData
{
    /// <summary>One entry per truck.</summary>
    public List<TimberTruckSaveData> Trucks = new();

    /// <summary>The full-truck tutorial window was shown.</summary>
    public bool IsFullTimberTruckTutorialCompleted;
}
