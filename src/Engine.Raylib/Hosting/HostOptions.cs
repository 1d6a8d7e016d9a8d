namespace Calderwynfield.Engine.Raylib;

/// <summary>How the desktop host opens its window and how long it runs.</summary>
public sealed class HostOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Calderwynfield";

    /// <summary>Run this many frames, then quit through the engine's quit path; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>
    /// Seconds between log lines with the frame time's median and 95th percentile and the draw calls; 0 (the
    /// default) writes none.
    /// </summary>
    public double StatsInterval { get; init; }

    /// <summary>
    /// Run the next frame's game work while the driver draws the previous picture (on by default): the picture
    /// is handed to the driver at the end of the drawing, and the buffer swap comes after the next update. Off,
    /// each frame updates, draws and swaps in turn, and input reaches the game one frame sooner.
    /// </summary>
    public bool OverlapFrames { get; init; } = true;

    /// <summary>Write a PNG of the last frame here (full path), or null.</summary>
    public string? ScreenshotPath { get; init; }
}
