using Calderwynfield.Engine;

namespace Calderwynfield.Tools;

/// <summary>An axe the player can hold.</summary>
public class Axe : Behaviour
{
    [SerializeField] private float _bladeWidth = 0.05f;

    /// <summary>The blade width in world units; never below 0.</summary>
    public float BladeWidth
    {
        get => _bladeWidth;
        set => _bladeWidth = Math.Max(0f, value);
    }
}
