namespace Calderwynfield.Engine.UI;

/// <summary>How an image draws its sprite.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only a part, from <see cref="Image.fillOrigin"/> by <see cref="Image.fillAmount"/>.</summary>
    Filled,
}

/// <summary>The direction a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or right (origin 1) edge.</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or top (origin 1) edge.</summary>
    Vertical,

    /// <summary>Around the centre from the bottom (0), right (1), top (2) or left (3), clockwise or not.</summary>
    Radial360,
}
