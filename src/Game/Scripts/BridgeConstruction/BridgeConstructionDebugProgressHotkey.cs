using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// Developer settings of a key that adds bridge progress. It only carries its settings: this build reads no key
/// and adds no progress through it.
/// </summary>
public sealed class BridgeConstructionDebugProgressHotkey : Behaviour
{
    private BridgeConstructionService? _service;
    private int _amountPerPress = 1;

    /// <summary>The bridge service; the scene's <see cref="BridgeConstructionService.Instance"/> when unset.</summary>
    public BridgeConstructionService? Service
    {
        get => _service is not null && Alive(_service) ? _service : BridgeConstructionService.Instance;
        set => _service = value;
    }

    /// <summary>The key that would add progress.</summary>
    public KeyCode AddProgressKey { get; set; } = KeyCode.RightBracket;

    public bool IsEnabled { get; set; } = true;

    /// <summary>Debug lines, beginning "[BridgeConstructionDebugProgressHotkey:object name] ".</summary>
    public bool EnableDebugLogs { get; set; }

    /// <summary>Units per press; at least 1.</summary>
    public int AmountPerPress
    {
        get => _amountPerPress;
        set => _amountPerPress = Math.Max(1, value);
    }

    protected override void OnValidate() => _amountPerPress = Math.Max(1, _amountPerPress);
}
