using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Foundation;

namespace Calderwynfield.Game.Tests.HelperLibrary;

/// <summary>
/// A headless engine with a component to start routines on. The first frame is stepped at the fixture's frame
/// time, so a routine's first step (inside the start call) already sees that frame time.
/// </summary>
public abstract class RoutineFixture : IDisposable
{
    protected const float Frame = 0.02f;

    protected readonly HeadlessHost Host = new HeadlessHost().CaptureLog();
    protected readonly RoutineHost Runner = RoutineHost.Create();

    protected RoutineFixture() => Host.Step(Frame);

    public void Dispose()
    {
        Time.timeScale = 1f;
        Host.Dispose();
    }

    protected Coroutine Start(IEnumerator routine) => Runner.StartCoroutine(routine)!;

    protected void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    /// <summary>Steps frames until the routine ends; returns how many frames it took (at most <paramref name="limit"/>).</summary>
    protected int RunToEnd(Coroutine routine, int limit = 10_000)
    {
        var frames = 0;
        while (routine.IsRunning && frames < limit)
        {
            Host.Step(Frame);
            frames++;
        }

        Assert.False(routine.IsRunning, "the routine should have ended");
        return frames;
    }

    protected static Transform NewTransform(string name = "target") => new GameObject(name).transform;

    protected int Warnings(string message) => Host.Log.Count(l => l.Type == LogType.Warning && l.Message == message);
}
