namespace Calderwynfield.Engine;

/// <summary>
/// Named documents in the data folder (<see cref="Application.persistentDataPath"/>/Saves), one JSON file per name,
/// each with a backup of its previous content and, once <see cref="KeepRunStartCopy"/> is called, a copy of the
/// document as it stood at the start of a run (which a run's own writes never rotate away). Object graphs are written in the form <see cref="SaveJson"/>
/// describes. Every write is atomic: a write that fails or is cut short leaves the previous file loadable.
/// Content failures surface as <see cref="SaveFormatException"/> and <see cref="SaveOverflowException"/>;
/// file-system failures pass through as <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/>,
/// except that a write left to the background writer reports its own through its <see cref="SaveWrite"/>.
/// </summary>
public static class SaveFileStore
{
    /// <summary>The folder under the data folder that holds the documents.</summary>
    public const string FolderName = "Saves";

    private const string Extension = ".json";
    private const string BackupExtension = ".json.bak";
    private const string RunStartExtension = ".json.run-start.bak";

    /// <summary>The folder the documents live in.</summary>
    public static string DirectoryPath => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>
    /// Writes <paramref name="graph"/> under <paramref name="name"/>. The document is serialised in full before
    /// any file is touched; the stored text it replaces becomes the backup. In the foreground the file is written
    /// and flushed before this returns, and a file-system failure is thrown here; with <see cref="WriteInBackground"/>
    /// the file steps go to the background writer and the returned write tells when they are done and how they went.
    /// </summary>
    /// <returns>The write: already complete in the foreground.</returns>
    /// <exception cref="SaveFormatException">A value cannot be written (NaN or an infinity, a reference cycle).</exception>
    public static SaveWrite Save<T>(string name, T graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var path = PathOf(name);
        var utf8 = SaveJson.SerializeToUtf8(graph);
        var backup = BackupPathOf(name);
        if (!WriteInBackground)
        {
            WaitForWrites();
            AtomicFile.WriteAllBytes(path, utf8, backup);
            return SaveWrite.Written;
        }

        var write = new SaveWrite();
        lock (Gate)
        {
            Queue(() =>
            {
                try
                {
                    AtomicFile.WriteAllBytes(path, utf8, backup);
                    write.Finish(null);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Told through the write, on the main thread; the writer goes on with the next one.
                    write.Finish(e);
                }
            });
        }

        return write;
    }

    /// <summary>Queues work behind the writes queued before it, on the background writer. Called under <see cref="Gate"/>.</summary>
    private static void Queue(Action work) =>
        _pending = _pending.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>
    /// When set (by a desktop program), <see cref="Save{T}"/> serialises on the calling thread and leaves the file
    /// writes (with their flushes to the disk, which a busy disk can hold up for tens of milliseconds) to one
    /// background writer, in order. Every other call here first waits for the queued writes, and so should a
    /// program before it exits (<see cref="WaitForWrites"/>).
    /// </summary>
    public static bool WriteInBackground { get; set; }

    private static readonly object Gate = new();
    private static Task _pending = Task.CompletedTask;

    static SaveFileStore() => EngineReset.Register(static () =>
    {
        // A new run starts with what the last one queued on the disk, writing in the foreground until told otherwise.
        try
        {
            WaitForWrites();
        }
        catch (AggregateException)
        {
            // An unexpected failure of the last run's writer; that run is over.
        }

        WriteInBackground = false;
    });

    /// <summary>Blocks until every queued background write is on the disk or has failed (at once when none is queued).</summary>
    public static void WaitForWrites()
    {
        Task pending;
        lock (Gate)
        {
            pending = _pending;
        }

        if (!pending.IsCompleted)
        {
            pending.Wait();
        }
    }

    /// <summary>
    /// Serialises <paramref name="graph"/> once into memory and throws the text away, so that the serialiser has
    /// built its description of the document's types and compiled its code before the first real save, and wakes
    /// the background writer when writes go there: call it while a loading screen shows. Nothing is written; a
    /// document that cannot be written fails at its real save.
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

