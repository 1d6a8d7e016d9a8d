using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Player;

/// <summary>
/// The look cursor's looks: one entry per icon type, looked up by position (the icon type's value is the index, so
/// the entries run 0 to 7 in value order; their own <see cref="CursorImageData.Type"/> is not consulted), and the
/// duration of the size and opacity transitions.
/// </summary>
public class CursorSettingsSO : ConfigAsset
{
    public CursorImageData[] Data = [];

    /// <summary>Duration of the size and opacity transitions, seconds.</summary>
    public float ChangeCursorSizeDuration = 0.5f;

    public Sprite? GetIcon(CursorIconTypes type) => Entry(type)?.Icon;

    public Vector2 GetSize(CursorIconTypes type) => Entry(type)?.Size ?? Vector2.Zero;

    public float GetAlpha(CursorIconTypes type) => Entry(type)?.Alpha ?? 0f;

    private CursorImageData? Entry(CursorIconTypes type) =>
        (int)type >= 0 && (int)type < Data.Length ? Data[(int)type] : null;
}
