using System.Text.Json.Serialization;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// The player's wallet (the save document's <c>Resources</c> record): a balance per currency and a count per
/// collectable key. Every balance operation is announced on <see cref="OnChangeResource"/>.
/// A stored wallet may lack a currency entry (or the whole dictionary): a missing entry reads as 0, and
/// <see cref="EnsureData"/> puts the entries back, which reading the record from JSON does by itself.
/// </summary>
[Serializable]
public class PlayerResourceData : IJsonOnDeserialized
{
    static PlayerResourceData() => EngineReset.Register(static () =>
    {
        OnChangeResource = null;
        OnChangeCollectables = null;
    });

    /// <summary>The balances. A new wallet holds <c>Soft</c> = 0 and <c>Hard</c> = 0.</summary>
    public Dictionary<CurrencyType, int> Resources = NewBalances();

    /// <summary>How many of each collectable were found, by the collectable's key.</summary>
    public Dictionary<string, int> Collectables = new();

    /// <summary>Raised after a balance operation with the currency and its balance after it.</summary>
    public static event Action<CurrencyType, float>? OnChangeResource;

    /// <summary>Raised after a collectable was counted, with every count.</summary>
    public static event Action<IReadOnlyDictionary<string, int>>? OnChangeCollectables;

    /// <summary>The balance of <c>Soft</c> or <c>Hard</c>; 0 for any other value and for a missing entry.</summary>
    public int Get(CurrencyType type)
    {
        if (type is not (CurrencyType.Soft or CurrencyType.Hard) || Resources is null)
        {
            return 0;
        }

        return Resources.TryGetValue(type, out var value) ? value : 0;
    }

    /// <summary>Adds a positive amount and announces the new balance; 0 or less is ignored.</summary>
    public void Add(CurrencyType type, int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        var balances = Balances();
        var balance = balances[type] = SaturatingAdd(balances.GetValueOrDefault(type), amount);
        Raise(type, balance);
    }

    /// <summary>
    /// Spends the amount when at least that much is held, announcing the new balance. 0 or less succeeds without
    /// a change; a short balance fails without a change.
    /// </summary>
    public bool TrySpend(CurrencyType type, int amount)
    {
        if (amount <= 0)
        {
            return true;
        }

        var held = Get(type);
        if (held < amount)
        {
            return false;
        }

        Balances()[type] = held - amount;
        Raise(type, held - amount);
        return true;
    }

    /// <summary>Adds the amount as <see cref="Add"/> does, then announces the balance once more.</summary>
    public void AddCurrency(CurrencyData currency)
    {
        Add(currency.CurrencyType, currency.Amount);
        Raise(currency.CurrencyType, Get(currency.CurrencyType));
    }

    /// <summary>Direct credit: the value is added whatever its sign (the entry is created when missing).</summary>
    public void AddCurrency(int value, CurrencyType type)
    {
        var balances = Balances();
        var balance = balances[type] = SaturatingAdd(balances.GetValueOrDefault(type), value);
        Raise(type, balance);
    }

    /// <summary>
    /// Whether the balance covers the price: <c>Soft</c> for a soft-currency price, <c>Hard</c> for any other kind.
    /// No price is never covered.
    /// </summary>
    public bool IsEnoughCurrency(Price? price)
    {
        if (price is null)
        {
            return false;
        }

        var type = price.Type == PriceType.SoftCurrency ? CurrencyType.Soft : CurrencyType.Hard;
        return Get(type) >= price.Amount;
    }

    /// <summary>Counts one more of the collectable under its key and announces every count.</summary>
    public void AddCollectable(CollectableSO? collectable)
    {
        var key = collectable?.collectableKey;
        if (string.IsNullOrEmpty(key))
        {
            Debug.LogWarning("[PlayerResourceData] AddCollectable skipped: the collectable has no key.");
            return;
        }

        Collectables ??= new Dictionary<string, int>();
        Collectables[key] = SaveCounters.Increment(Collectables.GetValueOrDefault(key));
        OnChangeCollectables?.Invoke(Collectables);
    }

    /// <summary>Completes a loaded wallet: both currency entries and the collectables dictionary exist afterwards.</summary>
    public void EnsureData()
    {
        Resources ??= new Dictionary<CurrencyType, int>();
        Resources.TryAdd(CurrencyType.Soft, 0);
        Resources.TryAdd(CurrencyType.Hard, 0);
        Collectables ??= new Dictionary<string, int>();
    }

    void IJsonOnDeserialized.OnDeserialized() => EnsureData();

    private Dictionary<CurrencyType, int> Balances()
    {
        if (Resources is null)
        {
            EnsureData();
        }

        return Resources!;
    }

    private static Dictionary<CurrencyType, int> NewBalances() => new()
    {
        [CurrencyType.Soft] = 0,
        [CurrencyType.Hard] = 0,
    };

    // A balance stays within the 32-bit range instead of wrapping around to the other sign.
    private static int SaturatingAdd(int a, int b) => SaveCounters.Add(a, b);

    private static void Raise(CurrencyType type, int balance) => OnChangeResource?.Invoke(type, balance);
}
