namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The saved state of one processing station, keyed by <see cref="StationId"/>. When the station was in the middle
/// of a cycle, the descriptor of its input is kept so the cycle can be run again after a load.
/// </summary>
[Serializable]
public class WoodProcessingStationSaveData
{
    /// <summary>The station's unique id.</summary>
    public string? StationId;

    /// <summary>The station was open when saved.</summary>
    public bool IsOpened;

    /// <summary>The station's internal upgrade level.</summary>
    public int UpgradeLevel;

    /// <summary>The station was processing when saved and the work can be resumed.</summary>
    public bool WasProcessingOnSave;

    /// <summary>Wood of the resource being processed.</summary>
    public WoodType ProcessingWoodType;

    /// <summary>Size of the resource being processed.</summary>
    public CarryableSizeCategory ProcessingSizeCategory;

    /// <summary>Stage of the resource being processed.</summary>
    public WoodProcessingStage ProcessingStage;

    /// <summary>Unique id of the input item, when it still existed inside the cycle.</summary>
    public string? ProcessingInputCarryableId;

    /// <summary>Unique id of the output item, when it had been created but the cycle had not finished.</summary>
    public string? ProcessingOutputCarryableId;
}
