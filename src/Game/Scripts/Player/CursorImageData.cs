using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>How the look cursor looks for one icon type: its sprite, size and opacity.</summary>
[Serializable]
public class CursorImageData
{
    public CursorIconTypes Type;

    public Sprite? Icon;

    /// <summary>The cursor image's size, canvas units.</summary>
    public Vector2 Size;

    /// <summary>The cursor image's opacity.</summary>
    public float Alpha = 1f;
}
