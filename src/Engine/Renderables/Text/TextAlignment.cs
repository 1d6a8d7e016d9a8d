namespace Calderwynfield.Engine;

/// <summary>How the lines of a world text line up with one another.</summary>
public enum TextAlignment
{
    /// <summary>Left edges in line.</summary>
    Left,

    /// <summary>Centres in line.</summary>
    Center,

    /// <summary>Right edges in line.</summary>
    Right,
}
