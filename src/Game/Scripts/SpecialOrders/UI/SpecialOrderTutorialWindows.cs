/*
 * Opens each order tutorial window once per save, when the runtime service raises the matching
 * event. The base class subscribes on activation, and an event leads through MaybeShow to
 * Initialize, which sets and saves the flag before the window opens. The two subclasses supply
 * only their flag in the save record and their event.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The shared rule of the two order tutorial windows: shown once per save, the flag saved as it opens.</summary>
public abstract class SpecialOrderFlagTutorialWindow : TutorialWindow
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    /// <summary>
    /// The service the handlers were attached to. RuntimeService can be replaced while the window
    /// is active, and detaching must reach the old one.
    /// </summary>
    private SpecialOrdersRuntimeService? _subscribed;

    public SpecialOrdersRuntimeService? RuntimeService { get => _runtimeService; set => _runtimeService = value; }

    protected abstract bool IsFlagSet(SpecialOrdersSaveData record);

    /// <summary>
    /// Must set the same field that IsFlagSet reads; otherwise the window would open again on each
    /// request.
    /// </summary>
    protected abstract void SetFlag(SpecialOrdersSaveData record);

    protected abstract void Attach(SpecialOrdersRuntimeService service);

    protected abstract void Detach(SpecialOrdersRuntimeService service);

    /// <summary>
    /// Treats a destroyed save system like a missing one; without it nothing is shown by request
    /// and nothing is marked.
    /// </summary>
    private static SaveSystem? Save => SaveSystem.Instance is { } s && Alive(s) ? s : null;

    /// <summary>Shows the window when the first-play tutorial is done and this window's flag is still clear.</summary>
    protected void MaybeShow()
    {
        // A request that comes before the first-play tutorial is done is dropped, not queued. The
        // flag stays clear, so a later request can still open the window.
        if (Save is { IsTutorialCompleted: true } save && save.Data?.SpecialOrders is { } record && !IsFlagSet(record))
        {
            Initialize();
        }
    }

    public override void Initialize()
    {
        // Marked before the window opens, so a session that ends while it is up does not show it
        // again. A direct call to Initialize marks it too.
        MarkCompleted();
        base.Initialize();
    }

    public override void SetTutorialFlagPasssed() => MarkCompleted();

    private void MarkCompleted()
    {
        // The flag check makes repeated calls harmless: only the first one changes the record and
        // writes a save.
        if (Save is { } save && save.Data?.SpecialOrders is { } record && !IsFlagSet(record))
        {
            SetFlag(record);
            save.Save(false, false);
        }
    }

    protected override void HandleActivated()
    {
        _subscribed = _runtimeService;
        if (_subscribed is not null)
        {
            Attach(_subscribed);
        }

        base.HandleActivated();
    }

    protected override void HandleDeactivated()
    {
        // Nothing was attached if there was no service at activation, so there is nothing to undo.
        if (_subscribed is not null)
        {
            Detach(_subscribed);
            _subscribed = null;
        }

        base.HandleDeactivated();
    }
}

/// <summary>Introduces the first requester when one first waits at the order truck.</summary>
public sealed class SpecialOrderFirstAvailableTutorialWindow : SpecialOrderFlagTutorialWindow
{
    protected override bool IsFlagSet(SpecialOrdersSaveData record) => record.IsFirstSpecialOrderAvailableTutorialCompleted;

    protected override void SetFlag(SpecialOrdersSaveData record) => record.IsFirstSpecialOrderAvailableTutorialCompleted = true;

    protected override void Attach(SpecialOrdersRuntimeService service) => service.OnFirstSpecialOrderAvailableTutorialRequested += MaybeShow;

    protected override void Detach(SpecialOrdersRuntimeService service) => service.OnFirstSpecialOrderAvailableTutorialRequested -= MaybeShow;
}

/// <summary>Explains the first accepted order: its lines, its time and where to bring them.</summary>
public sealed class SpecialOrderFirstAcceptedTutorialWindow : SpecialOrderFlagTutorialWindow
{
    protected override bool IsFlagSet(SpecialOrdersSaveData record) => record.IsFirstSpecialOrderAcceptedTutorialCompleted;

    protected override void SetFlag(SpecialOrdersSaveData record) => record.IsFirstSpecialOrderAcceptedTutorialCompleted = true;

    protected override void Attach(SpecialOrdersRuntimeService service) => service.OnFirstSpecialOrderAcceptedTutorialRequested += HandleRequested;

    protected override void Detach(SpecialOrdersRuntimeService service) => service.OnFirstSpecialOrderAcceptedTutorialRequested -= HandleRequested;

    /// <summary>
    /// Adapts the event's signature to MaybeShow; the order itself plays no part in the decision.
    /// </summary>
    private void HandleRequested(SpecialOrderRuntimeData order) => MaybeShow();
}
