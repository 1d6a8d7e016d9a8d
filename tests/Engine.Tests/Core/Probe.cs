/*
 * Gives lifecycle tests a behaviour that logs its callbacks, in the order they arrive, to one
 * static list shared by all probes. A test can also hang its own action on Awake or Update.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Core;

/// <summary>Records its callbacks into a shared journal as "name:Callback".</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Entries pile up across objects and tests until a caller clears the list.
    /// </summary>
    public static readonly List<string> Journal = new();
    public Action<Probe>? OnAwakeDo;
    public Action<Probe>? OnUpdateDo;

    private void Write(string what) => Journal.Add($"{name}:{what}");

    protected internal override void Awake()
    {
        Write("Awake");
        // Runs after the entry is written, so the callback is on record even if the action throws
        // or destroys the object.
        OnAwakeDo?.Invoke(this);
    }

    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() => Write("Start");
    protected internal override void FixedUpdate() => Write("FixedUpdate");

    protected internal override void Update()
    {
        Write("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Write($"Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Write($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Write("Quit");
}
