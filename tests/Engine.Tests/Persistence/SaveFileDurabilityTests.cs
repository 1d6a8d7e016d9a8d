/*
 * Tests how SaveFileStore treats the files themselves: text encodings, folders in the way,
 * leftover temporary files and the two kinds of backup. Each test has its own temporary data
 * folder and often writes beside the store through DocumentPath, so these tests depend on the
 * names it uses on disk. Saves here run at once, so a failure is thrown from Save itself.
 */
using System.Text;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public sealed class SaveFileDurabilityTests : IDisposable
{
    /// <summary>
    /// Contains a dot, so the store must append .json and not treat the last part as an extension
    /// to replace.
    /// </summary>
    private const string Name = "Quorvandel.calderwynfield";
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Worked out on each use, because the data folder differs from test to test.
    /// </summary>
    private static string DocumentPath => Path.Combine(SaveFileStore.DirectoryPath, Name + ".json");

    public static TheoryData<string, byte[]> Encodings()
    {
        // In UTF-8 the ü takes two bytes and the ✓ three, so a wrong choice of encoding changes
        // the text.
        const string text = "{\"Name\":\"Zürich ✓\"}";
        // GetBytes adds no mark, so the preamble is joined on by hand. Without a mark, the zero
        // byte after or before the opening brace tells the two UTF-16 orders apart. The UTF-32 LE
        // mark FF FE 00 00 begins with the UTF-16 LE mark FF FE, so a reader has to test the
        // longer one first.
        return new()
        {
            { "UTF-8", Encoding.UTF8.GetBytes(text) },
            { "UTF-8 with its mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)] },
            { "UTF-16 LE with its mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)] },
            { "UTF-16 BE with its mark", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)] },
            { "UTF-16 LE without a mark", Encoding.Unicode.GetBytes(text) },
            { "UTF-16 BE without a mark", Encoding.BigEndianUnicode.GetBytes(text) },
            { "UTF-32 LE with its mark", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(text)] },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Raw_text_is_read_in_the_encoding_the_file_was_written_in(string encoding, byte[] bytes)
    {
        // Nothing has been saved yet, and WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(SaveFileStore.DirectoryPath);
        File.WriteAllBytes(DocumentPath, bytes);
        Assert.True(SaveFileStore.LoadRaw(Name) == "{\"Name\":\"Zürich ✓\"}", encoding);
    }

    [Fact]
    public void Invalid_UTF_8_reads_as_replacement_characters_instead_of_failing()
    {
        Directory.CreateDirectory(SaveFileStore.DirectoryPath);
        // 0xC3 opens a two-byte sequence, but the quote after it cannot continue one. Only the
        // stray byte becomes U+FFFD, and the quote survives.
        File.WriteAllBytes(DocumentPath, [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)'}']);
        Assert.Equal("{\"\uFFFD\"}", SaveFileStore.LoadRaw(Name));
    }

    [Fact]
    public void A_folder_in_place_of_the_document_cannot_be_read_rather_than_counting_as_nothing_stored()
    {
        // File.Exists is false for a folder, so a plain existence check would return the fallback
        // and hide the problem.
        Directory.CreateDirectory(DocumentPath);
        Assert.Throws<IOException>(() => SaveFileStore.Load(Name, new SampleDocument()));
        Assert.Throws<IOException>(() => SaveFileStore.LoadRaw(Name));
        Assert.Throws<IOException>(() => SaveFileStore.Save(Name, new SampleDocument()));
        Assert.True(Directory.Exists(DocumentPath));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_and_nothing_else()
    {
        SaveFileStore.Save(Name, new SampleDocument { SessionCount = 1 });
        File.WriteAllText(DocumentPath + ".tmp", "{ half");
        // Cuts the five characters of .json and puts them back, so this is the temporary file of
        // the last-write backup; the next line makes that of the run-start copy.
        File.WriteAllText(DocumentPath[..^5] + ".json.bak.tmp", "{ half");
        File.WriteAllText(DocumentPath[..^5] + ".json.run-start.bak.tmp", "{ half");
        // Ends in .tmp but belongs to another name and is a folder, so it must stay.
        Directory.CreateDirectory(Path.Combine(SaveFileStore.DirectoryPath, "Other.json.tmp"));

        Assert.Equal(3, SaveFileStore.RemoveStaleTemporaryFiles(Name));

        Assert.Equal(["Other.json.tmp", Name + ".json"],
            Directory.EnumerateFileSystemEntries(SaveFileStore.DirectoryPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(1, SaveFileStore.Load(Name, new SampleDocument()).SessionCount);
        // The result is the number of files removed, so a second pass gives 0.
        Assert.Equal(0, SaveFileStore.RemoveStaleTemporaryFiles(Name));
    }

    [Fact]
    public void The_start_of_run_copy_outlives_any_number_of_writes_and_can_be_restored()
    {
        // With no document there is nothing to copy, which gives false and no exception.
        Assert.False(SaveFileStore.KeepRunStartCopy(Name));
        SaveFileStore.Save(Name, new SampleDocument { SessionCount = 1 });
        Assert.True(SaveFileStore.KeepRunStartCopy(Name));
        for (var i = 2; i <= 5; i++)
        {
            SaveFileStore.Save(Name, new SampleDocument { SessionCount = i });
        }

        // After writes 1 to 5 the last-write backup holds 4, the text the fifth write replaced,
        // while the run-start copy still holds 1.
        Assert.Equal(4, SaveFileStore.LoadBackup(Name, SaveBackup.LastWrite, new SampleDocument()).SessionCount);
        Assert.Equal(1, SaveFileStore.LoadBackup(Name, SaveBackup.RunStart, new SampleDocument()).SessionCount);
        Assert.True(SaveFileStore.RestoreBackup(Name, SaveBackup.RunStart));
        Assert.Equal(1, SaveFileStore.Load(Name, new SampleDocument()).SessionCount);

        // A plain Delete spares the run-start copy; it goes only when asked for by name.
        SaveFileStore.Delete(Name);
        Assert.True(SaveFileStore.HasBackup(Name, SaveBackup.RunStart));
        SaveFileStore.Delete(Name, includeRunStartCopy: true);
        Assert.False(SaveFileStore.HasBackup(Name, SaveBackup.RunStart));
    }

    [Fact]
    public void A_failing_backup_copy_leaves_no_temporary_file_and_the_document_as_it_was()
    {
        SaveFileStore.Save(Name, new SampleDocument { SessionCount = 1 });
        // The hook is static and shared by all writers, so it is kept here and put back in finally
        // even when the assert fails.
        var open = AtomicFile.OpenWrite;
        // Only opening the backup's temporary file fails; other paths get a real stream. It takes
        // a second save to get here, as a first one has no previous text to back up.
        AtomicFile.OpenWrite = path => path.EndsWith(".bak.tmp", StringComparison.Ordinal)
            ? throw new IOException("No space left on device")
            : new FileStream(path, FileMode.Create);
        try
        {
            Assert.Throws<IOException>(() => SaveFileStore.Save(Name, new SampleDocument { SessionCount = 2 }));
        }
        finally
        {
            AtomicFile.OpenWrite = open;
        }

        // Still 1: the document must not be replaced when its backup could not be made.
        Assert.Equal(1, SaveFileStore.Load(Name, new SampleDocument()).SessionCount);
        Assert.DoesNotContain(Directory.EnumerateFiles(SaveFileStore.DirectoryPath), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
