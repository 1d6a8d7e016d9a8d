using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Which polished boards a recipe accepts: any wood, or one wood of any size.</summary>
[Serializable]
public class FurnitureRecipeInputRequirement
{
    /// <summary>Polished boards of any wood are accepted.</summary>
    public bool AcceptAnyWoodType = true;

    /// <summary>The one wood accepted while <see cref="AcceptAnyWoodType"/> is off.</summary>
    public WoodType RequiredWoodType = WoodType.Pine;

    /// <summary>Polished boards of the accepted wood; the size plays no part.</summary>
    public bool Matches(WoodResourceDescriptor descriptor) =>
        descriptor.ProcessingStage == WoodProcessingStage.PolishedBoards && (AcceptAnyWoodType || descriptor.WoodType == RequiredWoodType);

    /// <summary>The localised name of the required wood ("Tree_Oak"); the enum name while that text is missing.</summary>
    public string GetRequiredWoodTypeName()
    {
        var name = RequiredWoodType.ToString();
        var key = "Tree_" + name;
        var text = Localization.Get(key);
        return string.IsNullOrWhiteSpace(text) || text == key ? name : text;
    }
}
