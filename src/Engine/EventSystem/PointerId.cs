namespace Calderwynfield.Engine.EventSystems;

/// <summary>
/// Pointer ids: hardware touches are 0 and up; the mouse buttons are −1 (left), −2 (right), −3 (middle);
/// virtual pointers (the keyboard on on-screen controls) are 100 and up.
/// </summary>
public static class PointerId
{
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    /// <summary>Virtual pointers (the keyboard and mouse playing on-screen controls) have this id and up.</summary>
    public const int FirstVirtual = 100;

    /// <summary>No pointer.</summary>
    public const int None = int.MinValue;

    /// <summary>The mouse pointer id of a button index (0 left, 1 right, 2 middle).</summary>
    public static int ForMouseButton(int button) => -1 - button;
}
