namespace Calderwynfield.Tree;

/// <summary>Whether a joint of a lying trunk still holds its two logs together.</summary>
public enum FallenTrunkJointState
{
    Intact = 0,
    Broken = 1,
}
