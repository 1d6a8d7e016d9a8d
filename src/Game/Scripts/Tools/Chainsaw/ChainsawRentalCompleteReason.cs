namespace Calderwynfield.Tools;

/// <summary>Why a chainsaw rental ended.</summary>
public enum ChainsawRentalCompleteReason
{
    /// <summary>The rented tank ran empty.</summary>
    FuelEnded = 0,

    /// <summary>The rented chainsaw was bought.</summary>
    ConvertedToPermanentPurchase = 1,

    /// <summary>A developer ending.</summary>
    Debug = 2,

    /// <summary>The rental record was not consistent.</summary>
    InvalidState = 3,
}
