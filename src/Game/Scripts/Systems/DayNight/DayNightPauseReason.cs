namespace Calderwynfield.Systems;

/// <summary>Why the day/night clock stands still; the clock runs only while none is present.</summary>
public enum DayNightPauseReason
{
    /// <summary>The tools shop is open.</summary>
    Shop = 0,

    /// <summary>The player is inside a shop station.</summary>
    ShopStation = 1,

    /// <summary>The pause menu is open.</summary>
    PauseMenu = 2,

    /// <summary>A rewarded advertisement is on screen.</summary>
    Advertisement = 3,

    /// <summary>The window lost the focus.</summary>
    ApplicationFocus = 4,

    /// <summary>The application is paused (minimised).</summary>
    ApplicationPause = 5,
}
