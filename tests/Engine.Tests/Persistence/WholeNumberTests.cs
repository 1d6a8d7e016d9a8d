/*
 * Checks how JsonDom.CompareWholeNumber places digit text against a range without needing it to
 * fit a numeric type, and that SaveJson reports an enormous number briefly.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public sealed class WholeNumberTests
{
    /// <summary>
    /// The side is -1 below the range, 0 inside it and 1 above. The long zero-padded 12 expects 0,
    /// so leading zeros must not count towards size.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-0", 0)]
    [InlineData("2147483647", 0)]
    [InlineData("2147483648", 1)]
    [InlineData("-2147483648", 0)]
    [InlineData("-2147483649", -1)]
    [InlineData("000000000000000000000000012", 0)]
    [InlineData("+12", 0)]
    [InlineData("99999999999999999999999999", 1)]
    [InlineData("-99999999999999999999999999", -1)]
    public void Whole_numbers_are_placed_against_a_range_by_their_digits(string text, int side) =>
        Assert.Equal(side, JsonDom.CompareWholeNumber(text, int.MinValue, int.MaxValue));

    /// <summary>
    /// Null means "not a whole number", which is distinct from 0, "in range".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData(" 1")]
    [InlineData("12a")]
    public void Anything_but_digits_is_not_a_whole_number(string text) =>
        Assert.Null(JsonDom.CompareWholeNumber(text, int.MinValue, int.MaxValue));

    [Fact]
    public void A_number_of_ten_million_digits_fails_to_load_as_an_overflow_with_a_short_message()
    {
        var json = "{\"SessionCount\":" + new string('7', 10_000_000) + "}";
        var failure = Assert.Throws<SaveOverflowException>(() => SaveJson.Deserialize<SampleDocument>(json));

        // The message must give the number's length instead of repeating its ten million digits.
        Assert.InRange(failure.Message.Length, 1, 399);
        Assert.Contains("(10000000 characters)", failure.Message, StringComparison.Ordinal);
    }
}
