/*
 * Tests the contract callers of SaveFileStore rely on: load with a fallback, save, one step back
 * through the backup, raw text, background writes and refused names. Most tests save documents
 * numbered by SessionCount, then load or restore and check which number comes back. Failures are
 * provoked through bad text, a folder in the way, or a FailingStream put into
 * AtomicFile.OpenWrite. That hook and WriteInBackground are static, so the tests that set them put
 * them back in finally.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public class SaveFileStoreTests : IDisposable
{
    private const string Name = "Quorvandel.calderwynfield";
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The count serves as a label that shows which save a later load returned.
    /// </summary>
    private static SampleDocument Doc(int sessions) => new() { SessionCount = sessions };

    [Fact]
    public void Nothing_stored_gives_the_default_and_a_saved_graph_loads_back()
    {
        var fallback = Doc(-1);
        Assert.False(SaveFileStore.Exists(Name));
        // With nothing stored, the caller's own object comes back, not a copy.
        Assert.Same(fallback, SaveFileStore.Load(Name, fallback));
        Assert.Null(SaveFileStore.LoadRaw(Name));

        SaveFileStore.Save(Name, SampleDocument.Filled());

        Assert.True(SaveFileStore.Exists(Name));
        var back = SaveFileStore.Load(Name, fallback);
        Assert.Equal(int.MaxValue, back.SessionCount);
        Assert.Equal(1500, back.Wallet.Resources[Coin.Soft]);
        Assert.StartsWith(_folder.Path, SaveFileStore.DirectoryPath);
    }

    [Fact]
    public void Restore_backup_brings_back_the_previous_write()
    {
        Assert.False(SaveFileStore.RestoreBackup(Name)); // nothing written yet

        SaveFileStore.Save(Name, Doc(1));
        // The backup is the text a save replaces, so it appears only with the second save.
        Assert.False(SaveFileStore.RestoreBackup(Name)); // a first write has no previous text
        SaveFileStore.Save(Name, Doc(2));
        SaveFileStore.Save(Name, Doc(3));

        Assert.True(SaveFileStore.RestoreBackup(Name));
        // After saves 1, 2 and 3 the document holds 3 and the backup 2.
        Assert.Equal(2, SaveFileStore.Load(Name, Doc(0)).SessionCount);
    }

    [Fact]
    public void Raw_writes_keep_the_backup_of_the_last_whole_document()
    {
        SaveFileStore.Save(Name, Doc(1));
        SaveFileStore.Save(Name, Doc(2));

        // At this point the document is 2 and the backup 1. If raw writes moved the backup along,
        // the second one would store the damaged text there and the restore below would bring back
        // nothing usable.
        SaveFileStore.SaveRaw(Name, """{"SessionCount":"damaged"}""");
        SaveFileStore.SaveRaw(Name, """{"SessionCount":"damaged again"}""");

        Assert.Equal("""{"SessionCount":"damaged again"}""", SaveFileStore.LoadRaw(Name));
        // The text is valid JSON, but a string cannot fill an int field.
        Assert.Throws<SaveFormatException>(() => SaveFileStore.Load(Name, Doc(0)));
        Assert.True(SaveFileStore.RestoreBackup(Name));
        Assert.Equal(1, SaveFileStore.Load(Name, Doc(0)).SessionCount);
    }

    [Fact]
    public void Background_writes_keep_their_order_reads_wait_for_them_and_each_tells_how_it_went()
    {
        SaveFileStore.WriteInBackground = true;
        try
        {
            for (var i = 1; i <= 5; i++)
            {
                SaveFileStore.Save(Name, Doc(i));
            }

            // Load waits for the queued saves, so it sees the fifth and not an earlier one. The
            // backup then holds 4, which shows that the writes ran in order.
            Assert.Equal(5, SaveFileStore.Load(Name, Doc(0)).SessionCount);
            Assert.True(SaveFileStore.RestoreBackup(Name));
            Assert.Equal(4, SaveFileStore.Load(Name, Doc(0)).SessionCount);

            // A folder where the document goes: that write fails and says so; the writer goes on with the next.
            const string other = "Blocked";
            var blocked = Path.Combine(SaveFileStore.DirectoryPath, other + ".json");
            Directory.CreateDirectory(blocked);
            // In the background a failure cannot be thrown to the caller; it is kept in the
            // Failure of the returned object.
            var failed = SaveFileStore.Save(other, Doc(7));
            // Completion can be relied on only after the wait.
            SaveFileStore.WaitForWrites();
            Assert.True(failed.IsCompleted);
            // Accepts classes derived from IOException, since the exact type depends on how the
            // write was refused.
            Assert.IsType<IOException>(failed.Failure, exactMatch: false);
            Directory.Delete(blocked);
            var written = SaveFileStore.Save(other, Doc(9));
            // The Load doubles as the wait, so written must be complete on the next line.
            Assert.Equal(9, SaveFileStore.Load(other, Doc(0)).SessionCount);
            Assert.True(written.IsCompleted);
            Assert.Null(written.Failure);
        }
        finally
        {
            // The queue is emptied before the switch goes back, so no write is still running when
            // Dispose removes the folder.
            SaveFileStore.WaitForWrites();
            SaveFileStore.WriteInBackground = false;
        }
    }

    [Fact]
    public void Stored_failures_surface_by_kind()
    {
        // Well-formed, but above the int limit of 2,147,483,647. It has an exception of its own,
        // so a caller can tell an overflow from damaged text.
        SaveFileStore.SaveRaw(Name, """{"SessionCount":3000000000}""");
        Assert.Throws<SaveOverflowException>(() => SaveFileStore.Load(Name, Doc(0)));

        SaveFileStore.SaveRaw(Name, """{"SessionCount":""");
        Assert.Throws<SaveFormatException>(() => SaveFileStore.Load(Name, Doc(0)));

        // A blank file counts as damaged; it is not taken for a missing one, which would give the
        // fallback.
        SaveFileStore.SaveRaw(Name, "   ");
        Assert.Throws<SaveFormatException>(() => SaveFileStore.Load(Name, Doc(0)));
    }

    [Fact]
    public void Text_written_by_hand_with_a_byte_order_mark_loads()
    {
        Directory.CreateDirectory(SaveFileStore.DirectoryPath);
        // Passing true makes WriteAllText put the UTF-8 mark in front. The raw read below must
        // return the text without it.
        File.WriteAllText(SaveFileStore.PathOf(Name), "{\"SessionCount\":9}", new System.Text.UTF8Encoding(true));

        Assert.Equal(9, SaveFileStore.Load(Name, Doc(0)).SessionCount);
        Assert.Equal("{\"SessionCount\":9}", SaveFileStore.LoadRaw(Name));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_old_file_and_backup_loadable()
    {
        SaveFileStore.Save(Name, Doc(1));
        SaveFileStore.Save(Name, Doc(2));
        // Sorted because GetFiles promises no order.
        var before = Directory.GetFiles(SaveFileStore.DirectoryPath).Order().ToArray();

        var open = AtomicFile.OpenWrite;
        // Each opened stream gets its own budget of ten bytes, less than any document here needs,
        // so the write breaks part-way.
        AtomicFile.OpenWrite = path => new FailingStream(new FileStream(path, FileMode.Create), failAfterBytes: 10);
        try
        {
            Assert.Throws<IOException>(() => SaveFileStore.Save(Name, SampleDocument.Filled()));
        }
        finally
        {
            AtomicFile.OpenWrite = open;
        }

        Assert.Equal(2, SaveFileStore.Load(Name, Doc(0)).SessionCount);
        Assert.Equal(before, Directory.GetFiles(SaveFileStore.DirectoryPath).Order().ToArray()); // no temporary file left
        // The backup must still be 1. Had it been replaced before the failure, it would now hold 2
        // and the older state would be lost.
        Assert.True(SaveFileStore.RestoreBackup(Name));
        Assert.Equal(1, SaveFileStore.Load(Name, Doc(0)).SessionCount);
    }

    [Fact]
    public void A_graph_that_cannot_be_written_touches_no_file()
    {
        SaveFileStore.Save(Name, Doc(1));
        SaveFileStore.Save(Name, Doc(2));

        // NaN has no JSON number. The refusal has to come before any file is changed, so the
        // document stays 2 and the backup 1.
        Assert.Throws<SaveFormatException>(() => SaveFileStore.Save(Name, new SampleDocument { Hour = float.NaN }));

        Assert.Equal(2, SaveFileStore.Load(Name, Doc(0)).SessionCount);
        Assert.True(SaveFileStore.RestoreBackup(Name));
        Assert.Equal(1, SaveFileStore.Load(Name, Doc(0)).SessionCount);
    }

    [Fact]
    public void Delete_removes_the_document_and_its_backup()
    {
        SaveFileStore.Save(Name, Doc(1));
        SaveFileStore.Save(Name, Doc(2));

        Assert.True(SaveFileStore.Delete(Name));

        Assert.False(SaveFileStore.Exists(Name));
        Assert.False(SaveFileStore.RestoreBackup(Name));
        // The result tells whether there was anything to remove, so a second call gives false.
        Assert.False(SaveFileStore.Delete(Name));
    }

    [Fact]
    public void Names_are_separate_documents()
    {
        // Begins with the other document's name and ends in .bak, so it must not be mixed up with
        // that document's own backup.
        const string recovery = Name + ".overflow-recovery.bak";
        SaveFileStore.Save(Name, Doc(1));
        SaveFileStore.SaveRaw(recovery, "raw text, not JSON");

        Assert.Equal(1, SaveFileStore.Load(Name, Doc(0)).SessionCount);
        Assert.Equal("raw text, not JSON", SaveFileStore.LoadRaw(recovery));
        // Only a raw write was made under this name, and that leaves no backup.
        Assert.False(SaveFileStore.RestoreBackup(recovery));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("name.")]
    [InlineData("tab\there")]
    public void Names_that_could_leave_the_data_folder_are_refused(string name)
    {
        // The rows cover blank names, path separators of both styles, drive prefixes, a trailing
        // dot and a control character. They are refused on whatever platform the test runs.
        Assert.Throws<ArgumentException>(() => SaveFileStore.Save(name, Doc(1)));
        Assert.Throws<ArgumentException>(() => SaveFileStore.LoadRaw(name));
        Assert.Throws<ArgumentException>(() => SaveFileStore.Delete(name));
        // Looks through subfolders too: a refused name must leave no file behind, not even a
        // temporary one.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>Passes writes through until a byte budget is spent, then fails like a full disk or a killed process.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// Bytes still let through, counted across all writes to this stream.
        /// </summary>
        private int _left = failAfterBytes;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Hands over to the span version, so the budget is counted in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a budget of 10, a first write of 6 passes whole and leaves 4; a second write of
            // 6 puts down 4 bytes and then throws. A write that uses up the budget exactly still
            // succeeds.
            var n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            _left -= n;
            if (n < buffer.Length)
            {
                // Pushes the partial bytes out first, so a half-written file really exists when
                // the exception is raised.
                inner.Flush();
                throw new IOException("simulated failure half-way through the write");
            }
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // This stream owns the inner one; leaving it open would keep hold of the temporary
                // file that the store has to remove.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
