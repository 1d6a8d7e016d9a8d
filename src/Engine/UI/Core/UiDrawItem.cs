namespace Calderwynfield.Engine.UI;

/// <summary>One graphic to draw or hit-test, with the canvas-group state that applies to it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, GroupState Group, int Depth);
