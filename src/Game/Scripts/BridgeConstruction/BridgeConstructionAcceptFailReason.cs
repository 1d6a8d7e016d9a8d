namespace Calderwynfield.BridgeConstruction;

/// <summary>Why a delivery to the bridge did not start or did not end in a counted unit.</summary>
public enum BridgeConstructionAcceptFailReason
{
    None = 0,
    InvalidRequest = 1,
    MissingService = 2,
    MissingAcceptTarget = 3,
    CarryableAlreadyReserved = 4,
    ProgressReservationFailed = 5,
    CarryableDestroyedDuringAccept = 6,
    BridgeCompletedDuringAccept = 7,
    ProgressCommitFailed = 8,
    ConsumeFailed = 9,
}
