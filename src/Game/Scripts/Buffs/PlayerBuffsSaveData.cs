namespace Calderwynfield.Buffs;

/// <summary>The save document's record of the player buffs granted so far.</summary>
[Serializable]
public class PlayerBuffsSaveData
{
    public List<PlayerBuffSaveData> Buffs = new();
}
