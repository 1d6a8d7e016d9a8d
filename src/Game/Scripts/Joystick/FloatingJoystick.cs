/*
 * Shows the stick's background under the pointer on a press and hides it at start and on release,
 * leaving the input itself to the base class.
 */
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Joystick;

/// <summary>A stick whose background is hidden until a pointer goes down, then appears under it.</summary>
public class FloatingJoystick : Joystick
{
    protected override void OnStart()
    {
        base.OnStart();
        background?.gameObject.SetActive(false);
    }

    public override void OnPointerDown(PointerEventData? eventData)
    {
        EnsureStarted();
        if (background is not null && eventData is not null)
        {
            background.anchoredPosition = ScreenPointToAnchoredPosition(eventData.position);
            background.gameObject.SetActive(true);
        }

        // Comes after the move, because the base drag step measures the pointer from the
        // background's position.
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData? eventData)
    {
        background?.gameObject.SetActive(false);
        base.OnPointerUp(eventData);
    }
}
