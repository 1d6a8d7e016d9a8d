namespace Calderwynfield.Engine;

/// <summary>
/// A post effect: a behaviour on a camera's object that turns the rendered image into the next one. Effects run
/// after the camera has drawn, in the order of the components on the object; each must write its destination
/// (with <see cref="Graphics.Blit(RenderTexture?, RenderTexture?, Material?, int)"/>, copying when it cannot run).
/// </summary>
public interface IImageEffect
{
    /// <summary>Writes <paramref name="destination"/> (null: the screen) from <paramref name="source"/>.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>
    /// True while the effect would only copy its input (switched off in its own settings): the chain then leaves
    /// it out, which saves a full-screen copy and, when no other effect runs, the off-screen image.
    /// </summary>
    bool PassesThrough => false;
}
