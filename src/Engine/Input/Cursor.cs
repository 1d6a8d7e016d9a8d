namespace Calderwynfield.Engine;

/// <summary>The mouse cursor's lock and visibility; the input back-end applies them each frame.</summary>
public static class Cursor
{
    static Cursor() => EngineReset.Register(Reset);

    /// <summary>Locked while the player looks around with the mouse.</summary>
    public static CursorLockMode lockState { get; set; }

    /// <summary>False hides the cursor.</summary>
    public static bool visible { get; set; } = true;

    private static void Reset()
    {
        lockState = CursorLockMode.None;
        visible = true;
    }
}
