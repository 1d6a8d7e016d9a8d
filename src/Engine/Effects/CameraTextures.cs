namespace Calderwynfield.Engine;

/// <summary>
/// The global shader textures a camera supplies to its effects when its <see cref="Camera.depthTextureMode"/>
/// asks for them: the renderer draws them with the scene and sets them with <see cref="Shader.SetGlobalTexture"/>.
/// </summary>
public static class CameraTextures
{
    /// <summary>Scene depth, 0 at the near plane to 1 at the far plane (with <see cref="DepthTextureMode.Depth"/>).</summary>
    public const string DepthTextureName = "_CameraDepthTexture";

    /// <summary>View-space normals in rgb and depth in a (with <see cref="DepthTextureMode.DepthNormals"/>).</summary>
    public const string DepthNormalsTextureName = "_CameraDepthNormalsTexture";
}
