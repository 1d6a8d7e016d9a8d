/*
 * Checks the path from a camera render through pixel read-back to PNG bytes, and the clipping of a
 * read that runs past the edges. Pixels are placed in a software render target, copied into a
 * Texture2D through RenderTexture.active, and encoded. DecodeRgba then unpacks the PNG
 * independently of the encoder, so row order and channel order are compared as raw bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Calderwynfield.Engine.Tests.Effects;

public class OffscreenCaptureTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_camera_rendered_off_screen_reads_back_and_encodes_as_png_top_row_first()
    {
        var targets = new SoftwareRenderTargets();
        RenderTargetBackend.Current = targets;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        var rt = new RenderTexture(3, 2, 24) { };
        rt.format = RenderTextureFormat.ARGB32;
        cam.targetTexture = rt;

        cam.Render();
        // Pixel 0 is the bottom-left one, while PNG stores the top row first, so in this two-row
        // image the red pixel must come out in rows[1].
        targets.Pixels(rt)[0] = new Color32(255, 0, 0, 255); // bottom-left
        RenderTexture.active = rt;
        var image = new Texture2D(3, 2);
        image.ReadPixels(new Rect(0, 0, 3, 2), 0, 0);
        image.Apply();
        var png = ImageConversion.EncodeToPNG(image);

        Assert.Same(cam, Assert.Single(targets.RenderedCameras));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)image.GetPixel(0, 0));
        var (w, h, rows) = DecodeRgba(png);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, rows[0][..4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rows[1][..4]);
        Assert.All(rows[1][4..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Reading_past_the_edges_keeps_the_texture_inside_its_bounds()
    {
        RenderTargetBackend.Current = new SoftwareRenderTargets();
        var rt = new RenderTexture(2, 2, 0);
        RenderTexture.active = rt;
        var image = new Texture2D(2, 2);
        image.SetPixel(0, 0, Color.white);

        // Only source pixel (1, 1) lies inside the 2x2 target, and it lands on (1, 1) of the
        // image. Pixel (0, 0) must keep its white.
        image.ReadPixels(new Rect(1, 1, 4, 4), 1, 1);

        Assert.Equal(Color.white, image.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)image.GetPixel(1, 1));
    }

    private static (int W, int H, byte[][] Rows) DecodeRgba(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int w = 0, h = 0;
        var idat = new MemoryStream();
        var pos = 8;
        while (pos < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal((8, 6), (data[8], data[9]));
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split over several IDAT chunks, so their data is
                // joined before it is inflated.
                idat.Write(data);
            }

            // Each chunk has 12 bytes around its data: length, type and checksum, four each.
            pos += 12 + len;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var rows = new byte[h][];
        for (var y = 0; y < h; y++)
        {
            // Every row starts with a filter byte, and 0 means unfiltered. At width 3 a row takes
            // 13 bytes, so the pixels of row 1 start at byte 14.
            Assert.Equal(0, bytes[y * (1 + w * 4)]);
            rows[y] = bytes.AsSpan(y * (1 + w * 4) + 1, w * 4).ToArray();
        }

        return (w, h, rows);
    }
}
