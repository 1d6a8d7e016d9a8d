namespace Calderwynfield.Buffs;

/// <summary>The save document's record of the player buffs granted so far.</summary>
[Serializable]
public class PlayerBuffsSaveData
{
    /// <summary>The granted buffs.</summary>
    public List<PlayerBuffSaveData> Buffs = new();
}
