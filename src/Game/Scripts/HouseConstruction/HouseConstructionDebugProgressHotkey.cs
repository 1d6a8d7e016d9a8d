using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>A developer's settings for adding house progress by key; the game reacts to no key.</summary>
public sealed class HouseConstructionDebugProgressHotkey : Behaviour
{
    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private KeyCode _addProgressKey = KeyCode.LeftBracket;
    [SerializeField] private bool _isEnabled = true;
    [SerializeField] private bool _enableDebugLogs;
    [SerializeField] private int _amountPerPress = 1;

    public HouseConstructionService? Service
    {
        get => _service;
        set => _service = value;
    }

    public KeyCode AddProgressKey => _addProgressKey;

    public bool IsEnabled => _isEnabled;

    public bool EnableDebugLogs
    {
        get => _enableDebugLogs;
        set => _enableDebugLogs = value;
    }

    /// <summary>Units a press would add (at least 1).</summary>
    public int AmountPerPress
    {
        get => _amountPerPress;
        set => _amountPerPress = Math.Max(1, value);
    }

    /// <summary>Writes a line with the component's name when debug lines are on.</summary>
    public void LogDebug(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log($"[{nameof(HouseConstructionDebugProgressHotkey)}:{name}] {message}", this);
        }
    }

    protected override void OnValidate() => _amountPerPress = Math.Max(1, _amountPerPress);
}
