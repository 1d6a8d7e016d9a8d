namespace Calderwynfield.Engine;

/// <summary>Where an outline is drawn around its renderers.</summary>
public enum OutlineMode
{
    /// <summary>Everywhere, in front of and behind other geometry.</summary>
    All,

    /// <summary>Only where the outlined object is in view.</summary>
    VisibleOnly,

    /// <summary>Only where other geometry hides the outlined object.</summary>
    HiddenOnly,
}
