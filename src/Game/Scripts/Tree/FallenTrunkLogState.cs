namespace Calderwynfield.Tree;

/// <summary>Whether a log of a felled trunk still hangs on its trunk or has been released.</summary>
public enum FallenTrunkLogState
{
    Attached = 0,
    Transferred = 1,
}
