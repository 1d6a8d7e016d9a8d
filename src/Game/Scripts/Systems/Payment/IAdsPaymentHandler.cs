namespace Calderwynfield.Systems;

/// <summary>Pays a rewarded price by showing advertisements one after another.</summary>
public interface IAdsPaymentHandler
{
    void Pay(int adsCount, Price price, Action<PriceResult>? callback);
}
