namespace Calderwynfield.Engine.Platform;

/// <summary>One recorded analytics event. For advertisement events the name is "action:type:sdk:placement".</summary>
public sealed record AnalyticsEvent(string Kind, string Name, float? Value, double RealTime);
