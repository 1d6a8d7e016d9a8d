using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>
    /// Counts <paramref name="time"/> seconds down on the game clock, showing "mm:ss" in <paramref name="s"/> every
    /// frame while time is left (3725.4 s shows "02:05"). The text keeps the last value written.
    /// </summary>
    public static IEnumerator TimeToText(Text s, float time) =>
        CountDown(() => Alive(s), value => s.text = value, FormatMinutesSeconds, time);

    /// <summary>Counts <paramref name="time"/> seconds down, showing the whole seconds left ("F0") in <paramref name="s"/>.</summary>
    public static IEnumerator ReloadingTimer(Text s, float time) =>
        CountDown(() => Alive(s), value => s.text = value, FormatWholeSeconds, time);

    /// <summary>
    /// A counter on the text of object <paramref name="t"/>, frame by frame from <paramref name="from"/> to
    /// <paramref name="to"/>: each frame closes 1/<paramref name="del"/> of the gap plus 1, and it always ends on
    /// the exact value. It keeps counting while the time scale is 0.
    /// </summary>
    public static IEnumerator ChangeNumberSmooth(GameObject t, float from, float to, int del)
    {
        Text? text = null;
        return CountSmooth(
            () => Alive(text ??= Alive(t) ? t.GetComponent<Text>() : null),
            value => text!.text = value,
            from,
            to,
            del);
    }

    /// <summary>Disables the image after <paramref name="time"/> seconds; nothing when it is gone.</summary>
    public static IEnumerator DeactivateImage(Image g, float time) =>
        AfterWait(time, g, static g => g.enabled = false);

    /// <summary>Enables the image when <paramref name="status"/>, disables it otherwise, after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator ChangeImageStatus(Image i, bool status, float delay) =>
        AfterWait(delay, i, i => i.enabled = status);

    /// <summary>Sets whether the image catches pointer hits to <paramref name="status"/> after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator ChangeRaycastImage(Image i, bool status, float delay) =>
        AfterWait(delay, i, i => i.raycastTarget = status);

    /// <summary>Enables or disables the grid layout by <paramref name="status"/> after <paramref name="time"/> seconds.</summary>
    public static IEnumerator GridLayourActivate(GridLayoutGroup g, float time, bool status) =>
        AfterWait(time, g, g => g.enabled = status);

    /// <summary>Makes the button on <paramref name="btn"/> interactable by <paramref name="status"/> after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator SetInteractableButton(GameObject btn, float delay, bool status) =>
        AfterWait(delay, btn, btn =>
        {
            if (btn.GetComponent<Button>() is { } button)
            {
                button.interactable = status;
            }
        });

    /// <summary>
    /// After <paramref name="delay"/> seconds, readies the building button on <paramref name="go"/>: its pointer
    /// trigger is enabled and its image is filled and opaque white.
    /// </summary>
    public static IEnumerator ActivateBuildingButton(GameObject go, float delay) =>
        AfterWait(delay, go, static go =>
        {
            if (go.GetComponent<EventTrigger>() is { } trigger)
            {
                trigger.enabled = true;
            }

            if (go.GetComponent<Image>() is { } image)
            {
                image.fillAmount = 1f;
                image.color = new Color(1f, 1f, 1f, 1f);
            }
        });
}
