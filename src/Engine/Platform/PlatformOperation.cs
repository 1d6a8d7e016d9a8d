namespace Calderwynfield.Engine.Platform;

/// <summary>
/// An asynchronous platform request that completes on the main thread. Poll <see cref="isDone"/>, attach to
/// <see cref="completed"/>, or yield it from a routine.
/// </summary>
public class PlatformOperation : CustomYieldInstruction
{
    private Action<PlatformOperation>? _completed;

    /// <summary>True once the request has an answer.</summary>
    public bool isDone { get; private set; }

    /// <summary>True when it completed without error.</summary>
    public bool success { get; private set; }

    /// <summary>The error text of a failed request, or null.</summary>
    public string? error { get; private set; }

    /// <inheritdoc />
    public override bool keepWaiting => !isDone;

    /// <summary>Raised once on completion; attaching after completion calls the handler at once.</summary>
    public event Action<PlatformOperation> completed
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    internal void Complete(bool ok, string? errorText)
    {
        if (isDone)
        {
            return;
        }

        isDone = true;
        success = ok;
        error = ok ? null : errorText ?? "failed";
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

/// <summary>A platform request with a result.</summary>
public sealed class PlatformOperation<T> : PlatformOperation
{
    /// <summary>The answer of a successful request; default otherwise.</summary>
    public T? result { get; private set; }

    internal void Complete(T value)
    {
        result = value;
        Complete(true, null);
    }
}
