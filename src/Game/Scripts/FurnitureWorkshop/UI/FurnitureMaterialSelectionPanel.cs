/*
 * Builds a row of finish buttons for one slot, keeps the chosen one marked and passes choices on
 * through events. Show stores the slot and selected id, activates the panel and rebuilds the
 * buttons; a coroutine repeats the marking one frame later, after layout. A press goes from the
 * item view to HandleItemSelected, which updates the id, moves the mark and raises
 * OnMaterialSelected. The buttons are recreated on each Show and removed by Hide, so references to
 * them should not be held across those calls.
 */
using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The material step: the current slot's name, one button per allowed finish (the session's one marked) and the
/// Next button. A press marks the button and reports the material; the panel keeps no choice of its own beyond
/// which button to mark.
/// </summary>
public sealed class FurnitureMaterialSelectionPanel : Behaviour
{
    public const string NextKey = "Furniture_UI_Polishing_Continue";

    [SerializeField] private Text? _slotNameText;
    [SerializeField] private Transform? _itemsRoot;
    [SerializeField] private FurnitureMaterialItemView? _itemTemplate;
    [SerializeField] private Button? _nextButton;
    [SerializeField] private Text? _nextButtonText;
    [SerializeField] private Ease _selectionScaleEase = Ease.OutQuad;
    [SerializeField] private float _selectedItemScale = FurnitureMaterialItemView.DefaultSelectedScale;
    [SerializeField] private float _selectionScaleDuration = FurnitureMaterialItemView.DefaultSelectionScaleDuration;

    private readonly List<FurnitureMaterialItemView> _items = new();
    private FurnitureMaterialSlotConfig? _slot;
    private Coroutine? _deferredRefresh;
    /// <summary>
    /// Compared by ordinal match with the buttons' ids; an id that no button carries leaves them
    /// all unmarked.
    /// </summary>
    private string _selectedMaterialId = string.Empty;
    private bool _isListening;

    /// <summary>A material button was pressed.</summary>
    public event Action<FurnitureMaterialConfig>? OnMaterialSelected;

    /// <summary>The Next button was pressed.</summary>
    public event Action? OnNextClicked;

    public Text? SlotNameText { get => _slotNameText; set => _slotNameText = value; }

    public Transform? ItemsRoot { get => _itemsRoot; set => _itemsRoot = value; }

    public FurnitureMaterialItemView? ItemTemplate { get => _itemTemplate; set => _itemTemplate = value; }

    public Button? NextButton { get => _nextButton; set => _nextButton = value; }

    public Text? NextButtonText { get => _nextButtonText; set => _nextButtonText = value; }

    public IReadOnlyList<FurnitureMaterialItemView> Items => _items;

    public string SelectedMaterialId => _selectedMaterialId;

    /// <summary>True while the refresh after the first layout pass is waiting.</summary>
    public bool IsDeferredRefreshPending => _deferredRefresh is not null;

    public void Show(FurnitureMaterialSlotConfig? slot, string? selectedMaterialId)
    {
        _slot = slot;
        _selectedMaterialId = selectedMaterialId ?? string.Empty;
        // Activation comes before Rebuild, since a coroutine can be started only on an active
        // object.
        gameObject.SetActive(true);
        if (_slotNameText is not null)
        {
            _slotNameText.text = slot is null ? string.Empty : Localization.Get(slot.DisplayName);
        }

        if (_nextButtonText is not null)
        {
            _nextButtonText.text = Localization.Get(NextKey);
        }

        Rebuild();
    }

    public void Hide()
    {
        Clear();
        gameObject.SetActive(false);
    }

    /// <summary>Marks the button of the stored material, animated.</summary>
    public void RefreshSelectionState() => ApplySelection(true);

