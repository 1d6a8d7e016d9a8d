using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// A list of recipe-line rows made from a template under a root. It grows to the longest list it was bound to and
/// never destroys a row: rows past the records are hidden.
/// </summary>
public sealed class HouseConstructionRecipeLinesListView : Behaviour
{
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private HouseConstructionRecipeLineItemView? _itemTemplate;
    private readonly List<HouseConstructionRecipeLineItemView?> _spawnedItems = new();

    /// <summary>Sets the parent of the rows and the row template (either may be missing).</summary>
    public void Configure(Transform? itemsRoot, HouseConstructionRecipeLineItemView? itemTemplate)
    {
        _itemsRoot = itemsRoot;
        _itemTemplate = itemTemplate;
    }

    /// <summary>The rows made so far, in order.</summary>
    public IReadOnlyList<HouseConstructionRecipeLineItemView?> SpawnedItems => _spawnedItems;

    /// <summary>Binds row i to record i, making rows as needed, and hides the rows past the records; a missing list counts as empty.</summary>
    public void Bind(IReadOnlyList<HouseConstructionRecipeLineProgressViewData>? records)
    {
        var count = records?.Count ?? 0;
        if (_itemsRoot is not null && Alive(_itemsRoot) && _itemTemplate is not null && Alive(_itemTemplate))
        {
            while (_spawnedItems.Count < count)
            {
                _spawnedItems.Add(Instantiate(_itemTemplate, _itemsRoot));
            }
        }

        for (var i = 0; i < _spawnedItems.Count; i++)
        {
            var row = _spawnedItems[i];
            if (row is null || !Alive(row))
            {
                continue;
            }

            if (i < count)
            {
                row.Bind(records![i]);
            }
            else if (row.gameObject.activeSelf)
            {
                row.gameObject.SetActive(false);
            }
        }
    }
}
