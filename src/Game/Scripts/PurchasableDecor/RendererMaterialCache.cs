using Calderwynfield.Engine;

namespace Calderwynfield.PurchasableDecor;

/// <summary>A renderer of a decoration and its own materials, kept while the ghost look replaces them.</summary>
public sealed class RendererMaterialCache
{
    public RendererMaterialCache(Renderer renderer, Material?[] originalMaterials)
    {
        Renderer = renderer;
        OriginalMaterials = originalMaterials;
    }

    public Renderer Renderer { get; }

    public Material?[] OriginalMaterials { get; }
}
