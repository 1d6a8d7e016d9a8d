using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// The keys of the on-screen buttons on a desktop: a small plate on a button names the key that presses it, and
/// <see cref="Bind"/> lets the scene's desktop pointer adapters press the button with that key. The plate is a child
/// of the button, so it shows, fades and hides with it.
/// </summary>
public static class KeyHint
{
    /// <summary>Height of the plate, canvas units.</summary>
    public const float PlateHeight = 26f;

    /// <summary>The plate's colour: dark, so the key name stands out on any button.</summary>
    public static readonly Color PlateColor = new(0.05f, 0.06f, 0.05f, 0.82f);

    /// <summary>The upper left corner of a button, where most plates sit.</summary>
    public static readonly Vector2 UpperLeft = new(0f, 1f);

    /// <summary>
    /// Puts a plate naming <paramref name="key"/> on <paramref name="button"/>, centred on the point of the button
    /// at <paramref name="corner"/> (0..1 across and up); <paramref name="inside"/> keeps it within the button's area
    /// instead, its own point at <paramref name="corner"/> on the button's, so it never reaches a neighbouring button.
    /// </summary>
    public static Text Add(RectTransform button, string key, Vector2 corner, bool inside = false)
    {
        var width = 14f + 11f * Math.Max(1, key.Length);
        var rect = AnchoredRect.At(button, "KeyHint", corner, Vector2.Zero, new Vector2(width, PlateHeight));
        if (inside)
        {
            rect.pivot = corner;
        }

        ShellWidgets.Panel(rect, PlateColor, raycast: false);
        var text = ShellWidgets.Label(AnchoredRect.Fill(rect, "Key"), 18, TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        text.text = key;
        rect.transform.SetAsLastSibling();
        return text;
    }

    /// <summary>
    /// Lets <paramref name="key"/> (or <paramref name="alternate"/>) press <paramref name="button"/> through every
    /// desktop pointer adapter of <paramref name="scene"/>, and names the key on the button.
    /// </summary>
    public static void Bind(Scene scene, KeyCode key, RectTransform button, string caption, Vector2 corner,
        KeyCode alternate = KeyCode.None, bool inside = false)
    {
        foreach (var adapter in scene.FindObjectsOfType<DesktopPointerAdapter>(true))
        {
            adapter.BindKey(key, button, alternate);
        }

        Add(button, caption, corner, inside);
    }
}
