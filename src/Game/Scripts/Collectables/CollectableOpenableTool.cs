using Calderwynfield.Common;
using Calderwynfield.Systems;

namespace Calderwynfield.Collectables;

/// <summary>
/// A tool that shows only when something opens it: 2 s after it is enabled, at every load of the save document and
/// on a new day it hides, until <see cref="Activate"/> is called again. Collecting it credits nothing.
/// </summary>
public class CollectableOpenableTool : Collectable
{
    private const string HideKey = nameof(CollectableOpenableTool) + ".Hide";

    /// <summary>A new day began: the tool hides.</summary>
    /// <summary>Seconds the opened tool stays in sight after it is switched on.</summary>
    public const float HideDelay = 2f;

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
