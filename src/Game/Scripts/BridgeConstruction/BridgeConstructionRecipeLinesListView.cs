using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The rows of the bridge's recipe lines, made from a template as needed and reused; rows are never destroyed.</summary>
public sealed class BridgeConstructionRecipeLinesListView : Behaviour
{
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private BridgeConstructionRecipeLineItemView? _itemTemplate;
    private readonly List<BridgeConstructionRecipeLineItemView> _spawnedItems = new();

    public Transform? ItemsRoot
    {
        get => _itemsRoot;
        set => _itemsRoot = value;
    }

    public BridgeConstructionRecipeLineItemView? ItemTemplate
    {
        get => _itemTemplate;
        set => _itemTemplate = value;
    }

    public IReadOnlyList<BridgeConstructionRecipeLineItemView> SpawnedItems => _spawnedItems;

    /// <summary>Row i shows line i; rows beyond the lines are hidden. Nothing binds to nothing: every row hidden.</summary>
    public void Bind(IReadOnlyList<BridgeConstructionRecipeLineProgressViewData>? lines)
    {
        var count = lines?.Count ?? 0;
        if (count > _spawnedItems.Count && _itemTemplate is not null && _itemsRoot is not null && Alive(_itemsRoot))
        {
            if (_itemsRoot.gameObject.IsTemplateAsset)
            {
                Debug.LogError($"[{nameof(BridgeConstructionRecipeLinesListView)}:{name}] The items root belongs to a template, not to a loaded scene; no rows are made.", this);
            }
            else
            {
                while (_spawnedItems.Count < count)
                {
                    var row = Instantiate(_itemTemplate, _itemsRoot);
                    row.gameObject.name = "Line " + _spawnedItems.Count;
                    _spawnedItems.Add(row);
                }
            }
        }

        for (var i = 0; i < _spawnedItems.Count; i++)
        {
            var row = _spawnedItems[i];
            if (!Alive(row))
            {
                continue;
            }

            if (i < count)
            {
                row.Bind(lines![i]);
            }
            else
            {
                row.gameObject.SetActive(false);
            }
        }
    }
}
