using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Foundation;

/// <summary>A headless run with a save system (and so a wallet) in the scene, and a record of the wallet's events.</summary>
public abstract class WalletFixture : IDisposable
{
    protected readonly HeadlessHost Host = new HeadlessHost().CaptureLog();

    /// <summary>Everything observed, in order: "change Soft 250", "earn TaskReward Soft:250", ...</summary>
    protected readonly List<string> Seen = new();

    protected WalletFixture()
    {
        new GameObject("SaveSystem").AddComponent<SaveSystem>();
        PlayerResourceData.OnChangeResource += (type, balance) => Seen.Add($"change {type} {balance}");
    }

    protected static PlayerResourceData Wallet => SaveSystem.Instance!.Resources;

    /// <summary>Gives the wallet a soft balance without recording the event.</summary>
    protected void HoldSoft(int amount)
    {
        Wallet.AddCurrency(amount - Wallet.Get(CurrencyType.Soft), CurrencyType.Soft);
        Seen.Clear();
    }

    public void Dispose() => Host.Dispose();
}
