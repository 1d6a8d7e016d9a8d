using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.UI;

/// <summary>A button that adds a light haptic pulse and the click sound to every click with the primary (left) pointer.</summary>
public class VibroButton : Button
{
    public override void OnPointerClick(PointerEventData? eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData is null || eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(TapticTypes.Light);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }
    }
}
