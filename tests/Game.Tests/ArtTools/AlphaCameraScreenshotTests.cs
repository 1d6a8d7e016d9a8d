/*
 * Checks the component that renders a camera into a PNG with a transparent background. The
 * constructor gives the camera a distinctive clear mode, colour and target and fixes the clock, so
 * both the file name and the restored state can be compared exactly. Tests change the size or
 * options, call CaptureScreenshot and look at the returned path, the log and the folder. A refused
 * or failed capture returns null and logs an error. ReadPng decodes just enough of a written file
 * to check its size and corner pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Calderwynfield.ArtTools;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Foundation;

namespace Calderwynfield.Game.Tests.ArtTools;

/// <summary>The transparent camera screenshot: its refusals, the file it writes, its name and folder, and the camera given back.</summary>
public sealed class AlphaCameraScreenshotTests : IDisposable
{
    /// <summary>
    /// A fixed local time makes the file name predictable: alpha_shot_2025-03-01_14-05-09.png.
    /// </summary>
    private static readonly DateTime Moment = new(2025, 3, 1, 14, 5, 9, DateTimeKind.Local);

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempFolders _folders = new();
    private readonly Camera _camera;
    private readonly AlphaCameraScreenshot _shot;
    /// <summary>
    /// The camera's own target is 4 by 4, unlike the size of any shot taken here, so a target left
    /// behind by a capture cannot be mistaken for it.
    /// </summary>
    private readonly RenderTexture _ownTarget = new(4, 4);
    private readonly Color _sky = new(0.4f, 0.6f, 0.9f, 1f);

    public AlphaCameraScreenshotTests()
    {
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _camera.clearFlags = CameraClearFlags.Skybox;
        _camera.backgroundColor = _sky;
        _camera.targetTexture = _ownTarget;
        _shot = new GameObject("Shot").AddComponent<AlphaCameraScreenshot>();
        _shot.TargetCamera = _camera;
        _shot.LocalClock = () => Moment;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// The setup does not create this folder, so its absence after a refusal proves that nothing
    /// was written.
    /// </summary>
    private string Folder => Path.Combine(_folders.Root, "Screenshots");

    /// <summary>
    /// Holds after success and failure alike: the camera has its three settings back, no render
    /// texture is active and each borrowed temporary one has been returned.
    /// </summary>
    private void AssertCameraAsBefore()
    {
        Assert.Equal(CameraClearFlags.Skybox, _camera.clearFlags);
        Assert.Equal(_sky, _camera.backgroundColor);
        Assert.Same(_ownTarget, _camera.targetTexture);
        Assert.Null(RenderTexture.active);
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
    }

    [Fact]
    public void A_shot_is_a_1920_by_1080_png_with_a_transparent_background_named_by_local_time_beside_the_data_folder()
    {
        var path = _shot.CaptureScreenshot();

        Assert.Equal(Path.Combine(Folder, "alpha_shot_2025-03-01_14-05-09.png"), path);
        var (w, h, corner) = ReadPng(File.ReadAllBytes(path!));
        Assert.Equal((1920, 1080), (w, h));
        // The sky colour in bytes: 0.4 × 255 = 102, 0.6 × 255 = 153 and 0.9 × 255 = 229.5, rounded
        // to 230. Alpha is 0 although the sky's own alpha is 1.
        Assert.Equal(new byte[] { 102, 153, 230, 0 }, corner);
        Assert.Contains(_host.Log, e => e.Type == LogType.Log && e.Message == AlphaCameraScreenshot.SavedMessage + path);
        AssertCameraAsBefore();
    }

    [Fact]
    public void Two_shots_in_one_second_write_one_file_and_overwriting_always_writes_alpha_shot_png()
    {
        // Small shots keep the test quick. The clock stands still, so both get the same name and
        // the second replaces the first.
        _shot.Width = _shot.Height = 8;
        var first = _shot.CaptureScreenshot();
        var second = _shot.CaptureScreenshot();
        Assert.Equal(first, second);
        Assert.Single(Directory.GetFiles(Folder));

        _shot.OverwriteSameName = true;
        // An hour later a name built from the time would differ, so getting the plain name shows
        // that the clock is ignored.
        _shot.LocalClock = () => Moment.AddHours(1);
        Assert.Equal(Path.Combine(Folder, "alpha_shot.png"), _shot.CaptureScreenshot());
        // The file named by time from before and alpha_shot.png.
        Assert.Equal(2, Directory.GetFiles(Folder).Length);
    }

    [Theory]
    [InlineData(0, 1080)]
    [InlineData(1920, 0)]
    [InlineData(-5, 10)]
    public void A_size_below_one_pixel_is_refused_and_writes_nothing(int width, int height)
    {
        _shot.Width = width;
        _shot.Height = height;
        Assert.Null(_shot.CaptureScreenshot());
        Assert.Contains(_host.Log, e => e.Type == LogType.Error && e.Message == "[AlphaCameraScreenshot] Width and Height must be greater than 0.");
        Assert.False(Directory.Exists(Folder));
        AssertCameraAsBefore();
    }

    [Fact]
    public void Without_a_camera_nothing_is_written()
    {
        _shot.TargetCamera = null;
        Assert.Null(_shot.CaptureScreenshot());
        Assert.Contains(_host.Log, e => e.Type == LogType.Error && e.Message == "[AlphaCameraScreenshot] Camera is not assigned.");
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void A_failed_write_is_reported_and_still_gives_the_camera_its_clear_mode_colour_and_target_back()
    {
        _shot.Width = _shot.Height = 8;
        _shot.OverwriteSameName = true;
        // A folder with the name of the output file makes the write fail after the camera has
        // already been changed, which is the case where restoring matters.
        Directory.CreateDirectory(Path.Combine(Folder, "alpha_shot.png"));

        Assert.Null(_shot.CaptureScreenshot());

        Assert.Contains(_host.Log, e => e.Type == LogType.Error && e.Message.StartsWith("[AlphaCameraScreenshot] Capture failed: ", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log, e => e.Message.StartsWith(AlphaCameraScreenshot.SavedMessage, StringComparison.Ordinal));
        AssertCameraAsBefore();
    }

    [Fact]
    public void Without_the_transparent_background_the_camera_clears_as_it_does_and_the_target_can_stay()
    {
        // With a solid colour and no forced transparency the corner keeps the sky's alpha of 1,
        // read back as 255.
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _shot.ForceTransparentBackground = false;
        _shot.RestoreCameraTargetTexture = false;
        _shot.Width = _shot.Height = 8;

        var (_, _, corner) = ReadPng(File.ReadAllBytes(_shot.CaptureScreenshot()!));

        Assert.Equal(255, corner[3]);
        Assert.NotSame(_ownTarget, _camera.targetTexture);
        // With restoring switched off the camera keeps the 8 by 8 texture of the shot as its
        // target.
        Assert.Equal((8, 8), (_camera.targetTexture!.width, _camera.targetTexture.height));
    }

    /// <summary>Width, height and the top-left pixel (RGBA) of an 8-bit RGBA PNG without filters, as the engine writes them.</summary>
    private static (int W, int H, byte[] Corner) ReadPng(byte[] png)
    {
        int w = 0, h = 0;
        var idat = new MemoryStream();
        // Starts after the 8-byte PNG signature. A chunk is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, so the next one begins 12 + length further on.
        for (var pos = 8; pos < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8));
                h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12));
                // Bit depth 8 and colour type 6 mean four bytes per pixel, RGBA. The corner read
                // below relies on that.
                Assert.Equal((8, 6), (png[pos + 16], png[pos + 17]));
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several chunks that form one compressed stream,
                // so they are joined before unpacking.
                idat.Write(png, pos + 8, length);
            }

            pos += 12 + length;
        }

        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row starts with a filter byte, followed by its pixels. Five bytes therefore cover
        // the filter byte and the top-left pixel, and the filter byte is cut off on return.
        var firstRow = new byte[1 + 4];
        z.ReadExactly(firstRow);
        return (w, h, firstRow[1..]);
    }
}
