using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.SpecialOrders;

/// <summary>The raw logs a standing tree would give: one count per log of its trunk that has never left it.</summary>
public sealed class SpecialOrderTreeResourceProbe
{
    private readonly List<FallenTrunkLogSegment> _segments = new();

    /// <summary>Adds one count per obtainable raw log of a standing tree; a felled or fully harvested tree adds nothing.</summary>
    public void CollectPotentialDescriptors(TreeSaveStateProvider? tree, SpecialOrderResourceCounts? result)
    {
        if (tree is null || !EngineObject.Alive(tree) || result is null || tree.IsFullyHarvested || IsFelled(tree))
        {
            return;
        }

        // A tree whose felled side is not built yet has every log it will have.
        if (tree.GetComponent<TreeFelledStateBuilder>() is { HasFelledSide: false } unbuilt)
        {
            foreach (var item in unbuilt.UnbuiltSideLogs)
            {
                if (CarryableAssets.GetItemConfig(item) is { ProcessingStage: WoodProcessingStage.RawLog } config
                    && WoodResourceDescriptorUtility.CreateFromConfig(config) is { WoodType: not WoodType.None } logDescriptor)
                {
                    result.AddAmount(logDescriptor, 1);
                }
            }

            return;
        }

        _segments.Clear();
        tree.gameObject.GetComponentsInChildren(true, _segments);
        foreach (var segment in _segments)
        {
            if (segment is null || segment.IsTransferred || segment.HasBeenTransferredAtLeastOnce)
            {
                continue;
            }

            if (segment.Carryable is not { Config: { ProcessingStage: WoodProcessingStage.RawLog } } carryable)
            {
                continue;
            }

            var descriptor = WoodResourceDescriptorUtility.CreateFromCarryable(carryable);
            if (descriptor.WoodType != WoodType.None)
            {
                result.AddAmount(descriptor, 1);
            }
        }

        _segments.Clear();
    }

    /// <summary>The felling controller, reached through the chop controller, says the tree is felled; without either it stands.</summary>
    private static bool IsFelled(TreeSaveStateProvider tree) =>
        tree.TreeChopController is { } chop && EngineObject.Alive(chop) && chop.FellingController is { } felling && EngineObject.Alive(felling)
        && felling.IsFelled;
}
