using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>
    /// Swells the rig noise's amplitude gain linearly to <paramref name="intensity"/> in half of
    /// <paramref name="time"/>, then lets it die down to 0 in the other half.
    /// </summary>
    public static IEnumerator SmoothCameraShake(NoisePerlin camera, float intensity, float time)
    {
        var progress = TimedProgress.Begin(time * 0.5f);
        while (progress.P <= 1f)
        {
            if (!Alive(camera))
            {
                yield break;
            }

            camera.AmplitudeGain = intensity * progress.Advance(GameDeltaTime);
            yield return null;
        }

        progress.P = 0f;
        while (progress.P <= 1f)
        {
            if (!Alive(camera))
            {
                yield break;
            }

            camera.AmplitudeGain = intensity * (1f - progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    /// <summary>Waits <paramref name="delayTime"/>, then moves the field of view linearly to <paramref name="targetFow"/> until within 0.01 of it.</summary>
    public static IEnumerator SmoothCameraFOWDelay(Camera camera, float targetFow, float time, float delayTime) =>
        FloatPropertyUntilNear(camera, () => camera.fieldOfView, v => camera.fieldOfView = v, targetFow, time, 0.01f, delayTime);

    /// <summary>Moves the orthographic size linearly to <paramref name="to"/> until within 0.01 of it.</summary>
    public static IEnumerator SmoothCameraOrthoSize(Camera camera, float to, float time) =>
        FloatPropertyUntilNear(camera, () => camera.orthographicSize, v => camera.orthographicSize = v, to, time, 0.01f);
}
