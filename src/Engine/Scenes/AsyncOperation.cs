namespace Calderwynfield.Engine;

/// <summary>
/// A scene load in progress. <see cref="progress"/> climbs to 0.9 while loading and stays there while
/// <see cref="allowSceneActivation"/> is false; the switch happens on the first frame after that.
/// Yield it from a routine to wait for the end.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool allowSceneActivation { get; set; } = true;

    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    public int priority { get; set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Raised once when the operation finishes; attaching after that calls back at once.</summary>
    public event Action<AsyncOperation> completed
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

    internal void Finish()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        var cb = _completed;
        _completed = null;
        try
        {
            cb?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