    private void Rebuild()
    {
        Clear();
        if (_slot?.AllowedMaterials is not { } allowed || _itemsRoot is null || _itemTemplate is null)
        {
            return;
        }

        foreach (var material in allowed)
        {
            if (material is null)
            {
                continue;
            }

            var item = Instantiate(_itemTemplate, _itemsRoot);
            item.name = "Material " + material.MaterialId;
            item.gameObject.SetActive(true);
            // Each button starts unselected; ApplySelection sets the mark once the whole list
            // exists.
            item.Initialize(material, false, _selectedItemScale, _selectionScaleDuration, _selectionScaleEase, HandleItemSelected);
            _items.Add(item);
        }

        ApplySelection(false);
        // With an inactive parent the panel is still not active in the hierarchy, so the deferred
        // pass is left out and the marking just applied stands.
        if (gameObject.activeInHierarchy)
        {
            _deferredRefresh = StartCoroutine(RefreshAfterLayout());
        }
    }

    /// <summary>The layout groups size the buttons in the first frame: the marking is put on again after it.</summary>
    private IEnumerator RefreshAfterLayout()
    {
        // Waiting here first also means the handle from StartCoroutine is stored before the last
        // line of this routine clears it.
        yield return null;
        // Forces pending layout to finish now, so the marking is applied to buttons at their final
        // size.
        Canvas.ForceUpdateCanvases();
        ApplySelection(false);
        _deferredRefresh = null;
    }

    /// <summary>
    /// Unmarks the others first and marks the match last. If two buttons carry the same id, the
    /// later one gets the mark. Animation is used for presses and RefreshSelectionState, not while
    /// the list is being built.
    /// </summary>
    private void ApplySelection(bool animate)
    {
        FurnitureMaterialItemView? selected = null;
        foreach (var item in _items)
        {
            if (string.Equals(item.MaterialId, _selectedMaterialId, StringComparison.Ordinal))
            {
                selected = item;
            }
            else
            {
                item.ApplySelectedState(false, animate);
            }
        }

        selected?.ApplySelectedState(true, animate);
    }

    private void HandleItemSelected(FurnitureMaterialConfig? material)
    {
        if (material is null)
        {
            return;
        }

        // The id and the mark are updated before the event, so a subscriber reading
        // SelectedMaterialId gets the new choice, and one that calls Show again is not overwritten
        // afterwards.
        _selectedMaterialId = material.MaterialId;
        ApplySelection(true);
        OnMaterialSelected?.Invoke(material);
    }

    private void HandleNextClicked() => OnNextClicked?.Invoke();

    private void Clear()
    {
        // Stopped before the list is emptied, so no delayed pass from the previous list runs on
        // the next one.
        StopDeferredRefresh();
        _items.Clear();
        if (_itemsRoot is null || !Alive(_itemsRoot))
        {
            return;
        }

        // Removes every child of the root, not just the buttons in _items. Anything that must
        // survive a rebuild, the item template included, has to live outside this root.
        for (var i = _itemsRoot.childCount - 1; i >= 0; i--)
        {
            var child = _itemsRoot.GetChild(i).gameObject;
            // Destroy takes effect only at the end of the frame; deactivating hides the old button
            // at once and keeps it out of the layout of the new ones.
            child.SetActive(false);
            Destroy(child);
        }
    }

    private void StopDeferredRefresh()
    {
        if (_deferredRefresh is { } routine)
        {
            _deferredRefresh = null;
            StopCoroutine(routine);
        }
    }

    protected override void OnEnable()
    {
        if (_nextButton is not null && !_isListening)
        {
            _nextButton.onClick.AddListener(HandleNextClicked);
            _isListening = true;
        }
    }

    protected override void OnDisable()
    {
        if (_nextButton is not null && _isListening)
        {
            _nextButton.onClick.RemoveListener(HandleNextClicked);
            _isListening = false;
        }

        // Deactivating the object ends its coroutines but leaves the stored handle; clearing it
        // here keeps IsDeferredRefreshPending truthful, and also covers disabling the component
        // alone.
        StopDeferredRefresh();
    }
}
