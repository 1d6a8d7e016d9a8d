namespace Calderwynfield.Engine;

/// <summary>A key placed at a time on a curve or a gradient.</summary>
internal interface ITimedKey
{
    /// <summary>Where the key sits.</summary>
    float time { get; }
}
