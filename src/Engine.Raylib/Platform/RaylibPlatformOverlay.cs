using Calderwynfield.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib;

/// <summary>
/// Draws the platform stand-ins' overlays (the advertisement screen, the achievements list) over everything
/// else and turns mouse clicks on their buttons into presses, and draws the haptics stand-in's screen flash.
/// While an overlay is open the engine reports <see cref="PlatformOverlay.blocksGameInput"/>.
/// </summary>
public static class RaylibPlatformOverlay
{
    /// <summary>Render order: above the UI canvas (100) and the developer overlays (200).</summary>
    public const int RenderOrder = 300;

    private const int ButtonWidth = 220;
    private const int ButtonHeight = 48;
    private const int ButtonGap = 24;

    /// <summary>True while the overlay freed a cursor that first-person look had locked.</summary>
    private static bool _releasedCursor;

    /// <summary>Registers the drawing with the frame loop; call after the engine reset.</summary>
    public static void Install()
    {
        _releasedCursor = false;
        if (PlatformServices.gameServices is GameServicesStandIn gameServices)
        {
            gameServices.ShowsReviewScreen = true;   // someone sits at the window to answer it
        }

        FrameHooks.Add(FramePhase.Render, Draw, RenderOrder);
    }

    private static void Draw()
    {
        DrawFlash();
        var overlay = PlatformOverlay.current;
        if (overlay is null)
        {
            if (_releasedCursor)
            {
                _releasedCursor = false;
                RL.DisableCursor();
            }

            return;
        }

        // The buttons need a free cursor; give the locked one back when the overlay closes.
        if (RL.IsCursorHidden())
        {
            RL.EnableCursor();
            _releasedCursor = true;
        }

        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        RL.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(10, 14, 18, 235));

        var y = h / 4;
        DrawCentred(overlay.Title, w / 2, y, 40, Raylib_cs.Color.RayWhite);
        y += 70;
        foreach (var line in overlay.Lines)
        {
            DrawCentred(line, w / 2, y, 22, Raylib_cs.Color.LightGray);
            y += 32;
        }

        var count = overlay.Buttons.Count;
        var total = count * ButtonWidth + Math.Max(0, count - 1) * ButtonGap;
        var x = (w - total) / 2;
        var by = Math.Max(y + 40, h * 2 / 3);
        var mouse = RL.GetMousePosition();
        string? pressed = null;
        foreach (var b in overlay.Buttons)
        {
            var rect = new Rectangle(x, by, ButtonWidth, ButtonHeight);
            var hot = RL.CheckCollisionPointRec(mouse, rect);
            RL.DrawRectangleRec(rect, hot ? new Raylib_cs.Color(90, 140, 90, 255) : new Raylib_cs.Color(60, 90, 60, 255));
            RL.DrawRectangleLinesEx(rect, 2, Raylib_cs.Color.RayWhite);
            DrawCentred(b.Label, x + ButtonWidth / 2, by + (ButtonHeight - 22) / 2, 22, Raylib_cs.Color.RayWhite);
            if (hot && RL.IsMouseButtonReleased(MouseButton.Left))
            {
                pressed = b.Label;
            }

            x += ButtonWidth + ButtonGap;
        }

        if (pressed is not null)
        {
            overlay.Click(pressed);
        }
    }

    private static void DrawFlash()
    {
        if (PlatformServices.haptics is HapticsStandIn h && h.FlashAlpha > 0f)
        {
            var a = (byte)Math.Clamp(h.FlashAlpha * 255f, 0f, 255f);
            RL.DrawRectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight(), new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        }
    }

    private static void DrawCentred(string text, int cx, int y, int size, Raylib_cs.Color color)
    {
        var width = RL.MeasureText(text, size);
        RL.DrawText(text, cx - width / 2, y, size, color);
    }
}
