namespace Calderwynfield.Carryables;

/// <summary>The save document's record of every carryable item.</summary>
[Serializable]
public class CarryablesSaveData
{
    /// <summary>One entry per saved item.</summary>
    public List<CarryableSaveData> Carryables = new();
}
