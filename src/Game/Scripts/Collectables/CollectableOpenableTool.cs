using Calderwynfield.Systems;

namespace Calderwynfield.Collectables;

/// <summary>
/// A tool that shows only when something opens it: 2 s after it is enabled, at every load of the save document and
/// on a new day it hides, until <see cref="Activate"/> is called again. Collecting it credits nothing.
/// </summary>
public class CollectableOpenableTool : Collectable
{
    private const string HideKey = nameof(CollectableOpenableTool) + ".Hide";

    /// <summary>Seconds after it is enabled before the tool hides.</summary>
    public const float HideDelay = 2f;

    /// <summary>A new day began: the tool hides.</summary>
    public void OnNewDay(int dayNumber) => Deactivate();

    protected override void AddToResources()
    {
    }

    protected override void HandleEnabled()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        Invoke(Deactivate, HideDelay, HideKey);
    }

    protected override void HandleDisabled()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        CancelInvoke(HideKey);
    }

    private void OnLoadSave(SaveData data) => Deactivate();
}
