namespace Calderwynfield.Engine;

/// <summary>Where virtual-camera axes read named input from; the input module sets it. Cleared at reset.</summary>
public static class CameraRigInput
{
    static CameraRigInput() => EngineReset.Register(static () => GetAxis = null);

    /// <summary>Returns the value of a named input axis, or null when no input is connected.</summary>
    public static Func<string, float>? GetAxis { get; set; }
}
