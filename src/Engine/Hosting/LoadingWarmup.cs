using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Calderwynfield.Engine;

/// <summary>
/// Work done in one go while a loading screen still covers the game, so that the first seconds of play do not pay
/// for it in long frames: the physics library's contact code is run once on a private world (compiled before the
/// first body lands), the merging of still objects into static batches is rehearsed on throwaway objects, and the heap is collected and compacted once the scene is built (its emptied regions handed back to the system), so the loading's garbage
/// and its survivors are not swept up by a long collection in play. Writes nothing and touches no live object.
/// </summary>
public static class LoadingWarmup
{
    static LoadingWarmup() => EngineReset.Register(static () =>
    {
        Runs = 0;
        OnRun = null;
        LastSceneCompile = default;
    });

    /// <summary>How many times the warm-up has run since the engine was last reset.</summary>
    public static int Runs { get; private set; }

    /// <summary>Raised after each run (on the main thread), for whoever wants to know when the loading's work ended.</summary>
    public static event Action? OnRun;

    /// <summary>Runs the warm-up now; call it once the loading screen's scene is built and before the screen fades.</summary>
    public static void Run()
    {
        PhysicsWarmup.Run();
        StaticBatcher.Rehearse();
        CompileSceneCode();
        CompactHeap();
        Runs++;
        OnRun?.Invoke();
    }

    /// <summary>
    /// Compiles the methods behind <paramref name="handlers"/> (every entry of an event's list) ahead of their first
    /// call, for code that first runs in play, such as what the first autosave calls: call it while a loading screen
    /// shows. Nothing is called. A method the runtime cannot prepare ahead is left to its first call.
    /// </summary>
    public static void Compile(Delegate? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Compile(handler.Method);
        }
    }

    private static void Compile(MethodInfo method)
    {
        if (method.IsAbstract || method.DeclaringType is null || method.DeclaringType.ContainsGenericParameters)
        {
            return; // a dynamic method, or one whose class is open: compiled at its first call
        }

        try
        {
            if (method.IsGenericMethod)
            {
                var arguments = method.GetGenericArguments();
                RuntimeHelpers.PrepareMethod(method.GetGenericMethodDefinition().MethodHandle, Array.ConvertAll(arguments, a => a.TypeHandle));
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // Left to its first call.
        }
    }

    /// <summary>Methods compiled ahead by the last warm-up's pass over the scene's component types, and how long it took.</summary>
    public static (int Methods, double Milliseconds) LastSceneCompile { get; private set; }

    /// <summary>
    /// Compiles every method the component types of the loaded scenes declare, so that their first use in play (a
    /// first collision, a first settle, a window's first opening) does not stop a frame for the JIT; methods already
    /// compiled cost next to nothing. The physics bridge's own methods go with them.
    /// </summary>
    private static void CompileSceneCode()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var types = new HashSet<Type> { typeof(JitterBridge) };
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            foreach (var component in root.GetComponentsInChildren<Component>(true))
            {
                types.Add(component.GetType());
            }
        }

        var methods = 0;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.Assembly == typeof(object).Assembly)
            {
                continue;
            }

            foreach (var method in type.GetMethods(declared))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                {
                    Compile(method);
                    methods++;
                }
            }
        }

        LastSceneCompile = (methods, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>
    /// One full compacting collection that also gives the collector's free regions back to the system: the scene
    /// build's garbage left about 25 MB committed but empty, which a plain forced collection keeps for later
    /// allocations the steady game never makes (it allocates next to nothing a frame).
    /// </summary>
    private static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
