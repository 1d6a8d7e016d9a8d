namespace Calderwynfield.SpecialOrders;

/// <summary>The outcome of one attempt to generate a special order.</summary>
public sealed class SpecialOrderGenerationResult
{
    private SpecialOrderGenerationResult(bool isSuccess, SpecialOrderRuntimeData? order, string failureReason, string selectedTemplateId)
    {
        IsSuccess = isSuccess;
        Order = order;
        FailureReason = failureReason;
        SelectedTemplateId = selectedTemplateId;
    }

    public bool IsSuccess { get; }

    /// <summary>The new order; none on failure.</summary>
    public SpecialOrderRuntimeData? Order { get; }

    /// <summary>Why generation failed; empty on success.</summary>
    public string FailureReason { get; }

    /// <summary>The template's id on success; empty on failure.</summary>
    public string SelectedTemplateId { get; }

    public static SpecialOrderGenerationResult CreateSuccess(SpecialOrderRuntimeData order, string? selectedTemplateId) =>
        new(true, order, string.Empty, selectedTemplateId ?? string.Empty);

    public static SpecialOrderGenerationResult CreateFailure(string? failureReason) =>
        new(false, null, failureReason ?? string.Empty, string.Empty);
}
