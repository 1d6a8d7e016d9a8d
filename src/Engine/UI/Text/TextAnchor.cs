namespace Calderwynfield.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What text does at the right edge.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break at the edge (between words, or anywhere in a word that is too long).</summary>
    Wrap,

    /// <summary>Lines run past the edge.</summary>
    Overflow,
}

/// <summary>What text does below the bottom edge.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are not drawn.</summary>
    Truncate,

    /// <summary>Lines run past the edge.</summary>
    Overflow,
}
