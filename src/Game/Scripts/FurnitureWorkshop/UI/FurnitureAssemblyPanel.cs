using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The assembly stage's panel: the parts are dragged in the scene, so it only shows and hides.</summary>
public sealed class FurnitureAssemblyPanel : Behaviour
{
    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);
}
