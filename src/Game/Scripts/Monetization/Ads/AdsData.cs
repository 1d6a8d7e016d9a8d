namespace Calderwynfield.Monetization;

/// <summary>
/// The advertisement service's record of the save document. The service keeps no rewarded state here; watched
/// rewarded advertisements are counted in the analytics record.
/// </summary>
[Serializable]
public class AdsData
{
}
