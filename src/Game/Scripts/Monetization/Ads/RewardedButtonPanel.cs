using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Monetization;

/// <summary>
/// The reusable watch-an-advertisement button of one rewarded placement. Its owner activates it with the action to
/// run on reward; the panel shows its label, the advertisement icon and a moving shine, and a click starts the
/// rewarded request. Owners learn the outcome from the advertisement service's events.
/// </summary>
public sealed class RewardedButtonPanel : Behaviour
{
    /// <summary>The material property that places the shine band.</summary>
    public const string ShineLocationName = "_ShineLocation";

    /// <summary>Where the shine starts a sweep.</summary>
    public const float ShineStart = -0.25f;

    /// <summary>How far the shine moves per second of game time.</summary>
    public const float ShineSpeed = 0.2f;

    /// <summary>The text key prefix of the label; the placement's name follows.</summary>
    public const string LabelKeyPrefix = "Rewarded_";

    /// <summary>The id of the material property "_ShineLocation".</summary>
    public static readonly int ShineLocation = Shader.PropertyToID(ShineLocationName);

    [SerializeField] private RewardedPlacementTypes _placementType;
    [SerializeField] private Button? _rewardedButton;
    [SerializeField] private Image? _rewardedButtonImage;
    [SerializeField] private Image? _rewardedIcon;
    [SerializeField] private AdIconsConfig? _iconsConfig;
    [SerializeField] private Text? _rewardedButtonText;

    private bool _isActive;
    private bool _isShining;
    private Action? _actionOnSuccess;
    private Material? _shineMaterial;
    private float _shineEffect = ShineStart;
    private bool _clickBound;

    /// <summary>Raised when a click starts a rewarded request.</summary>
    public event Action? OnRewardRequested;

    /// <summary>The placement this button requests.</summary>
    public RewardedPlacementTypes PlacementType
    {
        get => _placementType;
        set => _placementType = value;
    }

    /// <summary>True while the panel offers its button.</summary>
    public bool IsActive => _isActive;

    /// <summary>The current shine position.</summary>
    public float ShineEffect => _shineEffect;

    /// <summary>The panel's own copy of the button image's material, made on the first activation.</summary>
    public Material? ShineMaterial => _shineMaterial;

    public Button? RewardedButton => _rewardedButton;

    public Text? Label => _rewardedButtonText;

    /// <summary>Wires the parts (the builder does this before the panel wakes).</summary>
    public void Configure(RewardedPlacementTypes placement, Button button, Image buttonImage, Text label, Image? icon,
        AdIconsConfig? iconsConfig)
    {
        _placementType = placement;
        _rewardedButton = button;
        _rewardedButtonImage = buttonImage;
        _rewardedButtonText = label;
        _rewardedIcon = icon;
        _iconsConfig = iconsConfig;
    }

    protected override void Awake()
    {
        if (_rewardedButton is not null)
        {
            _rewardedButton.onClick.AddListener(OnClick);
            _clickBound = true;
            if (!_isActive)
            {
                _rewardedButton.gameObject.SetActive(false);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_clickBound && _rewardedButton is not null)
        {
            _rewardedButton.onClick.RemoveListener(OnClick);
        }

        _clickBound = false;
        _isActive = false;
    }

    /// <summary>
    /// Offers the button with <paramref name="actionOnSuccess"/> as its reward. False and nothing changes when it is
    /// already active; false and hidden when no rewarded advertisement can be shown now, unless
    /// <paramref name="keepButtonVisibleWhenRewardedUnavailable"/>.
    /// </summary>
    public bool TryToActivate(Action? actionOnSuccess, string? prefix, string? postfix, string? overrideText,
        bool keepButtonVisibleWhenRewardedUnavailable)
    {
        if (_isActive)
        {
            return false;
        }

        if (!CanShowRewarded() && !keepButtonVisibleWhenRewardedUnavailable)
        {
            Deactivate();
            return false;
        }

        Activate(actionOnSuccess, prefix, postfix, overrideText);
        return true;
    }

    /// <summary>Inactive, button hidden; the shine stops on the next frame.</summary>
    public void Deactivate()
    {
        _isActive = false;
        if (_rewardedButton is not null && Alive(_rewardedButton))
        {
            _rewardedButton.gameObject.SetActive(false);
        }
    }

    /// <summary>The label for the placement: the override text, else prefix, the localised placement text and postfix.</summary>
    public string BuildLabel(string? prefix, string? postfix, string? overrideText)
    {
        if (!string.IsNullOrWhiteSpace(overrideText))
        {
            return overrideText;
        }

        var label = string.IsNullOrEmpty(prefix) ? string.Empty : prefix + " ";
        label += Localization.Get(LabelKeyPrefix + _placementType);
        if (!string.IsNullOrEmpty(postfix))
        {
            label += " " + postfix;
        }

        return label;
    }

    private void Activate(Action? actionOnSuccess, string? prefix, string? postfix, string? overrideText)
    {
        _isActive = true;
        _actionOnSuccess = actionOnSuccess;
        if (_rewardedIcon is not null && _iconsConfig is not null)
        {
            _rewardedIcon.sprite = _iconsConfig.AdIcon;
        }

        var label = BuildLabel(prefix, postfix, overrideText);
        if (_shineMaterial is null && _rewardedButtonImage is not null)
        {
            _shineMaterial = _rewardedButtonImage.material is { } source ? new Material(source) : new Material(UiShaders.Shine);
            _rewardedButtonImage.material = _shineMaterial;
        }

        if (!gameObject.activeInHierarchy)
        {
            return;
        }

        _shineMaterial?.SetFloat(ShineLocation, 0f);
        if (_rewardedButtonText is not null)
        {
            _rewardedButtonText.text = label;
        }

        if (_rewardedButton is not null)
        {
            _rewardedButton.gameObject.SetActive(true);
        }

        _isShining = true;
    }

    /// <summary>The shine routine: every frame while active the band moves on, wrapping from 1 back to the start.</summary>
    protected override void Update()
    {
        if (!_isShining)
        {
            return;
        }

        if (!_isActive)
        {
            _isShining = false;
            return;
        }

        _shineMaterial?.SetFloat(ShineLocation, _shineEffect);
        _shineEffect += ShineSpeed * Time.deltaTime;
        if (_shineEffect >= 1f)
        {
            _shineEffect = ShineStart;
        }
    }

    private static bool CanShowRewarded() => AdsSystem.Instance is { } ads && Alive(ads) && ads.CanShowRewardedOrUseSkipAds();

    private void OnClick()
    {
        var ads = AdsSystem.Instance;
        if (ads is null || !Alive(ads))
        {
            return;
        }

        if (ads.CanShowRewardedOrUseSkipAds())
        {
            Deactivate();
            OnRewardRequested?.Invoke();
        }

        ads.TryToShowRewarded(_placementType, _actionOnSuccess);
    }
}
