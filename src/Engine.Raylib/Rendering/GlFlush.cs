using System.Runtime.InteropServices;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// Hands the frame's queued drawing to the graphics driver at once (glFlush), so that it draws the picture while
/// the game goes on with the next frame's work. Raylib loads the GL functions itself and keeps them in its own
/// table; the flush is read from there, or from the system's GL library when the table is not exported. When
/// neither is found the flush does nothing and the picture is drawn at the buffer swap, as before.
/// </summary>
internal static unsafe class GlFlush
{
    private static bool _resolved;
    private static delegate* unmanaged<void> _flush;

    /// <summary>Flushes the current GL context's queued commands (call on the thread that owns the context).</summary>
    public static void Run()
    {
        Resolve();
        if (_flush != null)
        {
            _flush();
        }
    }

    private static void Resolve()
    {
        if (_resolved)
        {
            return;
        }

        _resolved = true;
        // raylib's GL loader keeps each function in an exported pointer, filled in when the window opened.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot) && slot != 0)
        {
            var fn = *(delegate* unmanaged<void>*)slot;
            if (fn != null)
            {
                _flush = fn;
                return;
            }
        }

        foreach (var name in SystemGlLibraries())
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var fn) && fn != 0)
            {
                _flush = (delegate* unmanaged<void>)fn;
                return;
            }
        }
    }

    private static string[] SystemGlLibraries()
    {
        if (OperatingSystem.IsWindows())
        {
            return ["opengl32.dll"];
        }

        if (OperatingSystem.IsMacOS())
        {
            return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        }

        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
