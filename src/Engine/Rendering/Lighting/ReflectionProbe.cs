namespace Calderwynfield.Engine;

/// <summary>How a reflection probe gets its image.</summary>
public enum ReflectionProbeMode
{
    /// <summary>Captured ahead of time.</summary>
    Baked = 0,

    /// <summary>Captured while running, when asked.</summary>
    Realtime = 1,

    /// <summary>An assigned image.</summary>
    Custom = 2,
}

/// <summary>
/// A reflection capture point. Reflections are not drawn; a render request completes on the next frame, so code
/// that waits for captures keeps its timing.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    // Ids grow with the frames they were asked in, so three numbers answer for every id ever given out (a table
    // of requests would grow by one entry per capture for as long as the game runs).
    private int _nextId;
    private int _firstIdOfLastFrame;
    private int _lastFrame = -1;

    /// <summary>How the probe gets its image; only realtime probes are rendered on request.</summary>
    [SerializeField] public ReflectionProbeMode mode = ReflectionProbeMode.Baked;

    /// <summary>Starts a capture and returns its id.</summary>
    public int RenderProbe()
    {
        var id = ++_nextId;
        if (Time.frameCount != _lastFrame)
        {
            _lastFrame = Time.frameCount;
            _firstIdOfLastFrame = id;
        }

        return id;
    }

    /// <summary>True once the capture of that id is done: from the frame after the request on.</summary>
    public bool IsFinishedRendering(int renderId) =>
        renderId > 0 && renderId <= _nextId && (renderId < _firstIdOfLastFrame || Time.frameCount > _lastFrame);
}
