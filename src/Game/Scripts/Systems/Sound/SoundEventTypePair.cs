namespace Calderwynfield.Systems.Sound;

/// <summary>One line of a <see cref="SoundEventRegistry"/>: a kind and its event.</summary>
[Serializable]
public class SoundEventTypePair
{
    public SoundEventType Type = SoundEventType.Undefined;

    /// <summary>The event played for the kind.</summary>
    public SoundEvent? Event;
}
