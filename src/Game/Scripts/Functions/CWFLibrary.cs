using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

/// <summary>
/// The game's library of small timed jobs. Every operation is static and builds a new, not yet started routine;
/// the caller starts it on one of its own components (<c>StartCoroutine</c>) and may keep the handle to stop it.
/// The first step runs inside the start call, later steps once per frame or after the requested wait.
/// Routines run on the game clock (scaled time) unless a member says otherwise, so they stand still while the
/// time scale is 0. A routine reads its target only when it runs, never writes to a target that no longer
/// exists, and writes nothing more once it is stopped. Routines cannot be reset or started twice.
/// </summary>
public partial class CWFLibrary : Behaviour
{
    /// <summary>The frame time of the game clock: the engine's frame time times the time scale.</summary>
    internal static float GameDeltaTime => Time.deltaTime;

    /// <summary>The frame time of the real clock, without the time scale.</summary>
    internal static float RealDeltaTime => Time.unscaledDeltaTime;

    /// <summary>A wait of <paramref name="seconds"/> of game time; 0 or less continues on the next frame.</summary>
    internal static WaitForSeconds Wait(float seconds) => new(seconds);
}
