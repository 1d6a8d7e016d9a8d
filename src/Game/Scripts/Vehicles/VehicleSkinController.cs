using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The paint skins of a vehicle. The hub finds it lazily among the vehicle's objects, so a vehicle whose skins sit
/// deep in its model needs no link set by hand. It keeps the chosen skin and the unlocked ones across saves.
/// </summary>
public class VehicleSkinController : Behaviour
{
    private string? _selectedSkinId;
    private readonly List<string> _unlockedSkinIds = new();

    /// <summary>The chosen skin's id, or null.</summary>
    public string? SelectedSkinId => _selectedSkinId;

    /// <summary>The unlocked skins' ids.</summary>
    public IReadOnlyList<string> UnlockedSkinIds => _unlockedSkinIds;

    /// <summary>A new record of the chosen and unlocked skins.</summary>
    public VehicleSkinSaveData CaptureSaveData() => new() { SelectedSkinId = _selectedSkinId, UnlockedSkinIds = [.. _unlockedSkinIds] };

    /// <summary>Takes the chosen and unlocked skins from a record; no record forgets both.</summary>
    public void LoadFromSave(VehicleSkinSaveData? record)
    {
        _selectedSkinId = record?.SelectedSkinId;
        _unlockedSkinIds.Clear();
        foreach (var id in record?.UnlockedSkinIds ?? [])
        {
            if (!string.IsNullOrEmpty(id) && !_unlockedSkinIds.Contains(id))
            {
                _unlockedSkinIds.Add(id);
            }
        }
    }
}
