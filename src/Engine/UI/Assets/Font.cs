namespace Calderwynfield.Engine;

/// <summary>
/// A font handle for UI text: a name and optionally a font file; the desktop renderer loads the file (and
/// fallback fonts for scripts it lacks). Measuring goes through <see cref="UI.FontMetrics.current"/>.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name, string? filePath = null)
    {
        this.name = name;
        this.filePath = filePath;
    }

    /// <summary>The font file (TrueType/OpenType), or null for the renderer's default font.</summary>
    public string? filePath { get; }

    /// <summary>The font used by texts that set none.</summary>
    public static Font Default { get; } = new("Default");
}
