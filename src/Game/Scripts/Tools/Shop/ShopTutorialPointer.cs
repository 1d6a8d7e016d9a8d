using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// Keeps a tutorial target of the shop (the rectangle over the first card or over its buy button, or the finger beside it)
/// on the object it stands for: the cards are made anew on every category change, so the target follows the
/// current one, matching its size when asked.
/// </summary>
public sealed class ShopTutorialPointer : Behaviour
{
    [SerializeField] private RectTransform? _target;
    [SerializeField] private Vector3 _offset;
    [SerializeField] private bool _matchSize;
    [SerializeField] private bool _followsCard;

    public RectTransform? Target
    {
        get => _target;
        set
        {
            _target = value;
            Follow();
        }
    }

    /// <summary>True: the target is the first card as a whole rather than its buy button.</summary>
    public bool FollowsCard => _followsCard;

    public void Configure(Vector3 offset, bool matchSize, bool followsCard = false)
    {
        _offset = offset;
        _matchSize = matchSize;
        _followsCard = followsCard;
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (_target is null || !Alive(_target) || GetComponent<RectTransform>() is not { } self)
        {
            return;
        }

        transform.position = _target.position + _offset;
        if (_matchSize)
        {
            var corners = new Vector3[4];
            _target.GetWorldCorners(corners);
            var scale = transform.lossyScale.X > 0f ? transform.lossyScale.X : 1f;
            self.sizeDelta = new Vector2((corners[2].X - corners[0].X) / scale, (corners[2].Y - corners[0].Y) / scale);
        }
    }
}
