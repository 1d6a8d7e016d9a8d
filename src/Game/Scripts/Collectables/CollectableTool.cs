namespace Calderwynfield.Collectables;

/// <summary>A tool lying in the world, collectable from its first frame; collecting it credits nothing.</summary>
public class CollectableTool : Collectable
{
    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        Activate();
        EnableActiveState();
    }

    protected override void AddToResources()
    {
    }
}
