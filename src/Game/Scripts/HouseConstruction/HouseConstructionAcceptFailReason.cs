namespace Calderwynfield.HouseConstruction;

/// <summary>Why a delivery to the house did not start or did not end in a counted unit.</summary>
public enum HouseConstructionAcceptFailReason
{
    None = 0,
    InvalidRequest = 1,
    MissingService = 2,
    MissingAcceptTarget = 3,
    CarryableAlreadyReserved = 4,
    ProgressReservationFailed = 5,
    CarryableDestroyedDuringAccept = 6,
    StageChangedDuringAccept = 7,
    ProgressCommitFailed = 8,
}
