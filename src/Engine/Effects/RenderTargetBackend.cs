namespace Calderwynfield.Engine;

/// <summary>The installed render-target back-end; the software one unless a host installs another.</summary>
public static class RenderTargetBackend
{
    private static IRenderTargetBackend? _current;

    static RenderTargetBackend() => EngineReset.Register(static () => _current = null);

    /// <summary>The back-end in use (never null). Setting null goes back to the software one.</summary>
    public static IRenderTargetBackend Current
    {
        get => _current ??= new SoftwareRenderTargets { Record = false };
        set => _current = value;
    }
}
