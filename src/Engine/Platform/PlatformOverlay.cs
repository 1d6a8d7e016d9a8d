namespace Calderwynfield.Engine.Platform;

/// <summary>One button of a platform overlay.</summary>
public sealed record PlatformOverlayButton(string Label, Action OnClick);

/// <summary>
/// A full-screen panel a stand-in shows in place of a platform screen (an advertisement, the achievements list).
/// It is a model only: the desktop host draws <see cref="current"/> and calls <see cref="Click"/>; while one is
/// open, game input is blocked (<see cref="blocksGameInput"/>). One overlay at a time; a new one replaces the old.
/// </summary>
public sealed class PlatformOverlay
{
    private static PlatformOverlay? _current;

    static PlatformOverlay() => EngineReset.Register(static () => _current = null);

    private PlatformOverlay(string title, IReadOnlyList<string> lines, IReadOnlyList<PlatformOverlayButton> buttons)
    {
        Title = title;
        Lines = lines;
        Buttons = buttons;
    }

    /// <summary>The overlay on screen, or null.</summary>
    public static PlatformOverlay? current => _current;

    /// <summary>True while an overlay is on screen; meanwhile <see cref="Input"/> reports no keys, buttons, touches or mouse movement.</summary>
    public static bool blocksGameInput => _current is not null;

    /// <summary>The heading.</summary>
    public string Title { get; }

    /// <summary>Lines of text under the heading.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>The buttons, left to right.</summary>
    public IReadOnlyList<PlatformOverlayButton> Buttons { get; }

    /// <summary>Real time since it opened, for hosts that animate it.</summary>
    public double OpenedAt { get; private init; }

    /// <summary>Shows an overlay (replacing any other).</summary>
    public static PlatformOverlay Open(string title, IReadOnlyList<string> lines, params PlatformOverlayButton[] buttons)
    {
        var o = new PlatformOverlay(title, lines, buttons) { OpenedAt = Time.realtimeSinceStartupAsDouble };
        _current = o;
        OverlayInputGate.Block();
        return o;
    }

    /// <summary>True while this overlay is the one on screen.</summary>
    public bool IsOpen => ReferenceEquals(_current, this);

    /// <summary>Presses the button with this label (as the host does on a click); false when there is none.</summary>
    public bool Click(string label)
    {
        if (!IsOpen)
        {
            return false;
        }

        foreach (var b in Buttons)
        {
            if (b.Label == label)
            {
                Close();
                try
                {
                    b.OnClick();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }

                return true;
            }
        }

        return false;
    }

    /// <summary>Takes this overlay off the screen.</summary>
    public void Close()
    {
        if (IsOpen)
        {
            _current = null;
            OverlayInputGate.Release();
        }
    }
}
