/*
 * Checks that opening, writing and closing the log file report success or failure without stopping
 * the log. Each test gets its own temporary directory and a host that captures log entries, so it
 * can compare what reached the file with what reached the console side. Failure is provoked both
 * when the file is opened and later, on writing.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Diagnostics;

/// <summary>The log file must never stop the game: a folder it cannot use or a disk that fills up leaves the console.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cwf-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The file is closed before its directory is deleted, and also after a test that failed
        // half way.
        Debug.CloseLogFile();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private int Notices => _host.Log.Count(l => l.Type == LogType.Warning && l.Message.Contains("logging to the console only", StringComparison.Ordinal));

    [Theory]
    [InlineData("under a file")]
    [InlineData("a folder in its place")]
    [InlineData("a read-only file system")]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_with_one_line_saying_so(string why)
    {
        // The parent is a regular file, the target name is already a directory, or the parent
        // folder cannot be created under /proc.
        var path = why switch
        {
            "under a file" => Path.Combine(CreateFile("plain"), "log.txt"),
            "a folder in its place" => Directory.CreateDirectory(Path.Combine(_dir, "log.txt")).FullName,
            _ => "/proc/cwf-no-such-folder/log.txt",
        };

        Assert.False(Debug.OpenLogFile(path));
        Debug.Log("the game goes on");

        Assert.False(Debug.IsLogFileOpen);
        Assert.Equal(1, Notices);
        Assert.Contains(_host.Log, l => l.Message == "the game goes on");
    }

    [Fact]
    public void A_disk_that_fills_up_mid_play_closes_the_file_once_and_logging_goes_on()
    {
        var path = Path.Combine(_dir, "log.txt");
        File.CreateSymbolicLink(path, "/dev/full"); // every write fails with "no space left"
        // Opening succeeds because the device fails only on writes, so the error must be handled
        // while logging.
        Assert.True(Debug.OpenLogFile(path));

        for (var i = 0; i < 5; i++)
        {
            Debug.LogWarning($"line {i}");
        }

        Assert.False(Debug.IsLogFileOpen);
        Assert.Equal(1, Notices);
        Assert.Equal(5, _host.Log.Count(l => l.Message.StartsWith("line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_writable_folder_gets_every_line()
    {
        // The "sub" folder does not exist yet, so opening has to create it.
        var path = Path.Combine(_dir, "sub", "log.txt");
        Assert.True(Debug.OpenLogFile(path));
        Debug.Log("hello");
        Debug.CloseLogFile();
        Assert.Equal("INFO  hello" + Environment.NewLine, File.ReadAllText(path));
        Assert.Equal(0, Notices);
    }

    private string CreateFile(string name)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "x");
        return path;
    }
}
