/*
 * Checks that JsonDom keeps number text, property order and string values as they were read,
 * through parsing, editing and writing.
 */
using System.Text.Json.Nodes;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public class JsonDomTests
{
    [Fact]
    public void Number_tokens_keep_their_exact_text()
    {
        // The first number has more digits than a long or a double can hold, and 12.90 would lose
        // its final zero in a double. Quoted digits count as a string, not a number.
        var root = JsonDom.Parse("""{"a":123456789012345678901234567890,"b":12.90,"c":-1e12,"d":"12"}""")!;

        Assert.True(JsonDom.TryGetNumberText(root["a"], out var a));
        Assert.Equal("123456789012345678901234567890", a);
        Assert.True(JsonDom.TryGetNumberText(root["b"], out var b));
        Assert.Equal("12.90", b);
        Assert.True(JsonDom.TryGetNumberText(root["c"], out var c));
        Assert.Equal("-1e12", c);
        Assert.False(JsonDom.TryGetNumberText(root["d"], out _));
        Assert.False(JsonDom.TryGetNumberText(null, out _));
    }

    [Fact]
    public void Order_and_date_like_strings_are_kept_and_values_can_be_replaced()
    {
        var root = JsonDom.Parse("""{"z":1,"when":"2024-03-01T10:00:00Z","a":{"n":3000000000}}""")!;

        // Swaps a nested value that is too large for an int; the full-text comparison below shows
        // that its surroundings did not change.
        root["a"]!["n"] = JsonValue.Create(int.MaxValue);

        Assert.Equal("""{"z":1,"when":"2024-03-01T10:00:00Z","a":{"n":2147483647}}""", JsonDom.Write(root, indented: false));
        Assert.Contains("\n", JsonDom.Write(root));
        // Text cut short surfaces as the engine's own SaveFormatException.
        Assert.Throws<SaveFormatException>(() => JsonDom.Parse("{\"a\":"));
    }
}
