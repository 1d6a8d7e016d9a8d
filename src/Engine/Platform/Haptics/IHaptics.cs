namespace Calderwynfield.Engine.Platform;

/// <summary>Haptic patterns. <see cref="Click"/> is the platform's selection pattern.</summary>
public enum TapticTypes
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
    Click = 3,
    VeryLight = 4,
    VeryVeryLight = 5,
    Explode = 6,
    Ringtone = 7,
}

/// <summary>Haptic feedback as the game uses it.</summary>
public interface IHaptics
{
    /// <summary>Plays one pattern; values outside the enumeration play nothing.</summary>
    void Play(TapticTypes type);
}
