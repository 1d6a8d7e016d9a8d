/*
 * Pins the rules of the player's wallet: reading, spending and crediting currencies, counting
 * collectables, and its JSON form. WalletFixture supplies the Wallet, the HoldSoft helper that
 * sets a starting balance, and Seen, the list of announcements in the order they came. HoldSoft
 * leaves nothing in Seen, so its contents come from the call under test. Tests of missing data and
 * of storage build their own PlayerResourceData instead.
 */
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class PlayerResourceDataTests : WalletFixture
{
    [Fact]
    public void A_new_wallet_holds_both_currencies_at_zero_and_no_collectables()
    {
        var wallet = new PlayerResourceData();

        Assert.Equal(0, wallet.Get(CurrencyType.Soft));
        Assert.Equal(0, wallet.Get(CurrencyType.Hard));
        // Sorting the keys makes the check independent of dictionary order.
        Assert.Equal([CurrencyType.Soft, CurrencyType.Hard], wallet.Resources.Keys.Order());
        Assert.Empty(wallet.Collectables);
        // A currency value outside the enum reads as zero and does not throw.
        Assert.Equal(0, wallet.Get((CurrencyType)7));
    }

    /// <summary>
    /// Holding exactly the amount is enough: 100 of 100 leaves 0, while 99 of 100 is refused and
    /// stays 99. Amounts of 0 and -3 count as success but change nothing, so a negative amount
    /// cannot raise the balance.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(5, 0, true, 5)]
    [InlineData(5, -3, true, 5)]
    public void TrySpend_spends_only_what_is_held(int held, int amount, bool expected, int left)
    {
        HoldSoft(held);

        Assert.Equal(expected, Wallet.TrySpend(CurrencyType.Soft, amount));
        Assert.Equal(left, Wallet.Get(CurrencyType.Soft));
        // An announcement is due only when something was really spent, and it carries the balance
        // left, not the amount.
        Assert.Equal(expected && amount > 0 ? [$"change Soft {left}"] : Array.Empty<string>(), Seen);
    }

    [Fact]
    public void Add_ignores_amounts_of_zero_or_less_and_announces_the_rest()
    {
        Wallet.Add(CurrencyType.Soft, 0);
        Wallet.Add(CurrencyType.Soft, -4);
        Wallet.Add(CurrencyType.Soft, 30);

        Assert.Equal(30, Wallet.Get(CurrencyType.Soft));
        Assert.Equal(["change Soft 30"], Seen);
    }

    /// <summary>
    /// Both announcements carry 250, so the amount is credited once and announced twice. Listeners
    /// must cope with the repeat.
    /// </summary>
    [Fact]
    public void AddCurrency_of_a_currency_amount_announces_the_balance_twice()
    {
        Wallet.AddCurrency(new CurrencyData(CurrencyType.Soft, 250));

        Assert.Equal(["change Soft 250", "change Soft 250"], Seen);
    }

    /// <summary>
    /// Unlike Add, this overload accepts a negative amount: 50 with -20 gives 30, announced once.
    /// </summary>
    [Fact]
    public void Direct_credit_takes_either_sign()
    {
        HoldSoft(50);

        Wallet.AddCurrency(-20, CurrencyType.Soft);

        Assert.Equal(30, Wallet.Get(CurrencyType.Soft));
        Assert.Equal(["change Soft 30"], Seen);
    }

    /// <summary>
    /// The comparison includes equality: a price of 120 is covered by 120, and 121 is not.
    /// </summary>
    [Theory]
    [InlineData(PriceType.SoftCurrency, 0, 0, true)]
    [InlineData(PriceType.SoftCurrency, 120, 120, true)]
    [InlineData(PriceType.SoftCurrency, 121, 120, false)]
    [InlineData(PriceType.Rewarded, 1, 500, false)] // rewarded prices compare with Hard, which stays at 0
    [InlineData(PriceType.Rewarded, 0, 0, true)]
    public void IsEnoughCurrency_compares_the_price_with_its_balance(PriceType type, int amount, int soft, bool expected)
    {
        HoldSoft(soft);

        Assert.Equal(expected, Wallet.IsEnoughCurrency(new Price { Type = type, Amount = amount }));
    }

    [Fact]
    public void No_price_is_never_covered() => Assert.False(Wallet.IsEnoughCurrency(null));

    [Fact]
    public void Collectables_are_counted_by_key_without_an_announcement()
    {
        var mushroom = AssetDatabase.Create<CollectableSO>("mushroom", c => c.collectableKey = "mushroom");

        Wallet.AddCollectable(mushroom);
        Wallet.AddCollectable(mushroom);
        Wallet.AddCollectable(AssetDatabase.Create<CollectableSO>("horseshoe", c => c.collectableKey = "horseshoe"));
        // An asset whose key is left unset is skipped, so the count below stays at two keys.
        Wallet.AddCollectable(AssetDatabase.Create<CollectableSO>("keyless"));

        Assert.Equal(2, Wallet.Collectables["mushroom"]);
        Assert.Equal(1, Wallet.Collectables["horseshoe"]);
        Assert.Equal(2, Wallet.Collectables.Count);
        Assert.Empty(Seen);
    }

    [Fact]
    public void A_wallet_missing_its_entries_reads_zero_works_and_is_completed()
    {
        // Collectables is null and Resources lacks Soft, as incomplete stored data could leave
        // them. Reads give zero, spending is refused, and Add creates the missing entry.
        var wallet = new PlayerResourceData { Resources = new() { [CurrencyType.Hard] = 0 }, Collectables = null! };

        Assert.Equal(0, wallet.Get(CurrencyType.Soft));
        Assert.False(wallet.TrySpend(CurrencyType.Soft, 1));
        Assert.True(wallet.IsEnoughCurrency(new Price { Amount = 0 }));
        wallet.Add(CurrencyType.Soft, 7);
        Assert.Equal(7, wallet.Get(CurrencyType.Soft));

        var empty = new PlayerResourceData { Resources = null!, Collectables = null! };
        Assert.Equal(0, empty.Get(CurrencyType.Soft));
        // EnsureData fills in both currencies and the collectables, so the direct indexing below
        // does not throw.
        empty.EnsureData();
        Assert.Equal(0, empty.Resources[CurrencyType.Soft]);
        Assert.Equal(0, empty.Resources[CurrencyType.Hard]);
        Assert.NotNull(empty.Collectables);
    }

    /// <summary>
    /// The rows cover a missing Soft entry, a missing Hard entry, null members and an empty
    /// document.
    /// </summary>
    [Theory]
    [InlineData("""{"Resources":{"Hard":0},"Collectables":{}}""", 0)]
    [InlineData("""{"Resources":{"Soft":75},"Collectables":{"mushroom":2}}""", 75)]
    [InlineData("""{"Resources":null,"Collectables":null}""", 0)]
    [InlineData("""{}""", 0)]
    public void A_stored_wallet_is_read_back_with_both_entries(string json, int soft)
    {
        var wallet = SaveJson.Deserialize<PlayerResourceData>(json);

        // The indexer throws on a missing key, so this proves that deserializing completes the
        // entries without a call to EnsureData here.
        Assert.Equal(soft, wallet.Resources[CurrencyType.Soft]);
        Assert.Equal(0, wallet.Resources[CurrencyType.Hard]);
        Assert.NotNull(wallet.Collectables);
    }

    [Fact]
    public void The_wallet_is_stored_by_currency_name()
    {
        var wallet = new PlayerResourceData();
        wallet.AddCurrency(12, CurrencyType.Soft);
        wallet.AddCollectable(AssetDatabase.Create<CollectableSO>("horseshoe", c => c.collectableKey = "horseshoe"));

        var json = SaveJson.Serialize(wallet);

        // The exact text fixes names and order. Currencies are written as Soft and Hard, not as
        // numbers, so renaming an enum member would change the stored format.
        Assert.Equal("""{"Resources":{"Soft":12,"Hard":0},"Collectables":{"horseshoe":1}}""", json);
        Assert.Equal(12, SaveJson.Deserialize<PlayerResourceData>(json).Get(CurrencyType.Soft));
    }

    [Fact]
    public void A_balance_never_wraps_around()
    {
        // Adding 100 to a balance five short of the maximum would overflow an int by 95; the
        // balance stops at int.MaxValue instead of turning negative.
        HoldSoft(int.MaxValue - 5);

        Wallet.Add(CurrencyType.Soft, 100);

        Assert.Equal(int.MaxValue, Wallet.Get(CurrencyType.Soft));
    }

    [Fact]
    public void A_currency_amount_reads_as_type_and_amount() =>
        Assert.Equal("Soft:250", new CurrencyData(CurrencyType.Soft, 250).ToString());
}
