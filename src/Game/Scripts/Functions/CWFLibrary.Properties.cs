using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    private static readonly int MainColorId = Shader.PropertyToID("_Color");

    /// <summary>
    /// Feeds <paramref name="function"/> a value going linearly from <paramref name="from"/> to <paramref name="to"/>
    /// over <paramref name="duration"/> seconds: first inside the start call, then once a frame, last with exactly
    /// <paramref name="to"/>.
    /// </summary>
    public static IEnumerator Float(float from, float to, float duration, Action<float> function)
    {
        var progress = TimedProgress.Begin(duration);
        while (progress.P < 1f)
        {
            function(Mix(from, to, progress.Advance(GameDeltaTime)));
            yield return null;
        }
    }

    /// <summary>
    /// Changes the colour of the own material of the skinned mesh renderer on <paramref name="obj"/> linearly to
    /// <paramref name="to"/>; every write also sets "_EmissionColor" to the same colour.
    /// </summary>
    public static IEnumerator ChangeMaterialColor(GameObject obj, Color to, float time) =>
        Deferred(() => Alive(obj) ? TintOwnMaterial(obj.GetComponent<SkinnedMeshRenderer>(), to, time) : Finished());

    /// <summary>As <see cref="ChangeMaterialColor"/> for the mesh renderer on <paramref name="obj"/>.</summary>
    public static IEnumerator ChangeMaterialMeshColor(GameObject obj, Color to, float time) =>
        Deferred(() => Alive(obj) ? TintOwnMaterial(obj.GetComponent<MeshRenderer>(), to, time) : Finished());

    /// <summary>Moves the alpha of "_Color" of <paramref name="mat"/> linearly to <paramref name="targetAlpha"/>; red, green and blue stay at their start values.</summary>
    public static IEnumerator ChangeMaterialAlphaChannel(Material mat, float targetAlpha, float time)
    {
        if (!Alive(mat))
        {
            yield break;
        }

        var start = mat.GetColor(MainColorId);
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(mat))
        {
            mat.SetColor(MainColorId, start.WithAlpha(Mix(start.a, targetAlpha, progress.Advance(GameDeltaTime))));
            yield return null;
        }
    }

    /// <summary>Moves the light's intensity linearly to <paramref name="targetIntensity"/>.</summary>
    public static IEnumerator ChangeLightIntensity(Light light, float targetIntensity, float time) =>
        FloatProperty(light, () => light.intensity, v => light.intensity = v, targetIntensity, time);

    /// <summary>Moves the audio source's volume linearly to <paramref name="targetVolume"/>.</summary>
    public static IEnumerator ChangeVolume(AudioSource audio, float targetVolume, float time) =>
        FloatProperty(audio, () => audio.volume, v => audio.volume = v, targetVolume, time);

    /// <summary>Waits <paramref name="delay"/>, sets the weight of blend shape 0 to <paramref name="from"/>, then moves it linearly to <paramref name="to"/>.</summary>
    public static IEnumerator ChangeBlendshape(SkinnedMeshRenderer m, float from, float to, float time, float delay)
    {
        yield return Wait(delay);
        if (!Alive(m))
        {
            yield break;
        }

        m.SetBlendShapeWeight(0, from);
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(m))
        {
            m.SetBlendShapeWeight(0, Mix(from, to, progress.Advance(GameDeltaTime)));
            yield return null;
        }
    }

    private static IEnumerator TintOwnMaterial(Renderer? renderer, Color to, float time)
    {
        if (!Alive(renderer) || renderer!.material is not { } material)
        {
            yield break;
        }

        var start = material.color;
        var progress = TimedProgress.Begin(time);
        while (progress.P <= 1f && Alive(renderer) && Alive(material))
        {
            var color = Mix(start, to, progress.Advance(GameDeltaTime));
            material.color = color;
            material.SetColor(EmissionColorId, color);
            yield return null;
        }
    }

    /// <summary>
    /// The standard timed interpolation of one float property with the "p ≤ 1" test: the start is read when the
    /// routine first runs, and the routine ends quietly once <paramref name="target"/> is gone.
    /// </summary>
    private static IEnumerator FloatProperty(EngineObject? target, Func<float> read, Action<float> write, float to, float time, bool inclusive = true)
    {
        if (!Alive(target))
        {
            yield break;
        }

        var start = read();
        var progress = TimedProgress.Begin(time);
        while ((inclusive ? progress.P <= 1f : progress.P < 1f) && Alive(target))
        {
            write(Mix(start, to, progress.Advance(GameDeltaTime)));
            yield return null;
        }
    }

    /// <summary>
    /// Waits <paramref name="delay"/> when given, then moves one float property linearly from the value it has then
    /// to <paramref name="to"/> while it is more than <paramref name="tolerance"/> away from it; a property that
    /// starts that close is left unchanged. Ends quietly once <paramref name="target"/> is gone.
    /// </summary>
    private static IEnumerator FloatPropertyUntilNear(EngineObject? target, Func<float> read, Action<float> write, float to, float time, float tolerance, float? delay = null)
    {
        if (delay is { } wait)
        {
            yield return Wait(wait);
        }

        if (!Alive(target))
        {
            yield break;
        }

        var start = read();
        var progress = TimedProgress.Begin(time);
        while (Alive(target) && Math.Abs(to - read()) > tolerance)
        {
            write(Mix(start, to, progress.Advance(GameDeltaTime)));
            yield return null;
        }
    }

    private static IEnumerator Finished()
    {
        yield break;
    }

    /// <summary>
    /// A routine built when it first runs: <paramref name="build"/> looks up the target's parts then, not when the
    /// caller makes the routine, and every step of the built routine is a step of this one.
    /// </summary>
    private static IEnumerator Deferred(Func<IEnumerator> build)
    {
        var inner = build();
        while (inner.MoveNext())
        {
            yield return inner.Current;
        }
    }
}
