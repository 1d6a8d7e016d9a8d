using Calderwynfield.Engine;

namespace Calderwynfield.SpecialOrders;

/// <summary>The rows of an order's lines, made from a template as needed and reused; rows are never destroyed.</summary>
public sealed class SpecialOrderLinesListView : Behaviour
{
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private SpecialOrderLineItemView? _itemTemplate;
    private readonly List<SpecialOrderLineItemView?> _spawnedItems = new();

    public Transform? ItemsRoot { get => _itemsRoot; set => _itemsRoot = value; }
    public SpecialOrderLineItemView? ItemTemplate { get => _itemTemplate; set => _itemTemplate = value; }
    public IReadOnlyList<SpecialOrderLineItemView?> SpawnedItems => _spawnedItems;

    public void Bind(IReadOnlyList<SpecialOrderLineData>? lines)
    {
        var required = lines?.Count ?? 0;
        if (_itemTemplate is not null && _itemsRoot is not null)
        {
            while (_spawnedItems.Count < required)
            {
                var row = Instantiate(_itemTemplate, _itemsRoot);
                row.gameObject.name = "Line " + _spawnedItems.Count;
                _spawnedItems.Add(row);
            }
        }

        for (var i = 0; i < _spawnedItems.Count; i++)
        {
            var row = _spawnedItems[i];
            if (row is null || !Alive(row))
            {
                continue;
            }

            if (i < required)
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
