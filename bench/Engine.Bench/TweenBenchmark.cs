/*
 * Times frames under three loads: 1,250 float tweens, 1,250 transform tweens, and nothing at all.
 * Each load gets its own host in its own using block, so one is disposed before the next is set
 * up. The empty frame is the baseline to subtract from the other two.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>1,250 running tweens (the game's sizing): cost of the tween pass per frame and bytes it allocates.</summary>
internal static class TweenBenchmark
{
    private const int Count = 1250;

    /// <summary>
    /// A class, so that a tween's getter and setter work on the same object.
    /// </summary>
    private sealed class Holder
    {
        public float Value;
    }

    public static void Run()
    {
        using (var host = new HeadlessHost())
        {
            Tweener.Init(recycle: true, safeMode: true);
            Tweener.SetCapacity(Count, 1450);
            var holders = new Holder[Count];
            for (var i = 0; i < Count; i++)
            {
                var h = holders[i] = new Holder();
                // Endless loops keep all tweens running through the whole measurement. Durations
                // go from 0.5 to 1.1 s in seven steps, so they do not all turn round in the same
                // frame.
                Tweener.To(() => h.Value, v => h.Value = v, 1f, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            }

            Measure.Report("frame with 1,250 float tweens", 120, 2000, () => host.Step(1f / 60f));
        }

        using (var host = new HeadlessHost())
        {
            Tweener.Init(recycle: true, safeMode: true);
            Tweener.SetCapacity(Count, 1450);
            for (var i = 0; i < Count; i++)
            {
                var t = new GameObject("mover").transform;
                // Out of every five objects one is punched, one rotated and three moved: 250, 250
                // and 750 in all.
                if (i % 5 == 0)
                {
                    t.DOPunchScale(new Vector3(0.1f), 0.3f, 10, 1f).SetLoops(-1);
                }
                else if (i % 5 == 1)
                {
                    t.DOLocalRotate(new Vector3(0f, 90f, 0f), 0.75f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                }
                else
                {
                    t.DOLocalMove(new Vector3(i, 1f, 0f), 0.35f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
                }
            }

            Measure.Report("frame with 1,250 transform tweens (move, rotate, punch)", 120, 2000, () => host.Step(1f / 60f));
        }

        using (var host = new HeadlessHost())
        {
            Measure.Report("empty frame (baseline)", 120, 2000, () => host.Step(1f / 60f));
        }
    }
}
