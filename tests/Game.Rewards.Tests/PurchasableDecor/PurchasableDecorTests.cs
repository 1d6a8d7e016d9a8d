/*
 * Checks a decoration from ghost to purchase: what it offers, what it costs, what it saves and
 * when its sound, fire, light and animation run. Tests build a decoration with Decor or
 * ThreeSources, let a moment of game time pass so that it settles its state, then interact with it
 * and read its offer, materials and effects. Purchases and refusals are collected from the class's
 * static events. A decoration depends on the save document, so most tests start the services
 * first, and one builds it before them on purpose.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.PurchasableDecor;

/// <summary>A decoration: its ghost, its purchase for soft currency or an advertisement, its saved state and its sounds.</summary>
public sealed class PurchasableDecorTests : RewardsFixture
{
    private readonly List<PurchasableDecorObject> _bought = new();
    private int _notEnough;

    public PurchasableDecorTests()
    {
        // Subscribed in the constructor, before a test builds anything, so no purchase or refusal
        // goes unrecorded.
        PurchasableDecorObject.OnAnyDecorPurchased += _bought.Add;
        PurchasableDecorObject.NotEnoughCurrency.OnRaised += () => _notEnough++;
    }

    /// <summary>
    /// Holds the ghost materials that the tests compare by reference. Decor makes it on first use.
    /// </summary>
    private PurchasableDecorBuilder.Kit _kit = null!;

    private static PurchasableDecorConfig Config(string id, PurchasableDecorPriceType type = PurchasableDecorPriceType.SoftCurrency, int price = 500) =>
        AssetDatabase.Create<PurchasableDecorConfig>(id, c =>
        {
            c.NameLocalizationKey = "Decor_FirePit";
            c.PriceType = type;
            c.SoftCurrencyPrice = price;
        });

    /// <summary>The fire pit's model (a sound, a fire and its light) or another of the game's looks, under a config.</summary>
    private PurchasableDecorObject Decor(PurchasableDecorConfig? config, string look = "Decor_FirePit")
    {
        // One kit serves all decorations of a run, so Assert.Same can compare their materials with
        // it. A test that restarts the game must set the field back to null first.
        _kit ??= new PurchasableDecorBuilder.Kit(null);
        var decor = PurchasableDecorBuilder.BuildDecoration(null!, look, config, Vector3.Zero, 0f, _kit);
        // The decoration needs a little game time to settle whether it is bought, a ghost or
        // hidden; asserting at once would be too early.
        Run(0.05f);
        return decor;
    }

    private static IEnumerable<Material?> Looks(PurchasableDecorObject decor) => decor.MaterialCaches.SelectMany(c => c.Renderer.sharedMaterials);

    /// <summary>
    /// Sums up the offer in one value. When no price is given the result has a null price and
    /// amount 0, so a decoration with nothing to sell reads (Empty, null, 0).
    /// </summary>
    private static (InteractionTypes Type, PriceType? Price, int Amount) Offer(PurchasableDecorObject decor)
    {
        decor.TryGetInteractionType(out var type);
        return decor.TryGetInteractionPrice(type, out var price) ? (type, price!.Type, price.Amount) : (type, null, 0);
    }

    /// <summary>
    /// Every effect must run. All is true for an empty list, so a look without animators, say,
    /// still passes.
    /// </summary>
    private static bool Alive(PurchasableDecorObject decor) =>
        decor.AudioSources.All(s => s!.isPlaying) && decor.ParticleSystems.All(p => p!.isPlaying) && decor.Lights.All(l => l!.enabled)
        && decor.Animators.All(a => a!.enabled);

    /// <summary>
    /// Not the opposite of Alive: every effect must be stopped, so a decoration with only some
    /// running is neither.
    /// </summary>
    private static bool Still(PurchasableDecorObject decor) =>
        decor.AudioSources.All(s => !s!.isPlaying) && decor.ParticleSystems.All(p => !p!.isPlaying) && decor.Lights.All(l => !l!.enabled)
        && decor.Animators.All(a => !a!.enabled);

    [Fact]
    public void A_ghost_priced_500_bought_with_exactly_500_leaves_0_saves_its_id_once_and_stays_bought_after_a_reload()
    {
        StartServices();
        Save.Data.Resources.Add(CurrencyType.Soft, 500);
        var decor = Decor(Config("Decor_Test"));

        Assert.Equal(InteractableTypes.PurchasableDecor, decor.Type);
        Assert.All(Looks(decor), m => Assert.Same(_kit.Ghost, m));
        Assert.True(Still(decor));
        Assert.Equal((InteractionTypes.PurchaseDecor, PriceType.SoftCurrency, 500), Offer(decor));
        Assert.Equal("Fire pit", decor.GetCursorText());
        Assert.True(decor.AllowInteractionWithStackedCarryables && decor.InteractionCollider!.enabled);

        // Emptied just before the purchase, so a save found at the end must come from it.
        Saves.Clear();
        Assert.True(decor.TryHandleInteraction(InteractionTypes.PurchaseDecor));
        // A second attempt on a bought decoration must change nothing: the balance stays 0, the id
        // is stored once and the event is raised once.
        decor.TryPurchase();
        Assert.Equal(0, Soft);
        Assert.Equal(["Decor_Test"], Save.Data.PurchasableDecor.PurchasedIds);
        Assert.Equal([decor], _bought);
        Assert.Equal(0, _notEnough);
        Assert.DoesNotContain(_kit.Ghost, Looks(decor));
        Assert.True(Alive(decor), "its sound, fire and light run once bought");
        Assert.Equal((InteractionTypes.Empty, null, 0), Offer(decor));
        // Asserting false on the "or" requires both: the collider is off and the decoration is no
        // longer active.
        Assert.False(decor.InteractionCollider!.enabled || decor.IsActive);
        Assert.False(decor.TryHandleInteraction(InteractionTypes.Take));
        // The save is not expected at once, so some time passes before it is checked.
        Run(0.3f);
        Assert.NotEmpty(Saves);

        Restart();
        StartServices();
        // Dropped so that the decoration of the new run gets a freshly built kit.
        _kit = null!;
        var again = Decor(Config("Decor_Test"));
        // The id in the save is all that links the two decorations, so this shows the purchase is
        // restored from it.
        Assert.True(again.IsPurchased);
        Assert.Equal((InteractionTypes.Empty, null, 0), Offer(again));
        Assert.True(Alive(again));
        Assert.Equal(["Decor_Test"], Save.Data.PurchasableDecor.PurchasedIds);
    }

    [Fact]
    public void With_499_the_purchase_is_refused_the_shop_is_told_and_the_decoration_stays_a_ghost()
    {
        StartServices();
        // One short of the price of 500, the closest case that must be refused.
        Save.Data.Resources.Add(CurrencyType.Soft, 499);
        var decor = Decor(Config("Decor_Test"));
        decor.TryHandleInteraction(InteractionTypes.PurchaseDecor);
        Assert.Equal(1, _notEnough);
        Assert.Equal(499, Soft);
        Assert.Empty(_bought);
        Assert.Empty(Save.Data.PurchasableDecor.PurchasedIds);
        Assert.Equal(InteractionTypes.PurchaseDecor, Offer(decor).Type);
        Assert.All(Looks(decor), m => Assert.Same(_kit.Ghost, m));

        // A payment that reports the money short says so too.
        decor.OnPaymentCompleted(PriceResult.Fail(PriceResultType.NotEnoughResources, null));
        Assert.Equal(2, _notEnough);
        Assert.False(decor.IsPurchased);
    }

    [Fact]
    public void A_rewarded_ghost_costs_one_advertisement_closed_early_it_stays_a_ghost_and_one_ghost_s_advertisement_never_buys_the_other()
    {
        StartServices(ads: true);
        var first = Decor(Config("Decor_A", PurchasableDecorPriceType.RewardedAd));
        var second = Decor(Config("Decor_B", PurchasableDecorPriceType.RewardedAd));
        Assert.All(Looks(first), m => Assert.Same(_kit.RewardedGhost, m));
        // The price of a rewarded decoration is counted in advertisements, so the amount is 1 and
        // the soft currency price of the config plays no part.
        Assert.Equal((InteractionTypes.PurchaseDecor, PriceType.Rewarded, 1), Offer(first));

        // The outcome has to be scripted before the interaction that starts the show.
        Sdk.ScriptShows(new AdShowOutcome(AdShowResult.ClosedEarly, 0.2));
        first.TryHandleInteraction(InteractionTypes.PurchaseDecor);
        Assert.True(first.IsPurchaseInProgress);
        // While its advertisement runs, the first ghost offers nothing, so it cannot be started
        // twice; the second is not affected.
        Assert.Equal(InteractionTypes.Empty, Offer(first).Type);
        Assert.Equal(InteractionTypes.PurchaseDecor, Offer(second).Type);
        Run(1f);
        Assert.False(first.IsPurchased || first.IsPurchaseInProgress);
        Assert.Equal(InteractionTypes.PurchaseDecor, Offer(first).Type);
        Assert.All(Looks(first), m => Assert.Same(_kit.RewardedGhost, m));

        // The first show used up the loaded advertisement, so the test waits up to 600 frames for
        // another before it tries the second ghost.
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(Ads!.RewardedAdUnitId), 600, Frame));
        Sdk.ScriptShows(new AdShowOutcome(AdShowResult.WatchedToEnd, 0.2));
        second.TryHandleInteraction(InteractionTypes.PurchaseDecor);
        Run(1f);
        Assert.True(second.IsPurchased);
        // The reward goes only to the ghost that asked for it, although the first one asked
        // earlier and was left without.
        Assert.False(first.IsPurchased || first.IsPurchaseInProgress);
        Assert.Equal([second], _bought);
        Assert.Equal(["Decor_B"], Save.Data.PurchasableDecor.PurchasedIds);
        Assert.Equal(0, Soft);
    }

    [Fact]
    public void A_rewarded_ghost_whose_advertisement_cannot_start_stays_offered()
    {
        // With the tutorial unfinished the advertisement does not start. The pending purchase must
        // then be dropped, or the ghost would never be offered again.
        StartServices(ads: true, tutorialDone: false);
        var decor = Decor(Config("Decor_A", PurchasableDecorPriceType.RewardedAd));
        decor.TryHandleInteraction(InteractionTypes.PurchaseDecor);
        Run(1f);
        Assert.False(decor.IsPurchased || decor.IsPurchaseInProgress);
        Assert.Equal(InteractionTypes.PurchaseDecor, Offer(decor).Type);
    }

    /// <summary>A bought decoration with three sources: one that plays when enabled, one started by hand, one silent.</summary>
    private (PurchasableDecorObject Decor, AudioSource OnEnable, AudioSource ByHand, AudioSource Silent) ThreeSources()
    {
        // Entered in the save before the object wakes, so the decoration comes up as already
        // bought.
        Save.Data.PurchasableDecor.AddPurchased("Decor_Test");
        var go = new GameObject("Decor");
        // Kept inactive while it is put together, so the component wakes only after ConfigureDecor
        // has given it its config and sources.
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        AudioSource Source(bool playOnEnable)
        {
            var child = new GameObject("Source");
            child.transform.SetParent(go.transform, false);
            var source = child.AddComponent<AudioSource>();
            // Starts disabled, so a source that plays later was switched on by the decoration and
            // not by being created.
            source.enabled = false;
            source.clip = AudioSynth.Tone("hum", 220f, 2f);
            // The tone lasts only two seconds; looping keeps a source from ending by itself and
            // looking as if it had been stopped.
            source.loop = true;
            source.playOnAwake = playOnEnable;
            return source;
        }

        var onEnable = Source(true);
        var byHand = Source(false);
        var silent = Source(false);
        var decor = go.AddComponent<PurchasableDecorObject>();
        decor.ConfigureDecor(Config("Decor_Test"), null, null, null, [onEnable, byHand, silent]);
        go.SetActive(true);
        Run(0.05f);
        // Comes after activation, because a disabled source cannot play. The silent source is
        // never started, so it shows whether resuming wakes too much.
        byHand.Play();
        return (decor, onEnable, byHand, silent);
    }

    [Fact]
    public void The_pause_menu_pauses_only_the_sources_that_play_and_resumes_exactly_those()
    {
        StartServices();
        var (decor, onEnable, byHand, silent) = ThreeSources();
        // Confirms the starting state, two playing and one not; without it the checks after the
        // pause could pass for the wrong reason.
        Assert.True(decor.IsPurchased && onEnable.isPlaying && byHand.isPlaying && !silent.isPlaying);

        PauseUI.RaiseEnterPauseUI();
        Assert.True(onEnable.isPaused && byHand.isPaused && !silent.isPaused);
        // Changing the sound setting while paused keeps them paused.
        PauseUI.RaiseChangeSound();
        Assert.True(onEnable.isPaused && byHand.isPaused);
        PauseUI.RaiseExitPauseUI();
        // Resuming follows what was playing at the pause, not playOnAwake: the source started by
        // hand returns and the silent one stays quiet.
        Assert.True(onEnable.isPlaying && byHand.isPlaying && !silent.isPlaying);
        Assert.False(onEnable.isPaused || byHand.isPaused || silent.isPaused);
    }

    [Fact]
    public void Sound_off_stops_every_source_and_sound_on_starts_those_that_play_when_enabled()
    {
        StartServices();
        var (_, onEnable, byHand, silent) = ThreeSources();
        // Changing the setting is not enough here: the decoration reacts when the change event is
        // raised on the next line.
        Settings.Instance!.UpdateSound(false);
        PauseUI.RaiseChangeSound();
        Assert.False(onEnable.isPlaying || byHand.isPlaying || silent.isPlaying);
        // The sources are disabled as well as stopped, which keeps the exit from the pause menu
        // below from starting them again.
        Assert.False(onEnable.enabled || byHand.enabled || silent.enabled);

        // Paused and resumed while sound is off, nothing plays.
        PauseUI.RaiseEnterPauseUI();
        PauseUI.RaiseExitPauseUI();
        Assert.False(onEnable.isPlaying || byHand.isPlaying);

        Settings.Instance.UpdateSound(true);
        PauseUI.RaiseChangeSound();
        Assert.True(onEnable.isPlaying && onEnable.enabled && byHand.enabled);
        // Sound on enables all three sources, but only the one with playOnAwake starts. The one
        // started by hand is not remembered through sound off, unlike through a pause.
        Assert.False(byHand.isPlaying || silent.isPlaying);
    }

    [Fact]
    public void A_decoration_is_hidden_and_not_offered_until_a_save_document_exists()
    {
        // Built before the services on purpose, so there is no save yet to tell whether it is
        // bought. Showing either look now could be wrong, so its renderers stay off.
        var decor = Decor(Config("Decor_Test"));
        Assert.False(decor.IsStateResolved);
        Assert.All(decor.MaterialCaches, c => Assert.False(c.Renderer.enabled));
        Assert.Equal(InteractionTypes.Empty, Offer(decor).Type);
        Assert.True(Still(decor));

        StartServices();
        // The same decoration must notice the new save by itself; nothing calls it, only time
        // passes.
        Run(0.05f);
        Assert.True(decor.IsStateResolved);
        Assert.All(decor.MaterialCaches, c => Assert.True(c.Renderer.enabled));
        Assert.Equal(InteractionTypes.PurchaseDecor, Offer(decor).Type);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_valid_configuration_a_decoration_shows_its_own_look_runs_and_is_never_offered(bool withEmptyId)
    {
        StartServices();
        // Ten times the price, so a purchase that fails below cannot be put down to lack of money.
        Save.Data.Resources.Add(CurrencyType.Soft, 5000);
        var config = withEmptyId ? Config("Decor_Test") : null;
        if (config is not null)
        {
            // An empty id could not be stored as a purchase, so such a config must count as no
            // valid config.
            config.Id = "";
        }

        var decor = Decor(config, "Decor_GardenWindmill");
        Assert.True(decor.IsStateResolved);
        Assert.DoesNotContain(_kit.Ghost, Looks(decor));
        // This look has an animator, so unlike a look without one it really puts the animator part
        // of Alive to the test.
        Assert.True(Alive(decor) && decor.Animators.Count == 1);
        Assert.Equal(InteractionTypes.Empty, Offer(decor).Type);
        // Calls the purchase directly, past the missing offer, to show that the method itself
        // refuses and takes no money.
        decor.TryPurchase();
        Assert.Equal(5000, Soft);
        // The name needs only the localization key, so a config with an empty id still gives "Fire
        // pit"; with no config the general name is used.
        Assert.Equal(withEmptyId ? "Fire pit" : "Decoration", decor.GetCursorText());
    }
}
