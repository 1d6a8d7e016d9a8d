using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Collectables;

/// <summary>
/// How the player takes a collectable: by walking into it. The item's trigger meets the player's body, and a
/// ready, active item is collected (also when it becomes ready while the player already stands in it).
/// Anything else entering the trigger (the outline ring, a thrown log) is ignored.
/// </summary>
public sealed class CollectOnTouch : Behaviour
{
    [SerializeField] private Collectable? _collectable;

    /// <summary>The item this trigger collects.</summary>
    public Collectable? Collectable
    {
        get => _collectable;
        set => _collectable = value;
    }

    /// <summary>True for the player's own body (the character's capsule on the player root).</summary>
    public static bool IsPlayerBody(Collider? other) =>
        other is not null && Alive(other) && other.GetComponent<PlayerManager>() is not null;

    protected override void Awake() => _collectable ??= GetComponent<Collectable>();

    protected override void OnTriggerEnter(Collider other) => TryCollect(other);

    protected override void OnTriggerStay(Collider other) => TryCollect(other);

    private void TryCollect(Collider other)
    {
        if (_collectable is { IsActive: true, IsReadyToCollect: true } item && Alive(item) && IsPlayerBody(other))
        {
            item.Collect();
        }
    }
}
