namespace Calderwynfield.Engine;

/// <summary>
/// Named documents in the data folder (<see cref="Application.persistentDataPath"/>/Saves), one JSON file per name,
/// each with a backup of its previous content. Object graphs are written in the form <see cref="SaveJson"/>
/// describes. Every write is atomic: a write that fails or is cut short leaves the previous file loadable.
/// Content failures surface as <see cref="SaveFormatException"/> and <see cref="SaveOverflowException"/>;
/// file-system failures pass through as <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/>.
/// </summary>
public static class SaveFileStore
{
    /// <summary>The folder under the data folder that holds the documents.</summary>
    public const string FolderName = "Saves";

    private const string Extension = ".json";
    private const string BackupExtension = ".json.bak";

    /// <summary>The folder the documents live in.</summary>
    public static string DirectoryPath => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>
    /// Writes <paramref name="graph"/> under <paramref name="name"/>. The document is serialised in full before
    /// any file is touched; the stored text it replaces becomes the backup.
    /// </summary>
    /// <exception cref="SaveFormatException">A value cannot be written (NaN or an infinity, a reference cycle).</exception>
    public static void Save<T>(string name, T graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var path = PathOf(name);
        var utf8 = SaveJson.SerializeToUtf8(graph);
        AtomicFile.WriteAllBytes(path, utf8, BackupPathOf(name));
    }

    /// <summary>
    /// Serialises <paramref name="graph"/> once into memory and throws the text away, so that the serialiser has
    /// built its description of the document's types and compiled its code before the first real save: call it
    /// while a loading screen shows. Nothing is written; a document that cannot be written fails at its real save.
    /// </summary>
    public static void Prepare<T>(T graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        try
        {
            SaveJson.SerializeToUtf8(graph);
        }
        catch (SaveFileException)
        {
            // The save itself reports it.
        }
    }

    /// <summary>Reads the document stored under <paramref name="name"/>, or returns <paramref name="defaultValue"/> when none is.</summary>
    /// <exception cref="SaveFormatException">The stored text is not valid JSON or a value has the wrong shape.</exception>
    /// <exception cref="SaveOverflowException">A stored number lies outside its field's range.</exception>
    public static T Load<T>(string name, T defaultValue)
    {
        var path = PathOf(name);
        if (!File.Exists(path))
        {
            return defaultValue;
        }

        return SaveJson.DeserializeUtf8<T>(File.ReadAllBytes(path));
    }

    /// <summary>True when a document is stored under <paramref name="name"/>.</summary>
    public static bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Deletes the document and its backup; true when there was a document.</summary>
    public static bool Delete(string name)
    {
        var path = PathOf(name);
        var backup = BackupPathOf(name);
        var existed = File.Exists(path);
        if (existed)
        {
            File.Delete(path);
        }

        if (File.Exists(backup))
        {
            File.Delete(backup);
        }

        return existed;
    }

    /// <summary>The stored text, exactly as it is on disk, or null when nothing is stored.</summary>
    public static string? LoadRaw(string name)
    {
        var path = PathOf(name);
        return File.Exists(path) ? AtomicFile.ReadAllText(path) : null;
    }

    /// <summary>
    /// Replaces the stored text as it stands, atomically. Raw writes are repairs of a damaged document, so they
    /// leave the backup alone: it keeps the last document that was written whole.
    /// </summary>
    public static void SaveRaw(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        AtomicFile.WriteAllText(PathOf(name), text);
    }

    /// <summary>Copies the backup over the stored document; false when there is no backup.</summary>
    public static bool RestoreBackup(string name)
    {
        var backup = BackupPathOf(name);
        if (!File.Exists(backup))
        {
            return false;
        }

        Directory.CreateDirectory(DirectoryPath);
        AtomicFile.Copy(backup, PathOf(name));
        return true;
    }

    /// <summary>
    /// Checks that a name stays inside the data folder: not empty, no path separators, no "..", no characters a
    /// file name cannot hold, and not only dots or spaces.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not acceptable.</exception>
    public static void ValidateName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Trim().Trim('.').Length == 0 || name.Contains("..", StringComparison.Ordinal) ||
            name.IndexOfAny(ForbiddenCharacters) >= 0 || name.Any(char.IsControl) || name.EndsWith(' ') || name.EndsWith('.'))
        {
            throw new ArgumentException($"'{name}' is not a valid save name: it must be a plain file name inside the data folder.", nameof(name));
        }
    }

    internal static string PathOf(string name)
    {
        ValidateName(name);
        return Path.Combine(DirectoryPath, name + Extension);
    }

    internal static string BackupPathOf(string name)
    {
        ValidateName(name);
        return Path.Combine(DirectoryPath, name + BackupExtension);
    }

    private static readonly char[] ForbiddenCharacters =
        Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();
}
