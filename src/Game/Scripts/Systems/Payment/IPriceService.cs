namespace Calderwynfield.Systems;

/// <summary>Checks and pays prices.</summary>
public interface IPriceService
{
    /// <summary>Whether the price can be paid now.</summary>
    bool CanPay(Price? price);

    /// <summary>Pays the price and reports the outcome to the callback (which may be null).</summary>
    void Pay(Price? price, Action<PriceResult>? callback);
}
