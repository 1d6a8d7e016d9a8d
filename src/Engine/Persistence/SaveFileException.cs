namespace Calderwynfield.Engine;

/// <summary>
/// A save document that cannot be read or written because of its content (as opposed to a file-system
/// failure, which surfaces as an <see cref="IOException"/>). Catch this to handle both kinds at once.
/// </summary>
public abstract class SaveFileException : Exception
{
    protected SaveFileException(string message, string? path, Exception? inner)
        : base(message, inner)
    {
        JsonPath = path;
    }

    /// <summary>Where in the document the failure was found ("$.Analytics.SessionCount"), when known.</summary>
    public string? JsonPath { get; }
}
