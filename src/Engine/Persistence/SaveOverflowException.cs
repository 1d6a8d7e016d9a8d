namespace Calderwynfield.Engine;

/// <summary>A number in the document lies outside the range of its field (three billion for a 32-bit integer, say).</summary>
public sealed class SaveOverflowException : SaveFileException
{
    public SaveOverflowException(string message, string? path = null, Exception? inner = null)
        : base(message, path, inner)
    {
    }
}
