namespace Calderwynfield.Engine;

/// <summary>
/// What image effects and off-screen captures ask of the renderer: draw one image into another, render a camera
/// once, and read a target's pixels back. The desktop renderer installs its own; headless runs use
/// <see cref="SoftwareRenderTargets"/>.
/// </summary>
public interface IRenderTargetBackend
{
    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen). With a material,
    /// the material's shader pass <paramref name="pass"/> draws, with the source bound as "_MainTex" (the source may
    /// be null for passes that read only the camera's depth and normals); without one, the source is copied,
    /// bilinearly scaled when the sizes differ.
    /// </summary>
    void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Renders the camera once into its target texture (or the screen when it has none), effects included.</summary>
    void RenderCamera(Camera camera);

    /// <summary>
    /// Reads the block of <paramref name="width"/> × <paramref name="height"/> pixels whose bottom-left corner is
    /// (<paramref name="x"/>, <paramref name="y"/>) from the target (null: the screen), rows from the bottom up.
    /// </summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);
}
