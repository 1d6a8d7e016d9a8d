using System.Collections;

namespace Calderwynfield.Engine;

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour host, IEnumerator routine)
    {
        Host = host;
        Routine = routine;
    }

    internal readonly Behaviour Host;
    internal readonly IEnumerator Routine;
    internal object? Wait;
    internal double WaitStart;
    internal int LastStepFrame = -1;
    internal bool Finished;
    internal Coroutine? ImplicitChild;
    internal WaitKind Kind;

    /// <summary>False once the routine ended or was stopped.</summary>
    public bool IsRunning => !Finished;

    internal enum WaitKind { NextFrame, Scaled, Realtime, Custom, Child, FixedStep, EndOfFrame }
}
