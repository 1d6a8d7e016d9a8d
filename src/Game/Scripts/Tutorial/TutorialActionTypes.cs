namespace Calderwynfield.Tutorial;

/// <summary>The player action a tutorial stage waits for. Stored by value in the stage configurations.</summary>
public enum TutorialActionTypes
{
    /// <summary>The look input turned the view.</summary>
    Rotate = 0,

    /// <summary>The move input moved the player.</summary>
    Move = 1,

    /// <summary>The player entered a tutorial trigger zone that lists the stage.</summary>
    Approach = 2,

    /// <summary>An axe hit landed on a tree, now or earlier in the tutorial.</summary>
    Chop = 3,

    /// <summary>A tree was felled, or a felled tree is already saved when the stage starts.</summary>
    FellTree = 4,

    /// <summary>A fallen trunk's joint broke.</summary>
    Split = 5,

    /// <summary>An item was taken onto the shoulder.</summary>
    Carry = 6,

    /// <summary>A timber truck accepted an item, or the stage popup's OK button was pressed.</summary>
    Throw = 7,

    /// <summary>The HUD shop button was pressed.</summary>
    OpenShop = 8,

    /// <summary>An upgrade was bought in the tools shop.</summary>
    Upgrade = 9,

    /// <summary>The shop was closed with its exit button.</summary>
    CloseShop = 10,

    /// <summary>The debarking station was bought open.</summary>
    OpenDebarking = 11,

    /// <summary>The player broke a branch off, or the stage's branch is already gone when it starts.</summary>
    RemoveBranch = 12,

    /// <summary>The debarking station captured a log through its manual receiver.</summary>
    ThrowLogToDebarking = 13,
}
