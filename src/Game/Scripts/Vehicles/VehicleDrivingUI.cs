using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The driving HUD's core: bound once to its driver mode and input bridge, shown while the player sits in the
/// vehicle, locked during the enter and exit sequences, with the exit made available only once control is given.
/// It keeps the set of fingers that press driving controls, which never orbit the camera.
/// </summary>
public class VehicleDrivingUI : Behaviour
{
    private readonly HashSet<int> _orbitBlockedPointers = new();
    private VehicleDriverMode? _driverMode;
    private VehicleInputBridge? _inputBridge;
    private bool _isVisible;
    private bool _isInputLocked;
    private bool _isExitAvailable;

    public VehicleDriverMode? DriverMode => _driverMode;

    public VehicleInputBridge? InputBridge => _inputBridge;

    public bool IsVisible => _isVisible;

    public bool IsInputLocked => _isInputLocked;

    public bool IsExitAvailable => _isExitAvailable;

    /// <summary>True when the finger presses a driving control.</summary>
    public bool IsOrbitBlockedPointer(int pointerId) => _orbitBlockedPointers.Contains(pointerId);

    /// <summary>Binds the HUD to its owner; it starts hidden, locked and without exit.</summary>
    public void Initialize(VehicleDriverMode driverMode, VehicleInputBridge? inputBridge)
    {
        _driverMode = driverMode;
        _inputBridge = inputBridge;
        SetInputLocked(true);
        SetExitAvailable(false);
        Hide();
    }

    public void Show()
    {
        _isVisible = true;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        _isVisible = false;
        ClearOrbitInput();
        gameObject.SetActive(false);
    }

    /// <summary>Locks or unlocks every input; locking also stops the orbit.</summary>
    public void SetInputLocked(bool isLocked)
    {
        _isInputLocked = isLocked;
        if (isLocked)
        {
            ClearOrbitInput();
        }
    }

    public void SetExitAvailable(bool isAvailable) => _isExitAvailable = isAvailable;

    public void RegisterOrbitBlockedPointer(int pointerId) => _orbitBlockedPointers.Add(pointerId);

    public void UnregisterOrbitBlockedPointer(int pointerId) => _orbitBlockedPointers.Remove(pointerId);

    private void ClearOrbitInput()
    {
        if (_driverMode?.OrbitCameraController is { } orbit && Alive(orbit))
        {
            orbit.ClearInputImmediate();
        }
    }
}
