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
    private readonly Dictionary<int, int> _requests = new();
    private int _nextId;

    /// <summary>How the probe gets its image; only realtime probes are rendered on request.</summary>
    [SerializeField] public ReflectionProbeMode mode = ReflectionProbeMode.Baked;

    /// <summary>Starts a capture and returns its id.</summary>
    public int RenderProbe()
    {
        var id = ++_nextId;
        _requests[id] = Time.frameCount;
        return id;
    }

    /// <summary>True once the capture of that id is done: from the frame after the request on.</summary>
    public bool IsFinishedRendering(int renderId) =>
        _requests.TryGetValue(renderId, out var frame) && Time.frameCount > frame;
}
