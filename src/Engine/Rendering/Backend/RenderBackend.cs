namespace Calderwynfield.Engine;

/// <summary>The installed render back-end; the null one unless a host installs another.</summary>
public static class RenderBackend
{
    private static IRenderBackend _current = NullRenderBackend.Instance;

    /// <summary>The back-end in use (never null).</summary>
    public static IRenderBackend Current
    {
        get => _current;
        set => _current = value ?? NullRenderBackend.Instance;
    }
}
