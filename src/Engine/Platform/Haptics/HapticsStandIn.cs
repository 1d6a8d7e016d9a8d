namespace Calderwynfield.Engine.Platform;

/// <summary>
/// The desktop stand-in for haptics: each pattern is counted and logged, and with <see cref="FlashScreen"/> the
/// host may draw a short screen flash (<see cref="FlashAlpha"/>) instead of the vibration.
/// </summary>
public sealed class HapticsStandIn : IHaptics
{
    private readonly int[] _counts = new int[8];
    private double _lastTime = double.NegativeInfinity;
    private float _lastStrength;

    /// <summary>Whether a host should flash the screen for each pattern.</summary>
    public bool FlashScreen { get; set; }

    /// <summary>Length of a flash in real seconds.</summary>
    public float FlashDuration { get; set; } = 0.12f;

    /// <summary>The last pattern played, or null.</summary>
    public TapticTypes? Last { get; private set; }

    /// <summary>Patterns played in total.</summary>
    public int Total { get; private set; }

    /// <summary>How often a pattern was played.</summary>
    public int Count(TapticTypes type) => (int)type is >= 0 and < 8 ? _counts[(int)type] : 0;

    /// <summary>Opacity of the flash to draw now, 0 when none (or when flashes are off).</summary>
    public float FlashAlpha
    {
        get
        {
            if (!FlashScreen || FlashDuration <= 0)
            {
                return 0f;
            }

            var age = Time.realtimeSinceStartupAsDouble - _lastTime;
            return age is >= 0 && age < FlashDuration ? _lastStrength * (float)(1 - age / FlashDuration) : 0f;
        }
    }

    /// <inheritdoc />
    public void Play(TapticTypes type)
    {
        if ((int)type is < 0 or > 7)
        {
            return;
        }

        _counts[(int)type]++;
        Total++;
        Last = type;
        _lastTime = Time.realtimeSinceStartupAsDouble;
        _lastStrength = type switch
        {
            TapticTypes.Heavy or TapticTypes.Explode => 0.35f,
            TapticTypes.Medium or TapticTypes.Ringtone => 0.25f,
            TapticTypes.VeryLight => 0.1f,
            TapticTypes.VeryVeryLight => 0.05f,
            _ => 0.15f,
        };
        Debug.Log($"[Haptics] {type}");
    }
}
