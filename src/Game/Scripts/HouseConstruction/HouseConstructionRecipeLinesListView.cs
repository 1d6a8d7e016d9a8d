using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>The recipe-line rows of a house stage, made from a template and reused.</summary>
public sealed class HouseConstructionRecipeLinesListView : ReusedRowsListView<HouseConstructionRecipeLineItemView, HouseConstructionRecipeLineProgressViewData>
{
    protected override void BindRow(HouseConstructionRecipeLineItemView row, HouseConstructionRecipeLineProgressViewData data) => row.Bind(data);
}
