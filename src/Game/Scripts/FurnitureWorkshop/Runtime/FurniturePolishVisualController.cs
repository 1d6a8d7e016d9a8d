using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>For authored objects: shows the polished or the unpolished material in one slot of each target renderer.</summary>
public sealed class FurniturePolishVisualController : Behaviour
{
    [SerializeField] private Renderer?[] _targetRenderers = [];
    [SerializeField] private Material? _unpolishedMaterial;
    [SerializeField] private Material? _polishedMaterial;
    [SerializeField] private int _materialIndex;

    public Renderer?[] TargetRenderers { get => _targetRenderers; set => _targetRenderers = value ?? []; }

    public Material? UnpolishedMaterial { get => _unpolishedMaterial; set => _unpolishedMaterial = value; }

    public Material? PolishedMaterial { get => _polishedMaterial; set => _polishedMaterial = value; }

    public int MaterialIndex { get => _materialIndex; set => _materialIndex = value; }

    /// <summary>Puts the polished (or unpolished) material at the index; a missing material, renderer or index is skipped.</summary>
    public void Apply(bool wasPolished)
    {
        var material = wasPolished ? _polishedMaterial : _unpolishedMaterial;
        if (material is null)
        {
            return;
        }

        foreach (var renderer in _targetRenderers)
        {
            if (renderer is null || !Alive(renderer))
            {
                continue;
            }

            var materials = renderer.sharedMaterials;
            if (_materialIndex < 0 || _materialIndex >= materials.Length)
            {
                continue;
            }

            materials[_materialIndex] = material;
            renderer.sharedMaterials = materials;
        }
    }
}
