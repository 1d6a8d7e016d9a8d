using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tree;

/// <summary>The colours of bare wood that a cut shows, per species.</summary>
public static class TreeWoodColors
{
    /// <summary>The material colour the trunk shader shows where the mesh's red channel is 0.</summary>
    public const string BlendColorProperty = "_BlendColor";

    /// <summary>The pale outer wood under the bark.</summary>
    public static Color Sapwood(WoodType wood) => wood switch
    {
        WoodType.Pine => new Color(0.93f, 0.82f, 0.6f),
        WoodType.Spruce => new Color(0.95f, 0.88f, 0.72f),
        WoodType.Birch => new Color(0.96f, 0.92f, 0.8f),
        WoodType.Oak => new Color(0.85f, 0.72f, 0.5f),
        WoodType.Maple => new Color(0.95f, 0.87f, 0.72f),
        _ => new Color(0.9f, 0.8f, 0.6f),
    };

    /// <summary>The darker core of the trunk.</summary>
    public static Color Heartwood(WoodType wood) => wood switch
    {
        WoodType.Pine => new Color(0.8f, 0.55f, 0.33f),
        WoodType.Spruce => new Color(0.86f, 0.74f, 0.55f),
        WoodType.Birch => new Color(0.88f, 0.8f, 0.64f),
        WoodType.Oak => new Color(0.62f, 0.45f, 0.27f),
        WoodType.Maple => new Color(0.85f, 0.7f, 0.52f),
        _ => new Color(0.75f, 0.6f, 0.4f),
    };
}
