using Calderwynfield.Engine;

namespace Calderwynfield.Collectables;

public partial class Collectable
{
    [SerializeField] private bool _isReadyToCollect = true;
    [SerializeField] private Outline? _outline;

    /// <summary>Whether the item can be collected now (the outline ring only lights ready items).</summary>
    public bool IsReadyToCollect
    {
        get => _isReadyToCollect;
        set => _isReadyToCollect = value;
    }

    /// <summary>The item's outline; may be absent.</summary>
    public Outline? Outline
    {
        get => _outline;
        set => _outline = value;
    }

    /// <summary>Switches the outline on when there is one.</summary>
    public void EnableOutline()
    {
        if (_outline is not null && Alive(_outline))
        {
            _outline.enabled = true;
        }
    }

    /// <summary>Switches the outline off when there is one.</summary>
    public void DisableOutline()
    {
        if (_outline is not null && Alive(_outline))
        {
            _outline.enabled = false;
        }
    }
}
