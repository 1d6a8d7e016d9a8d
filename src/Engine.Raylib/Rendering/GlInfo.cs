using System.Runtime.InteropServices;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// The driver's renderer name (glGetString(GL_RENDERER)), read from the GL function table raylib filled when the
/// window opened, else from the system's GL library; empty when neither is found.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint Renderer = 0x1F01;

    /// <summary>The renderer string of the current context (call on the thread that owns it, after the window opened).</summary>
    public static string RendererName()
    {
        delegate* unmanaged<uint, byte*> getString = null;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot) && slot != 0)
        {
            getString = *(delegate* unmanaged<uint, byte*>*)slot;
        }

        if (getString == null && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() &&
            NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var fn) && fn != 0)
        {
            getString = (delegate* unmanaged<uint, byte*>)fn;
        }

        if (getString == null)
        {
            return "";
        }

        var text = getString(Renderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }
}
