using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// One log of a felled trunk, on the same object as the log's carryable item. While it is attached the log is part
/// of the trunk; once released it is an ordinary item that receivers may accept.
/// </summary>
public class FallenTrunkLogSegment : Behaviour
{
    [SerializeField] private FallenTrunkLogState _state;

    /// <summary>Attached to its trunk, or released from it.</summary>
    public FallenTrunkLogState State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>True once the log has been released from its trunk.</summary>
    public bool IsTransferred => _state == FallenTrunkLogState.Transferred;
}
