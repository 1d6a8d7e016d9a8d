using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The felling side of a tree or of a fallen trunk's joint section: whether it has been felled. The chop controller
/// reads it to refuse chainsaw ticks on a felled standing tree.
/// </summary>
public class TreeFellingController : Behaviour
{
    /// <summary>True once the tree has been felled.</summary>
    public bool IsFelled { get; protected set; }

    /// <summary>Marks the tree felled (the felling sequence calls it when the tree goes down).</summary>
    public void MarkFelled() => IsFelled = true;
}
