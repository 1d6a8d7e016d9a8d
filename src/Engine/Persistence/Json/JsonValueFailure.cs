using System.Text.Json;

namespace Calderwynfield.Engine;

/// <summary>
/// What a converter found wrong with one value. It travels as the inner exception of a path-less
/// <see cref="JsonException"/>, which the serialiser completes with the value's path; <see cref="SaveJson"/>
/// turns the pair into a <see cref="SaveFormatException"/> or a <see cref="SaveOverflowException"/>.
/// </summary>
internal sealed class JsonValueFailure : Exception
{
    private JsonValueFailure(string message, bool isOverflow)
        : base(message)
    {
        IsOverflow = isOverflow;
    }

    /// <summary>True for a number outside its field's range; false for a value of the wrong shape.</summary>
    public bool IsOverflow { get; }

    public static JsonException Format(string message) => new(null, new JsonValueFailure(message, false));

    public static JsonException Overflow(string message) => new(null, new JsonValueFailure(message, true));
}
