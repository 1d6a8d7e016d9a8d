namespace Calderwynfield.Engine.Platform;

/// <summary>
/// A web request under way. It completes on the main thread (at a frame start, or in
/// <see cref="WaitForCompletion"/>); yield it from a routine or poll <see cref="PlatformOperation.isDone"/>.
/// </summary>
public sealed class WebRequestOperation : PlatformOperation
{
    private Task<(bool Ok, string? Text, long Code, string? Error)>? _task;

    internal WebRequestOperation(string url) => this.url = url;

    /// <summary>The address asked for.</summary>
    public string url { get; }

    /// <summary>The response body (also for an HTTP error status), or null.</summary>
    public string? text { get; private set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long responseCode { get; private set; }

    internal void Attach(Task<(bool Ok, string? Text, long Code, string? Error)> task) => _task = task;

    /// <summary>Publishes the result once the transfer ended; true when the operation is done.</summary>
    internal bool TryPublish()
    {
        if (isDone)
        {
            return true;
        }

        if (_task is not { IsCompleted: true } t)
        {
            return false;
        }

        var (ok, body, code, error) = t.IsCompletedSuccessfully ? t.Result : (false, null, 0L, t.Exception?.GetBaseException().Message);
        text = body;
        responseCode = code;
        Complete(ok, error);
        return true;
    }

    internal void Fail(string error) => Complete(false, error);

    /// <summary>
    /// Blocks until the request ends and completes it, for tools that run without a frame loop. The request's own
    /// timeout bounds the wait. Call it on the main thread.
    /// </summary>
    public void WaitForCompletion()
    {
        if (_task is not null && !isDone)
        {
            try
            {
                _task.Wait();
            }
            catch (AggregateException)
            {
                // Reported through the task's result below.
            }
        }

        TryPublish();
    }
}
