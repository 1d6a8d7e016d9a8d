/*
 * Gives the outcome of an item check: None when a line takes the item, otherwise the test that
 * refused it.
 */
namespace Calderwynfield.SpecialOrders;

/// <summary>Why the order truck refused an item.</summary>
public enum SpecialOrderReceiverRejectReason
{
    None = 0,
    NoActiveOrder = 1,
    OrderNotAcceptingResources = 2,
    OrderCompleted = 3,
    OrderExpired = 4,
    MissingCarryableData = 5,
    DescriptorMismatch = 6,
    LineAlreadyCompleted = 7,
    AlreadyAccepted = 8,
    InvalidCarryableState = 9,
}
