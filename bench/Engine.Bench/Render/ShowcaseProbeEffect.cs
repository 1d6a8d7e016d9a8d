using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>A post effect that runs whatever the diagnostics hand it (to look at one shader's passes in the showcase).</summary>
public sealed class ShowcaseProbeEffect : Behaviour, IImageEffect
{
    /// <summary>Writes the destination from the source; null copies.</summary>
    public Action<RenderTexture, RenderTexture?>? Render;

    /// <inheritdoc />
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Render is { } r)
        {
            r(source, destination);
        }
        else
        {
            Graphics.Blit(source, destination);
        }
    }
}
