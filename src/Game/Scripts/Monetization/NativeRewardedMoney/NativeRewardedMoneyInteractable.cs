using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Monetization;

/// <summary>
/// The money case the player takes (<see cref="InteractionTypes.Take"/>): free the first time, after one rewarded
/// advertisement every later time. It shows its payout under the cursor ("Money case 200$") and, when an
/// advertisement is needed, the advertisement mark and a price of one advertisement. The reward is granted once.
/// </summary>
public class NativeRewardedMoneyInteractable : Interactable
{
    /// <summary>The localisation key of the case's name.</summary>
    public const string CursorKey = "Cursor_NativeRewardedMoneyCase";

    /// <summary>How the cursor shows the name and the payout.</summary>
    public const string CursorFormat = "{0} {1}$";

    private Action? _onRewardSuccessfullyReceived;
    private RewardedPlacementTypes _placementType = RewardedPlacementTypes.NativeRewardedMoney;
    private int _rewardAmount;
    private bool _isInitialized;
    private bool _isInteractionAllowed;
    private bool _isRewardedRequired = true;
    private bool _isRewardGranted;
    private bool _isRewardRequestInProgress;

    /// <summary>An advertisement for this case runs.</summary>
    public bool IsRewardRequestInProgress => _isRewardRequestInProgress;

    /// <summary>This case needs an advertisement before it pays.</summary>
    public bool IsRewardedRequired => _isRewardedRequired;

    /// <summary>The case's reward was handed out.</summary>
    public bool IsRewardGranted => _isRewardGranted;

    public bool IsInteractionAllowed => _isInteractionAllowed;

    public int RewardAmount => _rewardAmount;

    public RewardedPlacementTypes PlacementType => _placementType;

    /// <summary>Initialised, allowed, not yet granted and no advertisement running.</summary>
    public bool CanInteract => _isInitialized && _isInteractionAllowed && !_isRewardGranted && !_isRewardRequestInProgress;

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool ShouldRefreshLookContext => true;

    /// <summary>Sets the handler, the payout shown, whether an advertisement is needed and its placement.</summary>
    public void Initialize(int rewardAmount, Action? onRewardSuccessfullyReceived, bool isRewardedRequired, RewardedPlacementTypes placementType)
    {
        _rewardAmount = Math.Max(0, rewardAmount);
        _onRewardSuccessfullyReceived = onRewardSuccessfullyReceived;
        _isRewardedRequired = isRewardedRequired;
        _placementType = placementType;
        _isInitialized = true;
    }

    /// <summary>Ready at a new place: not granted, no advertisement running, interaction allowed.</summary>
    public void PrepareForSpawn(int rewardAmount, bool isRewardedRequired)
    {
        _rewardAmount = Math.Max(0, rewardAmount);
        _isRewardedRequired = isRewardedRequired;
        _isRewardGranted = false;
        _isRewardRequestInProgress = false;
        SetInteractionAllowed(true);
    }

    /// <summary>Allows the interaction or not; the collider follows.</summary>
    public void SetInteractionAllowed(bool allowed)
    {
        _isInteractionAllowed = allowed;
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = allowed;
        }
    }

    /// <summary>Blocks the interaction, or allows it again unless the reward was granted.</summary>
    public void SetInteractionBlocked(bool blocked) => SetInteractionAllowed(!blocked && !_isRewardGranted);

    /// <summary>Put away: no request, no interaction, no outline.</summary>
    public void HideCase()
    {
        _isRewardRequestInProgress = false;
        SetInteractionAllowed(false);
        DisableOutline();
    }

    /// <summary>Hands the reward out once: granted, interaction and outline off, then the handler.</summary>
    public void GrantReward()
    {
        if (_isRewardGranted)
        {
            return;
        }

        _isRewardGranted = true;
        _isRewardRequestInProgress = false;
        SetInteractionAllowed(false);
        DisableOutline();
        _onRewardSuccessfullyReceived?.Invoke();
    }

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        var can = CanInteract;
        interactionType = can ? InteractionTypes.Take : InteractionTypes.Empty;
        return can;
    }

    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        if (interactionType == InteractionTypes.Take && CanInteract && _isRewardedRequired)
        {
            price = new Price { Type = PriceType.Rewarded, Amount = 1 };
            return true;
        }

        price = null;
        return false;
    }

    public override CursorIconTypes GetCursorIconType(InteractionTypes interactionType) =>
        interactionType == InteractionTypes.Take && _isRewardedRequired ? CursorIconTypes.Ad : base.GetCursorIconType(interactionType);

    public override string GetCursorText() =>
        string.Format(CultureInfo.InvariantCulture, CursorFormat, Localization.Get(CursorKey), _rewardAmount);

    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.Take)
        {
            return false;
        }

        Take();
        return true;
    }

    /// <summary>A free case pays at once; a later one asks for its advertisement (or shows the not-ready notice).</summary>
    private void Take()
    {
        if (!CanInteract)
        {
            return;
        }

        if (!_isRewardedRequired)
        {
            GrantReward();
            return;
        }

        if (AdsSystem.Instance is not { } ads || !Alive(ads))
        {
            return;
        }

        if (ads.CanShowRewarded())
        {
            _isRewardRequestInProgress = true;
            SetInteractionAllowed(false);
            ads.TryToShowRewarded(_placementType, OnRewardedSuccessfullyWatched);
        }
        else
        {
            ads.TryToShowRewarded(_placementType, null);
        }
    }

    private void OnRewardedSuccessfullyWatched()
    {
        if (_isRewardRequestInProgress && !_isRewardGranted)
        {
            GrantReward();
        }
    }

    private void OnRewardStopped(RewardedPlacementTypes placement)
    {
        if (placement != _placementType || !_isRewardRequestInProgress)
        {
            return;
        }

        _isRewardRequestInProgress = false;
        if (!_isRewardGranted)
        {
            SetInteractionAllowed(true);
        }
    }

    protected override void Awake() =>
        Configure(InteractableTypes.NativeRewardedMoneyCase, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);

    protected override void HandleActivated()
    {
        base.HandleActivated();
        AdsSystem.OnRewardClosed += OnRewardStopped;
        AdsSystem.OnRewardShowFailed += OnRewardStopped;
    }

    protected override void HandleDeactivated()
    {
        AdsSystem.OnRewardClosed -= OnRewardStopped;
        AdsSystem.OnRewardShowFailed -= OnRewardStopped;
        base.HandleDeactivated();
    }
}
