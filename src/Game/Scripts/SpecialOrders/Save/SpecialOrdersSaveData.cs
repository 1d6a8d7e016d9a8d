namespace Calderwynfield.SpecialOrders;

/// <summary>The save document's record of special orders: the open order, progress counts and tutorial flags.</summary>
[Serializable]
public class SpecialOrdersSaveData
{
    /// <summary>An order exists (active, completed or expired, not yet finalised).</summary>
    public bool HasActiveOrder;

    /// <summary>That order; an empty order record when there is none.</summary>
    public SpecialOrderRuntimeData ActiveOrder = new();

    /// <summary>Orders whose success reward was claimed.</summary>
    public int SuccessfullyCompletedOrdersCount;

    /// <summary>Total playtime in seconds when the last order was finalised.</summary>
    public int LastCompletedAtPlaytimeSeconds;

    /// <summary>The window introducing the first requester was opened.</summary>
    public bool IsFirstSpecialOrderAvailableTutorialCompleted;

    /// <summary>The window explaining the first accepted order was opened.</summary>
    public bool IsFirstSpecialOrderAcceptedTutorialCompleted;

    /// <summary>The requester was available when last decided and no order was accepted since.</summary>
    public bool IsSpecialOrderRequesterAvailableOnLoad;
}
