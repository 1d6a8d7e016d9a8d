using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib;

/// <summary>Writes what has been drawn so far this frame to a PNG (call before the frame ends).</summary>
public static class Screenshot
{
    /// <summary>Writes the screen to <paramref name="path"/>, making its folder; false (with an error logged) on failure.</summary>
    public static bool Write(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var img = Rl.LoadImageFromScreen();
            var ok = Rl.ExportImage(img, full);
            Rl.UnloadImage(img);
            if (!ok)
            {
                Debug.LogError($"Could not write the screenshot to {full}.");
            }

            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
