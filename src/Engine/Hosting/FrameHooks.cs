namespace Calderwynfield.Engine;

/// <summary>The places in a frame where engine modules plug in their own work.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame: input and window polling.</summary>
    Input,

    /// <summary>Inside each fixed step, after FixedUpdate: the physics world steps and contacts are reported.</summary>
    Physics,

    /// <summary>After routines and delayed calls: tweens.</summary>
    Tweens,

    /// <summary>Animators and particles.</summary>
    Animation,

    /// <summary>After LateUpdate: camera rig and interpolated poses.</summary>
    CameraRig,

    /// <summary>
    /// After the camera rig, before the drawing: the drawing's own work that needs no graphics device (UI
    /// layout, what each camera sees, the sound mix). A host that overlaps frames runs it while the driver still
    /// draws the previous picture.
    /// </summary>
    PrepareRender,

    /// <summary>Rendering: 3D, post effects, UI.</summary>
    Render,

    /// <summary>End of the frame, after end-of-frame waits and before destroys and scene switches.</summary>
    EndOfFrame,
}

/// <summary>Registrations of module work per frame phase; cleared at every engine reset.</summary>
public static class FrameHooks
{
    private sealed class Hook(FramePhase phase, int order, Action callback) : IDisposable
    {
        public readonly FramePhase Phase = phase;
        public readonly int Order = order;
        public readonly Action Callback = callback;
        public bool Removed;

        public void Dispose()
        {
            if (!Removed)
            {
                Removed = true;
                FrameHooks.Remove(this);
            }
        }
    }

    private static readonly List<Hook>[] Phases = CreatePhases();

    private static List<Hook>[] CreatePhases()
    {
        var arr = new List<Hook>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < arr.Length; i++)
        {
            arr[i] = new List<Hook>();
        }

        return arr;
    }

    /// <summary>Adds work to a phase (lower order first). Dispose the result to remove it.</summary>
    public static IDisposable Add(FramePhase phase, Action callback, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var hook = new Hook(phase, order, callback);
        var list = Phases[(int)phase];
        var i = list.FindIndex(h => h.Order > order);
        list.Insert(i < 0 ? list.Count : i, hook);
        return hook;
    }

    private static void Remove(Hook hook) => Phases[(int)hook.Phase].Remove(hook);

    internal static void Run(FramePhase phase)
    {
        var list = Phases[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var h = list[i];
            if (h.Removed)
            {
                continue;
            }

            try
            {
                h.Callback();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void Reset()
    {
        foreach (var list in Phases)
        {
            foreach (var h in list)
            {
                h.Removed = true;
            }

            list.Clear();
        }
    }
}