        // The first real save then calls compiled code for this document's type.
        LoadingWarmup.Compile((Func<string, T, SaveWrite>)Save);
        if (WriteInBackground)
        {
            // The first use of the background writer starts a pool thread and compiles the queueing: do it now.
            lock (Gate)
            {
                Queue(static () => { });
            }
        }
    }

    /// <summary>
    /// Reads the document stored under <paramref name="name"/>, or returns <paramref name="defaultValue"/> when none
    /// is. A folder in the document's place cannot be read (an <see cref="IOException"/>).
    /// </summary>
    /// <exception cref="SaveFormatException">The stored text is not valid JSON or a value has the wrong shape.</exception>
    /// <exception cref="SaveOverflowException">A stored number lies outside its field's range.</exception>
    public static T Load<T>(string name, T defaultValue)
    {
        WaitForWrites();
        var path = PathOf(name);
        if (!File.Exists(path))
        {
            ThrowIfFolder(path);
            return defaultValue;
        }

        return SaveJson.DeserializeUtf8<T>(File.ReadAllBytes(path));
    }

    /// <summary>True when a document is stored under <paramref name="name"/>.</summary>
    public static bool Exists(string name)
    {
        WaitForWrites();
        return File.Exists(PathOf(name));
    }

    /// <summary>
    /// Deletes the document and its backup, and with <paramref name="includeRunStartCopy"/> its start-of-run copy
    /// too; true when there was a document.
    /// </summary>
    public static bool Delete(string name, bool includeRunStartCopy = false)
    {
        WaitForWrites();
        var path = PathOf(name);
        var existed = File.Exists(path);
        if (existed)
        {
            File.Delete(path);
        }

        DeleteIfThere(BackupPathOf(name));
        if (includeRunStartCopy)
        {
            DeleteIfThere(RunStartPathOf(name));
        }

        return existed;
    }

    /// <summary>
    /// The stored text, or null when nothing is stored. UTF-8 is read as written (a damaged byte becomes U+FFFD);
    /// a file that was re-encoded as UTF-16 or UTF-32 is read in its own encoding.
    /// </summary>
    public static string? LoadRaw(string name)
    {
        WaitForWrites();
        var path = PathOf(name);
        if (!File.Exists(path))
        {
            ThrowIfFolder(path);
            return null;
        }

        return AtomicFile.ReadAllText(path);
    }

    /// <summary>
    /// Replaces the stored text as it stands, atomically. Raw writes are repairs of a damaged document, so they
    /// leave the backup alone: it keeps the last document that was written whole.
    /// </summary>
    public static void SaveRaw(string name, string text)
    {
        WaitForWrites();
        ArgumentNullException.ThrowIfNull(text);
        AtomicFile.WriteAllText(PathOf(name), text);
    }

    /// <summary>Copies the backup over the stored document; false when there is no backup.</summary>
    public static bool RestoreBackup(string name) => RestoreBackup(name, SaveBackup.LastWrite);

    /// <summary>Copies one of the backups over the stored document; false when there is no such backup.</summary>
    public static bool RestoreBackup(string name, SaveBackup backup)
    {
        WaitForWrites();
        var path = PathOfBackup(name, backup);
        if (!File.Exists(path))
        {
            return false;
        }

        Directory.CreateDirectory(DirectoryPath);
        AtomicFile.Copy(path, PathOf(name));
        return true;
    }

    /// <summary>True when that backup of the document exists.</summary>
    public static bool HasBackup(string name, SaveBackup backup)
    {
        WaitForWrites();
        return File.Exists(PathOfBackup(name, backup));
    }

    /// <summary>
    /// Reads one of the backups without touching the stored document; <paramref name="defaultValue"/> when there is
    /// no such backup. Failures as <see cref="Load{T}"/>.
    /// </summary>
    public static T LoadBackup<T>(string name, SaveBackup backup, T defaultValue)
    {
        WaitForWrites();
        var path = PathOfBackup(name, backup);
        return File.Exists(path) ? SaveJson.DeserializeUtf8<T>(File.ReadAllBytes(path)) : defaultValue;
    }

    /// <summary>The stored text of one of the backups, read as <see cref="LoadRaw"/> reads; null when there is no such backup.</summary>
    public static string? LoadBackupRaw(string name, SaveBackup backup)
    {
        WaitForWrites();
        var path = PathOfBackup(name, backup);
        return File.Exists(path) ? AtomicFile.ReadAllText(path) : null;
    }

    /// <summary>
    /// Copies the stored document, as it is now, to its start-of-run copy (flushed, atomically). The caller does
    /// this once a run, after the document has loaded whole, so the copy always holds a good document from the
    /// start of the latest run that had one. False when nothing is stored.
    /// </summary>
    public static bool KeepRunStartCopy(string name)
    {
        WaitForWrites();
        var path = PathOf(name);
        if (!File.Exists(path))
        {
            return false;
        }

        AtomicFile.Copy(path, RunStartPathOf(name));
        return true;
    }

    /// <summary>
    /// Removes the temporary files that writes of the document, its backup or its start-of-run copy leave behind
    /// when they are cut short (a crash, a power loss). The stored files themselves are never touched. Returns how
    /// many were removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string name)
    {
        WaitForWrites();
        var removed = 0;
        foreach (var path in new[] { PathOf(name), BackupPathOf(name), RunStartPathOf(name) })
        {
            if (AtomicFile.RemoveStaleTemporary(path))
            {
                removed++;
            }
        }

        return removed;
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

    internal static string RunStartPathOf(string name)
    {
        ValidateName(name);
        return Path.Combine(DirectoryPath, name + RunStartExtension);
    }

    private static string PathOfBackup(string name, SaveBackup backup) =>
        backup == SaveBackup.RunStart ? RunStartPathOf(name) : BackupPathOf(name);

    /// <summary>A folder where a document should be is no document, and no absence of one either: it cannot be read.</summary>
    private static void ThrowIfFolder(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"'{path}' is a folder, not a save file.");
        }
    }

    private static void DeleteIfThere(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static readonly char[] ForbiddenCharacters =
        Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();
}

/// <summary>
/// One write of a document by <see cref="SaveFileStore.Save{T}"/>: complete once its file is written and flushed to
/// the disk, or once that failed. A background write completes on the writer's thread; whoever announces the save
/// looks at it from its own thread (it is safe to read from any).
/// </summary>
public sealed class SaveWrite
{
    /// <summary>A write that is complete and succeeded (every write in the foreground).</summary>
    public static readonly SaveWrite Written = new(completed: true);

    private volatile bool _isCompleted;
    private volatile Exception? _failure;

    internal SaveWrite(bool completed = false) => _isCompleted = completed;

    /// <summary>True once the write is on the disk or has failed.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>
    /// Why the write failed (an <see cref="IOException"/> for a full disk or a folder in the way, an
    /// <see cref="UnauthorizedAccessException"/> for a read-only folder ...); null while pending and after success.
    /// </summary>
    public Exception? Failure => _failure;

    internal void Finish(Exception? failure)
    {
        _failure = failure;
        _isCompleted = true;
    }
}

/// <summary>The backups the store keeps of a document, newest first.</summary>
public enum SaveBackup
{
    /// <summary>The content the latest write replaced.</summary>
    LastWrite,

    /// <summary>The document as it stood at the start of a run (see <see cref="SaveFileStore.KeepRunStartCopy"/>).</summary>
    RunStart,
}
