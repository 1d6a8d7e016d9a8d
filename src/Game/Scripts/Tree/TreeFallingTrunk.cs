using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The upper trunk of a felled tree while it falls. The player's head sensor looks for it among the parents of
/// whatever enters the head trigger, so each falling trunk hurts the player at most once.
/// </summary>
public class TreeFallingTrunk : Behaviour;
