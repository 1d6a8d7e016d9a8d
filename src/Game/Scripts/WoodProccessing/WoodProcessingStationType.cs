namespace Calderwynfield.WoodProccessing;

/// <summary>The kind of a processing station, for systems that care about the kind and not the placed object.</summary>
public enum WoodProcessingStationType
{
    None = 0,
    Debarking = 1,
    RectangleBeam = 2,
    BoardProduction = 3,
    Polishing = 4,
    FurnitureWorkshop = 5,
}
