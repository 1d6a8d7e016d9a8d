using System.Runtime.InteropServices;
using System.Text;

namespace Calderwynfield.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the text goes to a temporary file beside the
/// target, is flushed to disk, and only then replaces the target by a rename; the folder is flushed after the
/// rename, so that the new name survives a power loss too. A crash or an I/O failure before the rename leaves the
/// old file as it was, and at worst a temporary file, which <see cref="RemoveStaleTemporary"/> clears.
/// </summary>
internal static class AtomicFile
{
    /// <summary>The suffix of the temporary file beside its target.</summary>
    public const string TemporarySuffix = ".tmp";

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

        var temp = path + TemporarySuffix;
        try
        {
            using (var stream = OpenWrite(temp))
            {
                stream.Write(bytes);
                Flush(stream);
            }

            if (backupPath is not null && File.Exists(path))
            {
                Copy(path, backupPath);
            }

            File.Move(temp, path, overwrite: true);
            FlushFolder(directory);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Copies a file over another atomically: the copy goes to a temporary file that is flushed to disk, then
    /// replaces the destination by a rename, and the folder is flushed.
    /// </summary>
    public static void Copy(string source, string destination)
    {
        var temp = destination + TemporarySuffix;
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024))
            using (var to = OpenWrite(temp))
            {
                from.CopyTo(to);
                Flush(to);
            }

            File.Move(temp, destination, overwrite: true);
            FlushFolder(Path.GetDirectoryName(destination));
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads a whole file as text: UTF-8 unless a byte-order mark names another Unicode encoding (the mark is
    /// skipped) or, without a mark, the first two bytes show the zero half of UTF-16 text that begins with a plain
    /// character. Undecodable bytes become U+FFFD.
    /// </summary>
    public static string ReadAllText(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>The text of a file's bytes, by the rules of <see cref="ReadAllText"/>.</summary>
    public static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(span[3..]);
        }

        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00]))
        {
            return new UTF32Encoding(bigEndian: false, byteOrderMark: false).GetString(span[4..]);
        }

        if (span.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]))
        {
            return new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetString(span[4..]);
        }

        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Encoding.Unicode.GetString(span[2..]);
        }

        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Encoding.BigEndianUnicode.GetString(span[2..]);
        }

        if (span.Length >= 2 && span[0] != 0 && span[1] == 0)
        {
            return Encoding.Unicode.GetString(span);
        }

        if (span.Length >= 2 && span[0] == 0 && span[1] != 0)
        {
            return Encoding.BigEndianUnicode.GetString(span);
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Removes the temporary file an interrupted write of <paramref name="path"/> may have left beside it. A
    /// directory of that name is not ours and stays. True when a file was removed.
    /// </summary>
    public static bool RemoveStaleTemporary(string path)
    {
        var temp = path + TemporarySuffix;
        if (!File.Exists(temp))
        {
            return false;
        }

        TryDelete(temp);
        return !File.Exists(temp);
    }

    private static void Flush(Stream stream)
    {
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <summary>
    /// Flushes a folder's entries to disk (on Unix-like systems a rename is durable only once its folder is). Best
    /// effort: a file system that cannot flush a folder has nothing more to offer, and the write itself succeeded.
    /// </summary>
    private static void FlushFolder(string? directory)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(directory))
        {
            return;
        }

        try
        {
            var fd = Native.open(directory, Native.ReadOnlyDirectory);
            if (fd < 0)
            {
                return;
            }

            _ = Native.fsync(fd);
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the folder is flushed by the system in its own time.
        }
    }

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

/// <summary>The three calls of the C library that flushing a folder needs.</summary>
internal static class Native
{
    /// <summary>O_RDONLY | O_DIRECTORY on Linux; O_RDONLY alone opens a folder elsewhere.</summary>
    public static readonly int ReadOnlyDirectory = OperatingSystem.IsLinux() ? 0x10000 : 0;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int close(int fd);
}
