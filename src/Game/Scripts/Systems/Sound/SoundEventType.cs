namespace Calderwynfield.Systems.Sound;

/// <summary>Kinds of occasional sound that a <see cref="SoundEventRegistry"/> maps to events. Only the numbers are stored.</summary>
public enum SoundEventType
{
    /// <summary>No kind.</summary>
    Undefined = -1,

    /// <summary>Background life, such as birds.</summary>
    Ambient = 0,

    /// <summary>The idle sound of a thing at rest.</summary>
    Idle = 1,

    /// <summary>A thing doing its work.</summary>
    Action = 2,

    /// <summary>Something went well.</summary>
    Success = 3,

    /// <summary>Something went wrong.</summary>
    Failure = 4,

    /// <summary>A call for attention.</summary>
    Alert = 5,
}
