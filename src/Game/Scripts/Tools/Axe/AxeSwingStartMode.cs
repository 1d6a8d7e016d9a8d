namespace Calderwynfield.Tools;

/// <summary>How a swing was asked for: a tap of the button, or the repeat of a held button.</summary>
public enum AxeSwingStartMode
{
    ManualTap = 0,
    AutoHold = 1,
}
