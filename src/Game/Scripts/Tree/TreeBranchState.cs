namespace Calderwynfield.Tree;

/// <summary>Where a branch is in its life: on the tree, armed while the trunk falls, broken off, or sinking away.</summary>
public enum TreeBranchState
{
    /// <summary>On the tree, at rest.</summary>
    Attached = 0,

    /// <summary>The trunk is falling; contact with an obstacle breaks it.</summary>
    ArmedForFallBreak = 1,

    /// <summary>Detached and falling as a body.</summary>
    Broken = 2,

    /// <summary>Sinking into the ground, or restored as already broken.</summary>
    Despawning = 3,
}
