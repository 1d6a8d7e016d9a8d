/*
 * Relays a click on the Done button to whoever subscribed to OnDoneClicked, and keeps no recipe or
 * progress itself. Show activates the panel, relabels the button and makes it pressable again; the
 * click listener is tied to OnEnable and OnDisable, so clicks are forwarded just while the panel
 * is enabled.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>The last panel: the finished piece turns in the preview and Done sends it to the output point.</summary>
public sealed class FurnitureFinalPreviewPanel : Behaviour
{
    [SerializeField] private Button? _doneButton;
    [SerializeField] private Text? _doneButtonText;

    public event Action? OnDoneClicked;

    public Button? DoneButton { get => _doneButton; set => _doneButton = value; }

    public Text? DoneButtonText { get => _doneButtonText; set => _doneButtonText = value; }

    public void Show(FurnitureRecipeConfig? recipe)
    {
        gameObject.SetActive(true);
        if (_doneButtonText is not null)
        {
            _doneButtonText.text = Localization.Get(FurnitureSimpleStagePanel.ContinueKey);
        }

        // Undoes an earlier SetDoneInteractable(false), which would otherwise carry over to the
        // next showing.
        SetDoneInteractable(true);
    }

    public void SetDoneInteractable(bool isInteractable)
    {
        if (_doneButton is not null)
        {
            _doneButton.interactable = isInteractable;
        }
    }

    public void Hide() => gameObject.SetActive(false);

    private void HandleDone() => OnDoneClicked?.Invoke();

    protected override void OnEnable() => _doneButton?.onClick.AddListener(HandleDone);

    protected override void OnDisable() => _doneButton?.onClick.RemoveListener(HandleDone);
}
