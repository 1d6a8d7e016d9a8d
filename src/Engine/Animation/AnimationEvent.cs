namespace Calderwynfield.Engine;

/// <summary>
/// A call made when a clip's playback passes <see cref="time"/>: the method <see cref="functionName"/> on the
/// animator's object, taking nothing, or one string, float, int or <see cref="AnimationEvent"/>.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float time;

    /// <summary>The method called on every behaviour of the animator's object that has it.</summary>
    public string functionName = "";

    /// <summary>Passed to a method that takes a string.</summary>
    public string stringParameter = "";

    /// <summary>Passed to a method that takes a float.</summary>
    public float floatParameter;

    /// <summary>Passed to a method that takes an int.</summary>
    public int intParameter;
}
