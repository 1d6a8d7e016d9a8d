using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    private const float DefaultPhysicsStep = 0.02f;

    /// <summary>
    /// A slow-motion moment: lowers the time scale by ×0.94 a frame until it is no longer above
    /// <paramref name="limit"/>, holds it for <paramref name="limit"/> × <paramref name="time"/> seconds of game
    /// time (about <paramref name="time"/> real seconds), raises it by ×1.06 a frame back to 1, then sets exactly
    /// 1. The physics step follows the scale (scale × 0.02 s) and ends at 0.02 s.
    /// </summary>
    public static IEnumerator SlowMotion(float time, float limit)
    {
        while (Time.timeScale > limit)
        {
            SetScale(Time.timeScale * 0.94f);
            yield return null;
        }

        yield return Wait(limit * time);

        while (Time.timeScale < 1f)
        {
            SetScale(Time.timeScale * 1.06f);
            yield return null;
        }

        Time.timeScale = 1f;
        Time.fixedDeltaTime = DefaultPhysicsStep;
    }

    private static void SetScale(float scale)
    {
        Time.timeScale = scale;
        Time.fixedDeltaTime = scale * DefaultPhysicsStep;
    }
}
