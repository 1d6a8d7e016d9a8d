using System.Diagnostics;
using Calderwynfield.Engine;
using Debug = Calderwynfield.Engine.Debug;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// The special-order services' log lines, behind "[SpecialOrders] ". Development builds only: a release build
/// compiles the calls away, and a build switched out of development mode writes nothing.
/// </summary>
public static class SpecialOrdersDebug
{
    public const string Prefix = "[SpecialOrders] ";

    [Conditional("DEBUG")]
    public static void Log(string message, EngineObject? context = null)
    {
        if (Debug.isDebugBuild)
        {
            Debug.Log(Prefix + message, context);
        }
    }

    [Conditional("DEBUG")]
    public static void LogWarning(string message, EngineObject? context = null)
    {
        if (Debug.isDebugBuild)
        {
            Debug.LogWarning(Prefix + message, context);
        }
    }
}
