namespace Calderwynfield.Engine;

/// <summary>
/// A reflection capture point. Reflections are not drawn; a render request completes on the next frame, so code
/// that waits for captures keeps its timing.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    private readonly Dictionary<int, int> _requests = new();
    private int _nextId;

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
