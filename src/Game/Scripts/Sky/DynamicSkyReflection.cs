using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Sky;

/// <summary>
/// Re-renders the realtime reflection probe on its object at intervals so reflections follow the sky: the first
/// render 0.5 s after enabling, each later one <see cref="updateInterval"/> seconds after the previous finished;
/// renders never overlap.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class DynamicSkyReflection : Behaviour
{
    /// <summary>Delay of the first render after enabling (s).</summary>
    public const double FirstRenderDelay = 0.5;

    /// <summary>Seconds from one finished render to the next.</summary>
    public float updateInterval = 5f;

    public ReflectionProbe? probe;

    /// <summary>Id of the render in progress; −1 when none is pending.</summary>
    public int renderId = -1;

    /// <summary>Game time of the next render.</summary>
    public double nextUpdateTime;

    protected override void OnEnable()
    {
        probe = GetComponent<ReflectionProbe>();
        renderId = -1;
        nextUpdateTime = Time.timeAsDouble + FirstRenderDelay;
    }

    protected override void Update()
    {
        if (probe is null || !EngineObject.Alive(probe) || probe.mode != ReflectionProbeMode.Realtime)
        {
            return;
        }

        if (renderId != -1)
        {
            if (!probe.IsFinishedRendering(renderId))
            {
                return;
            }

            renderId = -1;
            nextUpdateTime = Time.timeAsDouble + updateInterval;
        }

        if (Time.timeAsDouble >= nextUpdateTime)
        {
            renderId = probe.RenderProbe();
        }
    }

    protected override void OnDisable() => renderId = -1;
}
