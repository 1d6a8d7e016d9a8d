using System.Numerics;

namespace Calderwynfield.Engine;

public static partial class Input
{
    private static readonly List<Touch> TouchList = new();
    private static Dictionary<int, (Vector2 position, Vector2 start)> HeldLastFrame = new();
    private static Dictionary<int, (Vector2 position, Vector2 start)> HeldNow = new();
    // A sorted list, read by index: enumerating a sorted dictionary allocates on every frame.
    private static readonly SortedList<int, Vector2> VirtualTouches = new();

    /// <summary>Number of touches this frame (including ones that ended this frame).</summary>
    public static int touchCount => TouchList.Count;

    /// <summary>True: touches are always supported (the mouse and virtual pointers make them on the desktop).</summary>
    public static bool touchSupported => true;

    /// <summary>The touch at an index, 0 ≤ index &lt; <see cref="touchCount"/>.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Index out of bounds: {index} (touchCount {TouchList.Count}).");
        }

        return TouchList[index];
    }

    /// <summary>A copy of this frame's touches.</summary>
    public static Touch[] touches => TouchList.ToArray();

    /// <summary>Holds a virtual finger at a position (the event system's virtual pointers); listed from the next composition.</summary>
    internal static void SetVirtualTouch(int fingerId, Vector2 position)
    {
        EnsureHooked();
        VirtualTouches[fingerId] = position;
    }

    /// <summary>Lifts a virtual finger.</summary>
    internal static void ReleaseVirtualTouch(int fingerId) => VirtualTouches.Remove(fingerId);

    /// <summary>Builds this frame's touch list from hardware touches, the mouse and virtual fingers, with phases.</summary>
    private static void ComposeTouches()
    {
        HeldNow.Clear();
        foreach (var (id, pos) in _now.Touches)
        {
            AddHeld(id, pos);
        }

        if (mouseAsTouch && _now.MousePresent && _now.MouseButtons[0] && Cursor.lockState == CursorLockMode.None)
        {
            AddHeld(-1, _now.MousePosition);
        }

        var virtualIds = VirtualTouches.Keys;
        var virtualPositions = VirtualTouches.Values;
        for (var i = 0; i < virtualIds.Count; i++)
        {
            AddHeld(virtualIds[i], virtualPositions[i]);
        }

        TouchList.Clear();
        foreach (var (id, held) in HeldNow)
        {
            var began = !HeldLastFrame.TryGetValue(id, out var last);
            var delta = began ? Vector2.Zero : held.position - last.position;
            TouchList.Add(new Touch
            {
                fingerId = id,
                position = held.position,
                rawPosition = held.start,
                deltaPosition = delta,
                phase = began ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
                tapCount = 1,
            });
        }

        foreach (var (id, last) in HeldLastFrame)
        {
            if (!HeldNow.ContainsKey(id))
            {
                TouchList.Add(new Touch
                {
                    fingerId = id, position = last.position, rawPosition = last.start, phase = TouchPhase.Ended, tapCount = 1,
                });
            }
        }

        // This frame's touches are next frame's previous ones; the old set is cleared before it is refilled.
        (HeldLastFrame, HeldNow) = (HeldNow, HeldLastFrame);
    }

    private static void AddHeld(int id, Vector2 position)
    {
        var start = HeldLastFrame.TryGetValue(id, out var last) ? last.start : position;
        HeldNow[id] = (position, start);
    }

    private static void ResetTouches()
    {
        TouchList.Clear();
        HeldLastFrame.Clear();
        HeldNow.Clear();
        VirtualTouches.Clear();
    }
}
