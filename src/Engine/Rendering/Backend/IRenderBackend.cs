namespace Calderwynfield.Engine;

/// <summary>
/// What the engine asks of the thing that draws: which shaders it can run and when GPU copies of assets may go.
/// The desktop host installs its renderer; tests and tools run on <see cref="NullRenderBackend"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>True when the back-end can draw with the named shader.</summary>
    bool IsShaderSupported(string shaderName);

    /// <summary>The mesh was destroyed: free its GPU copy.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>The texture was destroyed: free its GPU copy.</summary>
    void ReleaseTexture(Texture texture);
}
