namespace Calderwynfield.Common;

/// <summary>The kind of build the start-up object runs as.</summary>
public enum BuildTypes
{
    /// <summary>A developer build: saving follows the Sound setting and rewarded requests are granted at once.</summary>
    Test = 0,

    /// <summary>The player's build.</summary>
    Release = 1,
}
