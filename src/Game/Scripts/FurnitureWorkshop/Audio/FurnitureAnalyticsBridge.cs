/*
 * Follows the truck's static accepted event while the component is enabled and passes over cargo
 * that is not furniture. Each piece gets a key, and the set of keys seen keeps a repeated event
 * from being logged as a second sale. Keys are recorded even while debug logs are off.
 */
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Writes one developer line per piece of furniture sold into a timber truck.</summary>
public sealed class FurnitureAnalyticsBridge : Behaviour
{
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>
    /// Not cleared on disable, so a piece reported earlier still counts as a duplicate after the
    /// component is enabled again.
    /// </summary>
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public void HandleCarryableAccepted(TimberTruckContainer? truck, Carryable? item, int reward, int loadUnits)
    {
        if (item is not FurnitureCarryable furniture)
        {
            return;
        }

        // A blank unique id falls back to the instance id, so two pieces without ids are not taken
        // for one.
        var key = string.IsNullOrWhiteSpace(furniture.UniqueId)
            ? furniture.GetInstanceID().ToString(CultureInfo.InvariantCulture)
            : furniture.UniqueId;
        if (!_reportedKeys.Add(key))
        {
            Log("Furniture sold event ignored as duplicate. Recipe: " + furniture.RecipeId);
            return;
        }

        Log(string.Format(CultureInfo.InvariantCulture, "Furniture sold. Recipe: {0}, Reward: {1}, LoadUnits: {2}", furniture.RecipeId, reward, loadUnits));
    }

    protected override void OnEnable() => TimberTruckContainer.OnAnyCarryableAccepted += HandleCarryableAccepted;

    protected override void OnDisable() => TimberTruckContainer.OnAnyCarryableAccepted -= HandleCarryableAccepted;

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureAnalyticsBridge:" + name + "] " + message, this);
        }
    }
}
