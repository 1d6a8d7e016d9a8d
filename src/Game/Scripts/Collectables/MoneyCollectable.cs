using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Collectables;

/// <summary>Money lying in the world: collecting it puts its amount of soft currency straight into the wallet.</summary>
public class MoneyCollectable : Collectable
{
    /// <summary>How a money item is named: its name and its amount ("{0} {1}$").</summary>
    public const string NameFormat = "{0} {1}$";

    [SerializeField] private int _amount;

    /// <summary>The soft currency the item is worth.</summary>
    public int Amount => _amount;

    /// <summary>Sets the soft currency the item is worth.</summary>
    public virtual void SetAmount(int amount) => _amount = amount;

    /// <summary>Collectable from the first frame.</summary>
    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        Activate();
        EnableActiveState();
    }

    /// <summary>The item's name followed by its amount.</summary>
    public override string GetCollectableName() => string.Format(System.Globalization.CultureInfo.InvariantCulture, NameFormat, base.GetCollectableName(), _amount);

    /// <summary>The amount goes into the soft balance directly (no earn is announced).</summary>
    protected override void AddToResources() => Wallet?.AddCurrency(_amount, CurrencyType.Soft);
}
