namespace Calderwynfield.Engine;

/// <summary>Draws nothing and supports every shader: scenes keep all their render data without a GL context.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static NullRenderBackend Instance { get; } = new();

    /// <inheritdoc />
    public string Name => "null";

    /// <inheritdoc />
    public bool IsShaderSupported(string shaderName) => true;

    /// <inheritdoc />
    public void ReleaseMesh(Mesh mesh)
    {
    }

    /// <inheritdoc />
    public void ReleaseTexture(Texture texture)
    {
    }
}
