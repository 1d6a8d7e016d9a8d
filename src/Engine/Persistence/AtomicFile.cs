using System.Text;

namespace Calderwynfield.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the text goes to a temporary file beside the
/// target, is flushed to disk, and only then replaces the target by a rename. A crash or an I/O failure before
/// the rename leaves the old file as it was.
/// </summary>
internal static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static AtomicFile() => EngineReset.Register(Reset);

    /// <summary>Opens the stream a temporary file is written through. Tests swap it for a failing stream.</summary>
    internal static Func<string, Stream> OpenWrite { get; set; } = OpenFile;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8). With a backup path, the file's
    /// previous content is first copied there, itself atomically; the backup is left alone when there is no
    /// previous file or when the write fails.
    /// </summary>
    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, Utf8.GetBytes(text), backupPath);

    /// <summary>As <see cref="WriteAllText"/>, for bytes already encoded.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temp = path + ".tmp";
        try
        {
            using (var stream = OpenWrite(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            if (backupPath is not null && File.Exists(path))
            {
                Copy(path, backupPath);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies a file over another atomically (copy to a temporary file, then rename).</summary>
    public static void Copy(string source, string destination)
    {
        var temp = destination + ".tmp";
        try
        {
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads a whole file as UTF-8 (a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    private static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 16 * 1024);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temporary file is overwritten by the next write.
        }
    }

    private static void Reset() => OpenWrite = OpenFile;
}
