using System.Globalization;

namespace Calderwynfield.Engine;

/// <summary>
/// Base of everything the engine owns: game objects, components and assets. It carries the name and the instance
/// id, and the static operations that create and destroy objects.
/// Engine objects never overload <c>==</c>: test stored references with <see cref="Alive"/>.
/// </summary>
public abstract partial class EngineObject
{
    private static int _nextInstanceId;
    private string _name = string.Empty;

    internal readonly int InstanceId;

    /// <summary>Set once the object has really been destroyed (at the end of the frame it was destroyed in).</summary>
    internal bool IsDestroyed;

    /// <summary>Set as soon as a destroy was asked for; the object still exists until the end of the frame.</summary>
    internal bool IsDestroyPending;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>The object's name; may be changed at run time.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A process-unique id for this object.</summary>
    public int GetInstanceID() => InstanceId;

    /// <summary>The instance id in its decimal-string form.</summary>
    public string InstanceIdString => InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when a destroy has been asked for and the object goes at the end of this frame.</summary>
    public bool IsBeingDestroyed => IsDestroyPending || IsDestroyed;

    /// <summary>False for null and for destroyed objects; the one way to test a stored engine reference.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// True when every target of the delegate's invocation list that is an engine object is alive (static
    /// methods and plain objects count as alive). A null delegate is false.
    /// </summary>
    public static bool AllTargetsAlive(Delegate? callback)
    {
        if (callback is null)
        {
            return false;
        }

        foreach (var d in callback.GetInvocationList())
        {
            if (d.Target is EngineObject eo && !Alive(eo))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Called on a cloned asset after its serialised fields were copied; assets copy their other state here.</summary>
    internal virtual void OnAssetClonedInternal(EngineObject source)
    {
    }

    /// <summary>Called when a non-scene object (an asset) is destroyed.</summary>
    internal virtual void OnAssetDestroyedInternal()
    {
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
