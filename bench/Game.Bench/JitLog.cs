using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Calderwynfield.Bench;

/// <summary>
/// The runtime's own record of every method the JIT compiles (name, tier, thread, how long it took), listened to
/// in process; switched on with CWF_BENCH_JIT=1 for the render benchmark, to name the methods that a long frame
/// compiled.
/// </summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentDictionary<(long Thread, ulong Method), DateTime> _started = new();
    private readonly ConcurrentQueue<Compile> _compiles = new();

    /// <summary>One compile: when it ended (UTC), the thread, how long it took, the method and its tier.</summary>
    public readonly record struct Compile(DateTime EndUtc, long Thread, double Ms, string Method, string Tier);

    public IEnumerable<Compile> Compiles => _compiles;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload is null || e.PayloadNames is null)
        {
            return;
        }

        var methodId = Get<ulong>(e, "MethodID");
        var at = e.TimeStamp.ToUniversalTime();
        if (e.EventName is "MethodJittingStarted_V1" or "MethodJittingStarted")
        {
            _started[(e.OSThreadId, methodId)] = at;
        }
        else if (e.EventName is "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" or "MethodLoadVerbose")
        {
            if (!_started.TryRemove((e.OSThreadId, methodId), out var start))
            {
                return; // loaded from a prepared image, not compiled
            }

            var name = $"{Get<string>(e, "MethodNamespace")}::{Get<string>(e, "MethodName")}";
            var tier = (Get<uint>(e, "MethodFlags") >> 7) & 0x7;
            _compiles.Enqueue(new Compile(at, e.OSThreadId, (at - start).TotalMilliseconds, name, TierName(tier)));
        }
    }

    private static string TierName(uint tier) => tier switch
    {
        1 => "minopts",
        2 => "optimised",
        3 => "tier0",
        4 => "tier1",
        5 => "tier1 OSR",
        6 => "tier0 instrumented",
        7 => "tier1 instrumented",
        _ => "?",
    };

    private static T? Get<T>(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames!.IndexOf(name);
        return i >= 0 && e.Payload![i] is T value ? value : default;
    }
}
