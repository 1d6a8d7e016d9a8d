using System.Collections;

namespace Calderwynfield.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// Starts a routine. Its first step runs inside this call; later steps once per frame after Update.
    /// On an inactive object this logs a warning and returns null.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => RoutineRunner.Start(this, routine);

    /// <summary>Stops a routine started on this behaviour. Null is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this))
        {
            RoutineRunner.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls a parameterless method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float time) => InvokeScheduler.Schedule(this, methodName, time, 0f);

    /// <summary>Calls a method by name after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        InvokeScheduler.Schedule(this, methodName, time, repeatRate);

    /// <summary>Calls a delegate after a delay; cancel it by its key (the method's name by default).</summary>
    public void Invoke(Action action, float time, string? key = null) =>
        InvokeScheduler.Schedule(this, action, time, 0f, key);

    /// <summary>Calls a delegate after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float time, float repeatRate, string? key = null) =>
        InvokeScheduler.Schedule(this, action, time, repeatRate, key);

    public void CancelInvoke() => InvokeScheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => InvokeScheduler.Cancel(this, methodName);

    public bool IsInvoking() => InvokeScheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => InvokeScheduler.IsInvoking(this, methodName);
}
