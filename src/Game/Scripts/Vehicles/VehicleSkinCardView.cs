using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// One card of the skin gallery: the skin's picture, and markers for a locked skin, the chosen skin and the skin
/// being previewed. A tap hands the card's skin to the gallery.
/// </summary>
public class VehicleSkinCardView : Behaviour
{
    [SerializeField] private Button? _button;
    [SerializeField] private Image? _previewImage;
    [SerializeField] private GameObject? _lockedMarker;
    [SerializeField] private GameObject? _selectedMarker;
    [SerializeField] private GameObject? _previewMarker;

    private Action<VehicleSkinConfig>? _onClicked;
    private VehicleSkinConfig? _skin;
    private Button? _listenedButton;

    /// <summary>The card's skin.</summary>
    public VehicleSkinConfig? Skin => _skin;

    public Button? Button => _button;

    public Image? PreviewImage => _previewImage;

    public GameObject? LockedMarker => _lockedMarker;

    public GameObject? SelectedMarker => _selectedMarker;

    public GameObject? PreviewMarker => _previewMarker;

    /// <summary>Binds the card to a skin and the gallery's tap handler; the picture shows only with a sprite.</summary>
    public void Initialize(VehicleSkinConfig? skin, Action<VehicleSkinConfig>? onClicked)
    {
        _skin = skin;
        _onClicked = onClicked;
        if (_previewImage is not null && Alive(_previewImage))
        {
            _previewImage.sprite = skin?.PreviewSprite;
            _previewImage.enabled = skin?.PreviewSprite is not null;
        }
    }

    /// <summary>Shows the locked, chosen and previewed markers (the preview one only when not chosen).</summary>
    public void Refresh(bool isUnlocked, bool isSelected, bool isPreviewed)
    {
        SetShown(_lockedMarker, !isUnlocked);
        SetShown(_selectedMarker, isSelected);
        SetShown(_previewMarker, isPreviewed && !isSelected);
    }

    /// <summary>Sets the card's widgets (for cards built at run time) and re-attaches the tap when active.</summary>
    public void ConfigureRuntimeView(Button? button, Image? previewImage, GameObject? lockedMarker, GameObject? selectedMarker,
        GameObject? previewMarker)
    {
        DetachButton();
        _button = button;
        _previewImage = previewImage;
        _lockedMarker = lockedMarker;
        _selectedMarker = selectedMarker;
        _previewMarker = previewMarker;
        if (isActiveAndEnabled)
        {
            AttachButton();
        }
    }

    /// <summary>The tap: the card's skin goes to the gallery.</summary>
    public void OnClick()
    {
        if (_skin is not null)
        {
            _onClicked?.Invoke(_skin);
        }
    }

    protected override void OnValidate() => _button ??= GetComponent<Button>();

    protected override void OnEnable() => AttachButton();

    protected override void OnDisable() => DetachButton();

    private void AttachButton()
    {
        DetachButton();
        if (_button is not null && Alive(_button))
        {
            _button.onClick.AddListener(OnClick);
            _listenedButton = _button;
        }
    }

    private void DetachButton()
    {
        _listenedButton?.onClick.RemoveListener(OnClick);
        _listenedButton = null;
    }

    private static void SetShown(GameObject? marker, bool shown)
    {
        if (marker is not null && Alive(marker) && marker.activeSelf != shown)
        {
            marker.SetActive(shown);
        }
    }
}
