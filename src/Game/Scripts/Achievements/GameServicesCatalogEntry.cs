namespace Calderwynfield.Achievements;

/// <summary>One achievement of a platform catalog: the achievement's name and the platform's id of it.</summary>
[Serializable]
public class GameServicesCatalogEntry
{
    /// <summary>The achievement's name (a <see cref="GameplayAchievementType"/> name).</summary>
    public string Name = string.Empty;

    /// <summary>The platform's id.</summary>
    public string Id = string.Empty;

    public GameServicesCatalogEntry()
    {
    }

    public GameServicesCatalogEntry(string name, string id)
    {
        Name = name;
        Id = id;
    }
}
