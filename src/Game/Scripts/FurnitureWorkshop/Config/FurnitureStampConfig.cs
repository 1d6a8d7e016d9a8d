namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Where a recipe's stamp may go on its preview.</summary>
[Serializable]
public class FurnitureStampConfig
{
    /// <summary>The binding id of the preview's stamp surface this recipe allows; blank allows any stamp surface.</summary>
    public string? StampSurfaceBindingId;
}
