using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>
/// Where the HUD and the controls draw this frame, in screen pixels: the places a marker held at the screen border
/// keeps out of, so that it never covers the money, the version, the bars or a button. Gathered once a frame from
/// the visible graphics of the HUD canvas and the controls canvas; markers, nearly transparent graphics, empty
/// texts and areas of half the screen or more (backgrounds, touch fields) do not count.
/// </summary>
public static class HudKeepOut
{
    private static readonly List<Rect> Rects = new();
    private static readonly List<Rect> Markers = new();
    private static readonly List<UiDrawItem> Items = new();
    private static readonly Vector3[] Corners = new Vector3[4];
    private static int _frame = -1;

    static HudKeepOut() => EngineReset.Register(static () =>
    {
        Rects.Clear();
        Markers.Clear();
        _frame = -1;
    });

    /// <summary>The rectangles of this frame.</summary>
    public static IReadOnlyList<Rect> Current()
    {
        if (_frame == Time.frameCount)
        {
            return Rects;
        }

        _frame = Time.frameCount;
        Rects.Clear();
        Markers.Clear();
        if (HudCanvas.Current?.Canvas is { } hud)
        {
            Gather(hud);
        }

        if (PlayerManager.Instance is { } player && EngineObject.Alive(player) && player.ControlUI?.GetComponentInParent<Canvas>()?.rootCanvas is { } controls)
        {
            Gather(controls);
        }

        return Rects;
    }

    /// <summary>True when <paramref name="area"/> meets none of this frame's rectangles, nor a marker placed before it this frame.</summary>
    public static bool IsFree(Rect area)
    {
        // Asked hundreds of times a frame by a marker looking for room at a crowded border: indexed loops over the
        // lists themselves, so that no enumerator is boxed per question.
        Current();
        for (var i = 0; i < Rects.Count; i++)
        {
            if (Meet(area, Rects[i]))
            {
                return false;
            }
        }

        for (var i = 0; i < Markers.Count; i++)
        {
            if (Meet(area, Markers[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A marker held at the border took this place this frame: the markers after it keep out of it too.</summary>
    public static void Place(Rect marker)
    {
        Current();
        Markers.Add(marker);
    }

    private static bool Meet(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static void Gather(Canvas canvas)
    {
        CanvasTraversal.Collect(canvas, Items);
        foreach (var item in Items)
        {
            var g = item.Graphic;
            if (item.Group.Alpha * g.color.a < 0.02f || g is Text { text.Length: 0 } || g.GetComponentInParent<Pointer>(true) is not null)
            {
                continue;
            }

            g.rectTransform.GetWorldCorners(Corners);
            var r = Rect.MinMaxRect(Corners[0].X, Corners[0].Y, Corners[2].X, Corners[2].Y);
            if (r.width >= Screen.width * 0.5f || r.height >= Screen.height * 0.5f)
            {
                continue;
            }

            Rects.Add(r);
        }

        Items.Clear();
    }
}
