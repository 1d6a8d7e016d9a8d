using System.Collections;
using Calderwynfield.Engine;

namespace Calderwynfield.Functions;

public partial class CWFLibrary
{
    /// <summary>Moves the playback speed of the animator on <paramref name="t"/> linearly to <paramref name="to"/>.</summary>
    public static IEnumerator SmoothAnimatorSpeed(GameObject t, float to, float time) => Deferred(() =>
    {
        var animator = Alive(t) ? t.GetComponent<Animator>() : null;
        return FloatProperty(animator, () => animator!.speed, v => animator!.speed = v, to, time);
    });

    /// <summary>Moves the navigation agent's speed linearly to <paramref name="to"/>.</summary>
    public static IEnumerator SmoothNavAgentSpeed(NavMeshAgent t, float to, float time) =>
        FloatProperty(t, () => t.speed, v => t.speed = v, to, time);

    /// <summary>Moves the navigation obstacle's radius linearly to <paramref name="targetRadius"/>.</summary>
    public static IEnumerator ChangeNavMeshObstacleRadius(NavMeshObstacle obstacle, float targetRadius, float time) =>
        FloatProperty(obstacle, () => obstacle.radius, v => obstacle.radius = v, targetRadius, time, inclusive: false);

    /// <summary>
    /// Grows the navigation obstacle's box from (0, 0, 0) to the size it has when the routine starts; the first
    /// write shrinks it to almost nothing.
    /// </summary>
    public static IEnumerator ScaleNavMeshObstacleSize(NavMeshObstacle obstacle, float time)
    {
        if (!Alive(obstacle))
        {
            yield break;
        }

        var size = obstacle.size;
        var progress = TimedProgress.Begin(time);
        while (progress.P < 1f && Alive(obstacle))
        {
            obstacle.size = Mix(System.Numerics.Vector3.Zero, size, progress.Advance(GameDeltaTime));
            yield return null;
        }
    }

    /// <summary>
    /// Fades the 3D text's alpha to <paramref name="value"/>: down while it is above when it started above, up
    /// while it is below when it started below; a text already at <paramref name="value"/> is left alone.
    /// </summary>
    public static IEnumerator AlphaToValueTextMesh(TextMesh s, float value, float time) => Deferred(() =>
    {
        if (!Alive(s))
        {
            return Finished();
        }

        var start = s.color.a;
        if (start == value)
        {
            return Finished();
        }

        return AlphaTo(s, new ColorAccess(() => s.color, c => s.color = c), value, time, start > value ? AlphaTest.WhileAbove : AlphaTest.WhileBelow);
    });
}
