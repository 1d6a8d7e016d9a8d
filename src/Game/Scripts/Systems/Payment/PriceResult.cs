namespace Calderwynfield.Systems;

/// <summary>The outcome of a payment and the price it concerned.</summary>
public sealed class PriceResult
{
    public PriceResult(PriceResultType resultType, Price? price)
    {
        ResultType = resultType;
        Price = price;
    }

    public PriceResultType ResultType { get; }

    /// <summary>The price paid or refused; null when no price was given.</summary>
    public Price? Price { get; }

    public bool IsSuccess => ResultType == PriceResultType.Success;

    public static PriceResult Success(Price? price) => new(PriceResultType.Success, price);

    public static PriceResult Fail(PriceResultType resultType, Price? price) => new(resultType, price);
}
