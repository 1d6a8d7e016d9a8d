using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Stations.Shop;

/// <summary>
/// A shop area in the world, entered at its counter: a mini-game whose entry and exit announce the kind of shop
/// (the day/night clock and others answer them). Leaving through its window's exit button saves first while the
/// first-play tutorial runs, brings the counter's collider back a second later and asks for an interstitial.
/// It carries a sign with its localised caption.
/// </summary>
public partial class ShopStation : MiniGame
{
    /// <summary>The default key of the sign's caption.</summary>
    public const string DefaultSignCode = "Shop_Logo_Sign";

    /// <summary>After leaving: the sound object is removed, and the counter's collider returns (s).</summary>
    public const float ExitSoundAndColliderDelay = 1f;

    /// <summary>Unscaled time after leaving before the interstitial is asked for (s).</summary>
    public const float InterstitialRequestDelay = 0.4f;

    /// <summary>The delay the interstitial itself is asked with (s).</summary>
    public const float InterstitialDelay = 0.2f;

    [SerializeField] private ShopTypes _shopType = ShopTypes.Tools;
    [SerializeField] private TextMesh? _sign;
    [SerializeField] private string _signCode = DefaultSignCode;

    public ShopTypes ShopType
    {
        get => _shopType;
        set => _shopType = value;
    }

    public TextMesh? Sign
    {
        get => _sign;
        set => _sign = value;
    }

    public string SignCode
    {
        get => _signCode;
        set => _signCode = value ?? DefaultSignCode;
    }

    /// <summary>There is no refusal: the station is entered at once.</summary>
    public override bool TryToEnterMiniGame()
    {
        EnterMiniGameSetup();
        return true;
    }

    /// <summary>Entering the station has already happened in <see cref="TryToEnterMiniGame"/>.</summary>
    public override void EnableMiniGame()
    {
    }

    protected override void HandleStarted()
    {
        base.HandleStarted();
        if (_sign is not null && Alive(_sign))
        {
            _sign.text = Localization.Get(_signCode);
        }
    }

    protected override void EnterMiniGameSetup()
    {
        base.EnterMiniGameSetup();
        RaiseEnterShop(_shopType);
    }

    protected override void OnExitButtonClicked()
    {
        base.OnExitButtonClicked();
        ExitShopStation();
    }

    /// <summary>Leaves the station (see the class summary for the order of steps).</summary>
    public virtual void ExitShopStation()
    {
        if (SaveSystem.Instance is { } save && Alive(save) && !save.IsTutorialCompleted)
        {
            save.Save(false, false);
        }

        RaiseExitShop(_shopType);
        FinishMiniGame(false, ExitSoundAndColliderDelay);
        Invoke(nameof(ActivateInteractionCollider), ExitSoundAndColliderDelay);
        StartCoroutine(AskInterstitial());
    }

    private static IEnumerator AskInterstitial()
    {
        yield return new WaitForSecondsRealtime(InterstitialRequestDelay);
        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnExitShop, InterstitialDelay);
        }
    }
}
