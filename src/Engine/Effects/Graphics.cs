namespace Calderwynfield.Engine;

/// <summary>Full-screen drawing for image effects.</summary>
public static class Graphics
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static RenderTexture? _watched;
    private static bool _watching;
    private static int _watchedWrites;

    static Graphics() => EngineReset.Register(static () =>
    {
        _watched = null;
        _watching = false;
        _watchedWrites = 0;
    });

    /// <summary>Copies the source over the destination (null: the screen), scaled when the sizes differ.</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination) => Draw(source, destination, null, 0);

    /// <summary>
    /// Draws the source into the destination (null: the screen) with the material's shader pass, the source bound
    /// as "_MainTex". A missing material, a destroyed one, an unsupported shader or a pass the shader does not have
    /// copies the image instead, so the destination is always written.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass = 0)
    {
        if (material is null || !EngineObject.Alive(material) || material.shader is not { } shader
            || !EngineObject.Alive(shader) || !shader.isSupported || pass < 0 || pass >= Math.Max(1, shader.passCount))
        {
            Draw(source, destination, null, 0);
            return;
        }

        material.SetTexture(MainTexId, source);
        Draw(source, destination, material, pass);
    }

    /// <summary>Starts counting the writes into one target (the effect chain checks that each effect wrote its output).</summary>
    internal static void Watch(RenderTexture? target)
    {
        _watched = target;
        _watching = true;
        _watchedWrites = 0;
    }

    /// <summary>Stops counting and answers how many writes went into the watched target.</summary>
    internal static int EndWatch()
    {
        _watching = false;
        _watched = null;
        return _watchedWrites;
    }

    private static void Draw(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (source is not null && !EngineObject.Alive(source))
        {
            source = null;
        }

        if (destination is not null && !EngineObject.Alive(destination))
        {
            return;
        }

        if (_watching && ReferenceEquals(destination, _watched))
        {
            _watchedWrites++;
        }

        RenderTargetBackend.Current.Blit(source, destination, material, pass);
    }
}
