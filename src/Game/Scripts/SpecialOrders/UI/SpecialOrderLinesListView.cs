using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The rows of an order's lines, made from a template as needed and reused; rows are never destroyed.</summary>
public sealed class SpecialOrderLinesListView : ReusedRowsListView<SpecialOrderLineItemView, SpecialOrderLineData>
{
    protected override void BindRow(SpecialOrderLineItemView row, SpecialOrderLineData data) => row.Bind(data);
}
