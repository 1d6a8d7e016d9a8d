namespace Calderwynfield.Systems;

/// <summary>The one save document: a record per feature.</summary>
[Serializable]
public class SaveData
{
    /// <summary>A fresh document with every record new and empty.</summary>
    public SaveData() => CreateClasses();

    /// <summary>The player's wallet.</summary>
    public PlayerResourceData Resources = null!;

    /// <summary>Creates every record anew, replacing what the fields held.</summary>
    public void CreateClasses()
    {
        Resources = new PlayerResourceData();
    }
}
