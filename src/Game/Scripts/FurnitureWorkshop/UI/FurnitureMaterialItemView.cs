/*
 * Draws one selectable finish and reports clicks on it through the callback given to Initialize. A
 * click does not change the button's own look: the owner decides which button is selected and
 * calls ApplySelectedState on it. Initialize must come first, because it stores the scale,
 * duration and ease that later state changes read. At most one scale tween is tracked at a time,
 * and it is killed before a new state is applied and when the view is disabled or destroyed.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// One material button: the finish's name and tinted icon; the selected button shows its outline and grows a
/// little (a short tween on unscaled time, so it also runs while the game is paused).
/// </summary>
public sealed class FurnitureMaterialItemView : Behaviour
{
    public const float DefaultSelectionScaleDuration = 0.12f;
    public const float DefaultSelectedScale = 1.05f;

    [SerializeField] private Text? _nameText;
    [SerializeField] private Image? _iconImage;
    [SerializeField] private Image? _outlineImage;
    [SerializeField] private RectTransform? _scaleRoot;
    [SerializeField] private Button? _button;

    private Action<FurnitureMaterialConfig?>? _onSelected;
    private FurnitureMaterialConfig? _material;
    private Tween? _selectionScaleTween;
    private float _selectionScaleDuration = DefaultSelectionScaleDuration;
    private float _selectedScale = DefaultSelectedScale;
    private Ease _selectionScaleEase = Ease.OutQuad;
    /// <summary>
    /// Records whether HandleClicked is attached, so repeated enabling cannot add it twice and
    /// report one press several times.
    /// </summary>
    private bool _isListening;

    public Text? NameText { get => _nameText; set => _nameText = value; }

    public Image? IconImage { get => _iconImage; set => _iconImage = value; }

    public Image? OutlineImage { get => _outlineImage; set => _outlineImage = value; }

    /// <summary>The rectangle scaled on selection; the button's own when unset.</summary>
    public RectTransform? ScaleRoot { get => _scaleRoot; set => _scaleRoot = value; }

    public Button? Button { get => _button; set => _button = value; }

    public FurnitureMaterialConfig? Material => _material;

    /// <summary>The material's id; empty without a material.</summary>
    public string MaterialId => _material?.MaterialId ?? string.Empty;

    /// <summary>True while the selection tween runs.</summary>
    public bool IsAnimating => _selectionScaleTween is { } tween && tween.IsActive();

    public void Initialize(FurnitureMaterialConfig? material, bool isSelected, float selectedScale, float selectionScaleDuration, Ease selectionScaleEase,
        Action<FurnitureMaterialConfig?>? onSelected)
    {
        _material = material;
        _onSelected = onSelected;
        _selectedScale = selectedScale;
        _selectionScaleDuration = selectionScaleDuration;
        _selectionScaleEase = selectionScaleEase;
        // An assigned rectangle is kept; without one the lookup happens here, so before Initialize
        // a state change may reach just the outline.
        _scaleRoot ??= GetComponent<RectTransform>();

        if (_nameText is not null)
        {
            _nameText.text = material is null ? string.Empty : Localization.Get(material.DisplayName);
        }

        if (_iconImage is not null)
        {
            _iconImage.sprite = material?.Icon;
            _iconImage.color = material?.IconColor ?? Color.clear;
            // An image without a sprite would draw as a plain coloured rectangle, so it is
            // switched off when there is no icon.
            _iconImage.enabled = material?.Icon is not null;
        }

        // Placed last because it reads the scale settings and root stored above; a new button
        // takes its state at once, without a tween.
        ApplySelectedState(isSelected, false);
    }

    public void ApplySelectedState(bool isSelected) => ApplySelectedState(isSelected, true);

    /// <summary>Outline on exactly when selected; the scale goes to the selected scale (or 1), tweened when asked and needed.</summary>
    public void ApplySelectedState(bool isSelected, bool animate)
    {
        if (_outlineImage is not null)
        {
            _outlineImage.enabled = isSelected;
        }

        var target = isSelected ? _selectedScale : 1f;
        // The old tween has to stop first, or it would keep writing its own target scale over the
        // new one.
        KillTween();
        if (_scaleRoot is not { } root)
        {
            return;
        }

        // The scale is kept uniform, so X stands for all axes. With a selected scale of 1.05, a
        // button at 1 tweens up to 1.05, while one already at 1.05 skips the tween and is simply
        // set.
        var current = root.localScale.X;
        if (animate && _selectionScaleDuration > 0f && !Mathf.Approximately(current, target))
        {
            _selectionScaleTween = root.DOScale(target, _selectionScaleDuration).SetEase(_selectionScaleEase).SetUpdate(true)
                .OnComplete(() =>
                {
                    // Clearing the field makes IsAnimating false, and the exact target is then
                    // written so that no rounding from the easing remains.
                    _selectionScaleTween = null;
                    root.localScale = new Vector3(target);
                });
            return;
        }

        root.localScale = new Vector3(target);
    }

    private void HandleClicked() => _onSelected?.Invoke(_material);

    private void KillTween()
    {
        if (_selectionScaleTween is { } tween)
        {
            // The field is emptied before the kill, so code run by the kill already sees no active
            // tween.
            _selectionScaleTween = null;
            tween.Kill();
        }
    }

    protected override void OnEnable()
    {
        if (_button is not null && !_isListening)
        {
            _button.onClick.AddListener(HandleClicked);
            _isListening = true;
        }
    }

    protected override void OnDisable()
    {
        if (_button is not null && _isListening)
        {
            _button.onClick.RemoveListener(HandleClicked);
            _isListening = false;
        }

        // A tween is not bound to the enabled state of this component, so it is ended here by
        // hand.
        KillTween();
    }

    protected override void OnDestroy() => KillTween();
}
