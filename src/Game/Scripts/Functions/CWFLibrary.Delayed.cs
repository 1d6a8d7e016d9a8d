using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>The line a delayed call logs when it is released before its action ran.</summary>
    internal const string ActionCantStart = "action cant start";

    /// <summary>
    /// Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time after the start (0 s: on the
    /// next frame, never inside the start call). Stopped before then, the action never runs, and the routine logs
    /// "action cant start" when the runner releases it.
    /// </summary>
    public static IEnumerator DelayedCall(Action action, float seconds) => DelayedAction(action, seconds, ActionCantStart);

    internal static IEnumerator DelayedAction(Action action, float seconds, string cantStartMessage)
    {
        var ran = false;
        try
        {
            yield return Wait(seconds);
            ran = true;
            action();
        }
        finally
        {
            if (!ran)
            {
                Debug.Log(cantStartMessage);
            }
        }
    }

    /// <summary>Activates <paramref name="g"/> after <paramref name="time"/> seconds.</summary>
    public static IEnumerator Activate(GameObject g, float time) =>
        AfterWait(time, g, static g => g.SetActive(true));

    /// <summary>Deactivates <paramref name="g"/> after <paramref name="time"/> seconds; nothing when it is gone.</summary>
    public static IEnumerator Deactivate(GameObject g, float time) =>
        AfterWait(time, g, static g => g.SetActive(false));

    /// <summary>Sets <paramref name="g"/> active when <paramref name="state"/>, inactive otherwise, after <paramref name="time"/> seconds.</summary>
    public static IEnumerator ChangeActiveState(GameObject g, float time, bool state) =>
        AfterWait(time, g, g => g.SetActive(state));

    /// <summary>Enables or disables the audio source by <paramref name="status"/> after <paramref name="time"/> seconds; nothing when it is gone.</summary>
    public static IEnumerator ChangeAudioSource(AudioSource audio, float time, bool status) =>
        AfterWait(time, audio, audio => audio.enabled = status);

    /// <summary>Enables or disables the collider by <paramref name="status"/> after <paramref name="time"/> seconds.</summary>
    public static IEnumerator ActivateCollider(Collider g, float time, bool status) =>
        AfterWait(time, g, g => g.enabled = status);

    /// <summary>Makes the body kinematic and switches its gravity off after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator DisableRigidbody(Rigidbody t, float delay) =>
        AfterWait(delay, t, static t =>
        {
            t.isKinematic = true;
            t.useGravity = false;
        });

    /// <summary>Gives the mesh renderer of <paramref name="g"/> the material <paramref name="newMat"/> after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator ChangeMaterialDelay(GameObject g, Material newMat, float delay) =>
        AfterWait(delay, g, g =>
        {
            if (g.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.material = newMat;
            }
        });

    /// <summary>Enables or disables the animator on <paramref name="t"/> by <paramref name="status"/> after <paramref name="time"/> seconds.</summary>
    public static IEnumerator WorkingAnimator(GameObject t, float time, bool status) =>
        AfterWait(time, t, t =>
        {
            if (t.GetComponent<Animator>() is { } animator)
            {
                animator.enabled = status;
            }
        });

    /// <summary>Plays the animator state named <paramref name="animationName"/> after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator PlayAnimatorWithDelay(Animator g, float delay, string animationName) =>
        AfterWait(delay, g, g => g.Play(animationName));

    /// <summary>
    /// After <paramref name="delay"/> seconds, plays the particle system on <paramref name="g"/> when
    /// <paramref name="isActive"/> and stops it otherwise.
    /// </summary>
    public static IEnumerator ChangeParticlesDelay(GameObject g, bool isActive, float delay) =>
        AfterWait(delay, g, g =>
        {
            if (g.GetComponent<ParticleSystem>() is not { } particles)
            {
                return;
            }

            if (isActive)
            {
                particles.Play();
            }
            else
            {
                particles.Stop();
            }
        });

    /// <summary>Plays the particle system on <paramref name="g"/> after <paramref name="time"/> seconds.</summary>
    public static IEnumerator PlayParticleDelay(GameObject g, float time) =>
        AfterWait(time, g, static g => g.GetComponent<ParticleSystem>()?.Play());

    /// <summary>Waits <paramref name="seconds"/> of game time, then applies <paramref name="apply"/> to the target if it still exists.</summary>
    private static IEnumerator AfterWait<T>(float seconds, T target, Action<T> apply)
        where T : EngineObject
    {
        yield return Wait(seconds);
        if (Alive(target))
        {
            apply(target);
        }
    }
}
