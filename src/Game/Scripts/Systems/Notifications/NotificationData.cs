namespace Calderwynfield.Systems.Notifications;

/// <summary>One reminder: the localisation keys of its title and text and its delay in whole hours.</summary>
[Serializable]
public class NotificationData
{
    /// <summary>Localisation key of the title.</summary>
    public string LocalCodeHeader = string.Empty;

    /// <summary>Localisation key of the text.</summary>
    public string LocalCodeDescription = string.Empty;

    /// <summary>Delay from scheduling to delivery, in whole hours.</summary>
    public int Hours;

    public NotificationData()
    {
    }

    public NotificationData(string header, string description, int hours)
    {
        LocalCodeHeader = header;
        LocalCodeDescription = description;
        Hours = hours;
    }
}
