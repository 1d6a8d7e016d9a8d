namespace Calderwynfield.Vehicles;

/// <summary>A vehicle's chosen skin and the skins it has unlocked.</summary>
[Serializable]
public class VehicleSkinSaveData
{
    /// <summary>The chosen skin's id.</summary>
    public string? SelectedSkinId;

    /// <summary>Ids of the unlocked skins.</summary>
    public List<string> UnlockedSkinIds = new();
}
