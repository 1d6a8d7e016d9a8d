namespace Calderwynfield.Engine;

/// <summary>
/// The document is not well-formed JSON, or a value has the wrong shape for its field: text, a boolean, an
/// object or an array where a number or another structure is expected, a fraction for a whole-number field, or
/// (when writing) a number that JSON cannot hold, such as NaN or infinity.
/// </summary>
public sealed class SaveFormatException : SaveFileException
{
    public SaveFormatException(string message, string? path = null, Exception? inner = null)
        : base(message, path, inner)
    {
    }
}
