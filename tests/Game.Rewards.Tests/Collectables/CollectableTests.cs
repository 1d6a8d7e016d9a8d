/*
 * Checks how collectables become ready, what collecting them credits, when they hide, and how
 * rarity colours and the catalogue are looked up. Item builds a wired object around a given
 * collectable type, and the tests drive it with Activate, EnableActiveState and Collect while Run
 * passes game time. Results are read from three places: the wallet or counts in the save, the
 * events raised, and the state of the collider, outline and visual. StartServices comes before the
 * items in the tests that use them, as collecting writes to the save.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Rewards;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Collectables;

/// <summary>The collectable items, their rarity colours and the catalogue.</summary>
public sealed class CollectableTests : RewardsFixture
{
    private readonly List<Collectable> _collected = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty and holds what that test
    /// collected.
    /// </summary>
    public CollectableTests() => Collectable.OnCollect += _collected.Add;

    private static CollectableRarityColorsSO Colors(params (Rarity Rarity, Color Color)[] entries) =>
        AssetDatabase.Create<CollectableRarityColorsSO>("colors", c => c.CollectableRarityColors =
            entries.Select(e => new CollectableRarityColors { Rarity = e.Rarity, Color = e.Color }).ToList());

    [Fact]
    public void A_rarity_takes_the_colour_of_its_first_entry_and_a_rarity_without_one_is_white_and_named_Default()
    {
        LoadTexts();
        var red = new Color(1f, 0f, 0f, 1f);
        // Epic is entered twice to show that the first entry wins, and Legendary is left out to
        // reach the fallback.
        var colors = Colors((Rarity.Epic, red), (Rarity.Epic, Color.green), (Rarity.Rare, Color.blue));
        Assert.Equal(red, colors.GetColor(Rarity.Epic));
        // The text is red, green, blue and alpha, two hex digits each: 1, 0, 0, 1 gives FF, 00,
        // 00, FF.
        Assert.Equal("FF0000FF", colors.GetHEXColor(Rarity.Epic));
        Assert.Equal("Epic", colors.GetLocalizedName(Rarity.Epic));
        Assert.Equal(Color.white, colors.GetColor(Rarity.Legendary));
        Assert.Equal("Default", colors.GetLocalizedName(Rarity.Legendary));
        // A missing list is treated like a missing entry and gives white.
        Assert.Equal(Color.white, new CollectableRarityColorsSO { CollectableRarityColors = null! }.GetColor(Rarity.Rare));

        // The shipped colours (the tools shop's file) name every rarity in the current language.
        var shipped = ShopFeature.RarityColorsFile.Asset;
        Localization.CurrentLanguage = "German";
        // Enum.GetValues orders by value, so the expected names have to stand in the order of the
        // Rarity values.
        Assert.Equal(["Gewöhnlich", "Selten", "Episch", "Legendär"], Enum.GetValues<Rarity>().Select(shipped.GetLocalizedName));
        Assert.Equal(4, Enum.GetValues<Rarity>().Select(shipped.GetColor).Distinct().Count());
    }

    /// <summary>An item whose visual is a child, with a collider, a body, an outline and a pooled effect.</summary>
    private static T Item<T>(CollectableSO? so, GameObject? effect = null, Vector3 containerScale = default) where T : Collectable, new()
    {
        var go = new GameObject("Item");
        // The item is inactive until Configure has handed over its parts, so it is enabled with
        // them in place.
        go.SetActive(false);
        var container = new GameObject("Visual");
        container.transform.SetParent(go.transform, false);
        // When the argument is left out this scale is zero. The plain item test then expects a
        // DefaultContainerScale of one, so a zero scale is not kept as the default.
        container.transform.localScale = containerScale;
        var collider = go.AddComponent<BoxCollider>();
        collider.isTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        var outline = go.AddComponent<Outline>();
        outline.enabled = false;
        var item = go.AddComponent<T>();
        item.Configure(container.transform, so, Colors((Rarity.Rare, Color.blue)), collider, body, outline, effect);
        go.SetActive(true);
        return item;
    }

    [Fact]
    public void Money_150_goes_into_the_wallet_once_without_an_earn_and_with_one_collect()
    {
        StartServices();
        var earned = new List<ProfitTypes>();
        // This list must stay empty: collected money reaches the wallet without an earn event, so
        // a listener that totals income has to watch OnCollect too.
        GlobalEventsManager.OnEarn += (why, _) => earned.Add(why);
        var balances = new List<float>();
        PlayerResourceData.OnChangeResource += (_, balance) => balances.Add(balance);
        var so = AssetDatabase.Create<CollectableSO>("money", c => { c.Type = CollectableTypes.Money; c.Rarity = Rarity.Rare; c.LocalizedName = "Collectable_Money_Stack"; });
        var money = Item<MoneyCollectable>(so);
        // The amount is set on the item and not in its asset; both the shown name and the credit
        // use it.
        money.SetAmount(150);
        Run(0.05f);

        // Collectable from its first frame, outlined in its rarity's colour, named with its amount.
        Assert.True(money.IsReadyToCollect && money.IsActive && money.IsMoney && !money.IsAd);
        Assert.True(money.Collider!.enabled && money.Outline!.enabled);
        Assert.Equal(Color.blue, money.Outline.OutlineColor);
        Assert.Equal("Stack of money 150$", money.GetCollectableName());

        money.Collect();
        // The second call must do nothing. If it paid again the wallet would hold 300 and there
        // would be two balance events.
        money.Collect();
        Assert.Equal(150, Soft);
        Assert.Equal([150f], balances);
        Assert.Empty(earned);
        Assert.Equal([money], _collected);
        Assert.False(money.IsActive || money.Collider.enabled || money.Outline.enabled || money.Container!.gameObject.activeSelf);
        // Money goes to the wallet only and leaves no count among the collected items.
        Assert.Empty(Save.Data.Resources.Collectables);
    }

    [Fact]
    public void A_plain_item_counts_once_by_its_key_and_its_effect_goes_back_to_the_pool_after_1_s()
    {
        StartServices();
        IReadOnlyDictionary<string, int>? counts = null;
        PlayerResourceData.OnChangeCollectables += c => counts = c;
        var templates = new GameObject("Templates");
        // The inactive parent keeps the template out of the search for active particle systems
        // below, so Single finds just the copy taken from the pool.
        templates.SetActive(false);
        var effect = CollectablesBuilder.CreateCollectEffect(templates.transform);
        var item = Item<Collectable>(AssetDatabase.Create<CollectableSO>("cone", c => c.collectableKey = "cone"), effect);
        Run(0.05f);

        // The base item is made not ready, its collider off; only Activate and the active state make it collectable.
        Assert.False(item.IsReadyToCollect || item.Collider!.enabled);
        Assert.Equal(Vector3.One, item.DefaultContainerScale);
        item.Activate();
        item.EnableActiveState();
        Assert.True(item.IsReadyToCollect && item.Collider.enabled && item.Container!.gameObject.activeSelf);

        // The visual is moved away from the item's root, so the check on the effect's position
        // shows that it plays at the visual.
        item.Container.position = new Vector3(3f, 1f, 2f);
        item.Collect();
        item.Collect();
        Assert.Equal(1, Save.Data.Resources.Collectables["cone"]);
        Assert.Equal(1, counts!["cone"]);
        Assert.Single(_collected);
        var sparkle = EngineObject.FindObjectsOfType<ParticleSystem>().Single(p => p.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(3f, 1f, 2f), sparkle.transform.position);
        // An idle count of 0 means the copy is in use. It is still out after 0.9 s and back after
        // 0.9 + 0.15 = 1.05 s.
        Assert.Equal(0, ObjectPool.IdleCount(effect));
        Run(0.9f);
        Assert.Equal(0, ObjectPool.IdleCount(effect));
        Run(0.15f);
        Assert.Equal(1, ObjectPool.IdleCount(effect));
    }

    [Fact]
    public void The_openable_tool_hides_2_s_after_it_is_enabled_at_a_load_and_on_a_new_day_until_it_is_activated()
    {
        StartServices();
        var tool = Item<CollectableOpenableTool>(AssetDatabase.Create<CollectableSO>("key", c => c.collectableKey = "key"), containerScale: new Vector3(2f, 2f, 2f));
        // Activating right after the enable does not stop the hiding: the tool is still there at
        // 1.9 s and gone at 2.05 s.
        tool.Activate();
        Run(1.9f);
        Assert.True(tool.IsActive && tool.Container!.gameObject.activeSelf);
        Run(0.15f);
        Assert.False(tool.IsActive || tool.Container.gameObject.activeSelf || tool.Collider!.enabled);

        // A scene load and a new day must hide the tool in the same way. Each round activates it
        // again first, which also has to bring back the scale of 2.
        foreach (var hide in new Action[] { () => StartGameScene(), () => tool.OnNewDay(2) })
        {
            tool.Activate();
            Assert.True(tool.IsActive && tool.Collider.enabled);
            Assert.Equal(new Vector3(2f, 2f, 2f), tool.Container.localScale);
            hide();
            Assert.False(tool.IsActive || tool.Container.gameObject.activeSelf);
        }

        // Collecting it credits nothing.
        tool.Activate();
        tool.EnableActiveState();
        tool.Collect();
        // The asset has a key, yet nothing is counted under it. OnCollect is still raised once, as
        // the next line shows.
        Assert.Empty(Save.Data.Resources.Collectables);
        Assert.Single(_collected);
    }

    [Fact]
    public void The_catalogue_finds_an_item_by_its_key_and_its_number()
    {
        var coins = AssetDatabase.Create<CollectableSO>("coins", c => c.collectableKey = "coins");
        var notes = AssetDatabase.Create<CollectableSO>("notes", c => c.collectableKey = "notes");
        // The empty slot is there on purpose: the lookup by key must step over it, and it still
        // takes up a number, so the notes are 2 and not 1.
        var list = AssetDatabase.Create<CollectablesList>("list", l => l.Collectables = [coins, null, notes]);
        Assert.Same(notes, list.GetCollectableByKey("notes"));
        Assert.Null(list.GetCollectableByKey("horseshoe"));
        Assert.Null(list.GetCollectableByKey(""));
        Assert.Equal(2, list.GetCollectableNumber(notes));
        // An item outside the list gets 0, the same number as the first entry, whereas a number
        // outside the list gives null.
        Assert.Equal(0, list.GetCollectableNumber(AssetDatabase.Create<CollectableSO>("stray")));
        Assert.Same(coins, list.GetCollectableByNumber(0));
        Assert.Null(list.GetCollectableByNumber(7));

        // The shipped catalogue lists the three money items.
        var shipped = CollectablesFeature.ItemFiles.Select(f => f.Asset).ToList();
        // The comparison covers order as well as content, so the list has to follow the order of
        // ItemFiles.
        Assert.Equal(shipped, CollectablesFeature.ListFile.Asset.Collectables);
        Assert.All(shipped, s => Assert.Equal(CollectableTypes.Money, s!.Type));
    }
}
