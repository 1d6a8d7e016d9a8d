using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Saving;

/// <summary>
/// The save system with the desktop program's background writer, on a file system whose writes the test holds up or
/// fails: a save is announced only once its file is on the disk, and a disk that keeps failing is told once per
/// cause, until a write succeeds again.
/// </summary>
public sealed class BackgroundWriteTests : SaveSystemFixture
{
    /// <summary>ENOSPC, as the system reports a full disk.</summary>
    private const int NoSpace = 28;

    private readonly Func<string, Stream> _realOpen = AtomicFile.OpenWrite;
    private readonly ManualResetEventSlim _release = new(initialState: true);
    private volatile bool _diskFull;
    private int _writesTried;
    private int _notices;

    public BackgroundWriteTests()
    {
        SaveFileStore.WriteInBackground = true;
        AtomicFile.OpenWrite = path =>
        {
            Interlocked.Increment(ref _writesTried);
            return _diskFull
                ? throw new IOException("No space left on device", NoSpace)
                : new HeldStream(_realOpen(path), _release);
        };
        SaveSystem.OnSaveUnavailable += () => _notices++;
    }

    public override void Dispose()
    {
        _release.Set();
        SaveFileStore.WaitForWrites();
        AtomicFile.OpenWrite = _realOpen;
        base.Dispose();
        _release.Dispose();
    }

    private SaveSystem StartedSaveSystem()
    {
        var saveSystem = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        SaveFileStore.WaitForWrites();
        Host.Step();
        return saveSystem;
    }

    /// <summary>Lets the writer finish what it was given, then one frame to hear of it.</summary>
    private void LetTheWriterFinish()
    {
        SaveFileStore.WaitForWrites();
        Host.Step();
    }

    private int Logged(string phrase) => Host.Log.Count(l => l.Message.Contains(phrase, StringComparison.Ordinal));

    [Fact]
    public void A_save_is_announced_only_once_its_file_is_written_and_flushed()
    {
        var saveSystem = StartedSaveSystem();
        Saves.Clear();
        var lastSave = saveSystem.LastSaveTime;
        _release.Reset(); // the disk holds every flush up

        saveSystem.Resources.Add(CurrencyType.Soft, 40);
        saveSystem.Save(true, false);
        Host.StepFrames(30);

        Assert.Empty(Saves);
        Assert.True(saveSystem.IsWriteInFlight);
        Assert.Equal(lastSave, saveSystem.LastSaveTime);

        _release.Set();
        LetTheWriterFinish();

        Assert.Equal([true], Saves);
        Assert.False(saveSystem.IsWriteInFlight);
        Assert.True(saveSystem.LastSaveTime > lastSave);
        Assert.Equal(40, Stored().Resources.Get(CurrencyType.Soft));
    }

    [Fact]
    public void Three_minutes_of_a_full_disk_log_one_error_and_show_the_notice_once_until_a_write_succeeds()
    {
        var saveSystem = StartedSaveSystem();
        saveSystem.SaveFromPause();
        LetTheWriterFinish();
        Saves.Clear();
        _diskFull = true;
        var triedBefore = _writesTried;

        // A second at a time, the writer keeping up as it does beside a game drawn in real time: an autosave tries
        // every 5 s once the last save is 10 s old.
        saveSystem.Resources.Add(CurrencyType.Soft, 5);
        for (var second = 0; second < 180; second++)
        {
            Host.RunFor(1);
            SaveFileStore.WaitForWrites();
        }

        LetTheWriterFinish();

        Assert.True(_writesTried - triedBefore >= 30, $"{_writesTried - triedBefore} writes tried in 3 minutes");
        Assert.Empty(Saves);
        Assert.Single(Errors);
        Assert.Equal(1, Logged("No space left on device"));
        Assert.Equal(1, _notices);
        Assert.True(saveSystem.IsSaveUnavailable);
        Assert.Equal(0, Stored().Resources.Get(CurrencyType.Soft));

        // Queuing a save clears nothing; the first write that reaches the disk does.
        _diskFull = false;
        Host.RunFor(6);
        LetTheWriterFinish();

        Assert.Single(Saves);
        Assert.False(saveSystem.IsSaveUnavailable);
        Assert.Equal(5, Stored().Resources.Get(CurrencyType.Soft));

        // After a good write, the same trouble is news again: told once more.
        _diskFull = true;
        saveSystem.SaveFromPause();
        LetTheWriterFinish();
        Assert.Equal(2, Errors.Count());
        Assert.Equal(2, _notices);
    }

    [Fact]
    public void Writes_are_announced_in_the_order_they_were_asked_for_each_with_its_own_flag()
    {
        var saveSystem = StartedSaveSystem();
        Saves.Clear();
        _release.Reset();

        saveSystem.Save(false, false);
        saveSystem.Save(true, false);
        saveSystem.SaveFromPause();
        Host.StepFrames(5);
        Assert.Empty(Saves);

        _release.Set();
        LetTheWriterFinish();
        Assert.Equal([false, true, false], Saves);
    }

    /// <summary>A file stream whose flush waits until the test lets the disk go on.</summary>
    private sealed class HeldStream(Stream inner, ManualResetEventSlim release) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Flush()
        {
            release.Wait();
            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
