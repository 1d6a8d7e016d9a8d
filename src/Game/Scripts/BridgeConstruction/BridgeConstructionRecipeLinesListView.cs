using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.BridgeConstruction;

/// <summary>The rows of the bridge's recipe lines, made from a template as needed and reused; rows are never destroyed.</summary>
public sealed class BridgeConstructionRecipeLinesListView
    : ReusedRowsListView<BridgeConstructionRecipeLineItemView, BridgeConstructionRecipeLineProgressViewData>
{
    protected override void BindRow(BridgeConstructionRecipeLineItemView row, BridgeConstructionRecipeLineProgressViewData data) => row.Bind(data);

    /// <summary>Rows are made only in a scene: an items root inside a template is reported and left empty.</summary>
    protected override bool MayMakeRowsUnder(Transform itemsRoot)
    {
        if (!itemsRoot.gameObject.IsTemplateAsset)
        {
            return true;
        }

        Debug.LogError($"[{nameof(BridgeConstructionRecipeLinesListView)}:{name}] The items root belongs to a template, not to a loaded scene; no rows are made.", this);
        return false;
    }
}
