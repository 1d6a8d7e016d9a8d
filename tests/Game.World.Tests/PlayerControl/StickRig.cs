using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>
/// One stick on a full-screen canvas at scale 1 (1280 × 720). Its touch area is the left half of the screen, and
/// its background (200 units, radius 100) starts at the area's centre, (320, 360) on screen.
/// </summary>
internal sealed class StickRig
{
    public const float Radius = 100f;

    public static readonly Vector2 Centre = new(320f, 360f);

    public StickRig(JoystickType mode, Action<VariableJoystick>? configure = null)
    {
        var canvasGo = new GameObject("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        Stick = JoystickBuilder.Create(canvasGo.transform, "Stick", Vector2.Zero, new Vector2(0.5f, 1f), 2f * Radius, mode, new Color(1f, 1f, 1f));
        configure?.Invoke(Stick);
    }

    public Canvas Canvas { get; }

    public VariableJoystick Stick { get; }

    public RectTransform Background => Stick.Background!;

    public RectTransform Handle => Stick.Handle!;

    /// <summary>The background centre on screen.</summary>
    public Vector2 BackgroundCentre => new(Background.position.X, Background.position.Y);

    public static PointerEventData At(Vector2 screen) => new(null) { position = screen };

    public void Down(Vector2 screen) => Stick.OnPointerDown(At(screen));

    public void Drag(Vector2 screen) => Stick.OnDrag(At(screen));

    public void Up(Vector2 screen) => Stick.OnPointerUp(At(screen));
}
