using Calderwynfield.Engine;

namespace Calderwynfield.UI;

/// <summary>
/// A list of rows made from a template under a root, one per record. It grows to the longest list it was bound to
/// and never destroys a row: rows past the records are hidden, and a row destroyed elsewhere is skipped. Nothing is
/// made while the template or the root is missing.
/// </summary>
/// <typeparam name="TRow">The row component.</typeparam>
/// <typeparam name="TData">What one row shows.</typeparam>
public abstract class ReusedRowsListView<TRow, TData> : Behaviour
    where TRow : Behaviour
{
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private TRow? _itemTemplate;
    private readonly List<TRow?> _spawnedItems = new();

    /// <summary>The parent of the rows.</summary>
    public Transform? ItemsRoot
    {
        get => _itemsRoot;
        set => _itemsRoot = value;
    }

    /// <summary>The row every new row is copied from.</summary>
    public TRow? ItemTemplate
    {
        get => _itemTemplate;
        set => _itemTemplate = value;
    }

    /// <summary>The rows made so far, in order.</summary>
    public IReadOnlyList<TRow?> SpawnedItems => _spawnedItems;

    /// <summary>Binds row i to record i, making rows as needed, and hides the rows past the records; a missing list counts as empty.</summary>
    public void Bind(IReadOnlyList<TData>? records)
    {
        var count = records?.Count ?? 0;
        if (count > _spawnedItems.Count && _itemsRoot is not null && Alive(_itemsRoot) && _itemTemplate is not null && Alive(_itemTemplate)
            && MayMakeRowsUnder(_itemsRoot))
        {
            while (_spawnedItems.Count < count)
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

            if (i < count)
            {
                BindRow(row, records![i]);
            }
            else if (row.gameObject.activeSelf)
            {
                row.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>Shows one record in its row.</summary>
    protected abstract void BindRow(TRow row, TData data);

    /// <summary>Whether new rows may be made under <paramref name="itemsRoot"/> (asked only when rows are missing); yes by default.</summary>
    protected virtual bool MayMakeRowsUnder(Transform itemsRoot) => true;
}
