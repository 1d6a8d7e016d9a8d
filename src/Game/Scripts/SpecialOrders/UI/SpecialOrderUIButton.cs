/*
 * Passes clicks on a HUD button on as OnClicked and shows or hides the button on request. The
 * decision when to show it lies with SpecialOrdersUIController.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The HUD button that opens and closes the order overlay.</summary>
public sealed class SpecialOrderUIButton : Behaviour
{
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _button;

    public event Action? OnClicked;

    public Button? Button => _button;
    public CanvasGroup? CanvasGroup => _canvasGroup;

    public void Configure(CanvasGroup? group, Button? button) => (_canvasGroup, _button) = (group, button);

    protected override void OnEnable() => _button?.onClick.AddListener(Click);

    protected override void OnDisable() => _button?.onClick.RemoveListener(Click);

    /// <summary>
    /// Reads the same source that SetVisible writes: the canvas group's alpha if there is one,
    /// otherwise the button object's active flag. Change both together, or the answer no longer
    /// matches what was set.
    /// </summary>
    public bool IsVisible => _canvasGroup is not null ? _canvasGroup.alpha > 0f : _button is not null && _button.gameObject.activeSelf;

    public void SetVisible(bool visible)
    {
        if (_canvasGroup is not null)
        {
            SpecialOrderWindowLook.Apply(_canvasGroup, visible);
        }
        else
        {
            _button?.gameObject.SetActive(visible);
        }
    }

    private void Click() => OnClicked?.Invoke();
}
