/*
 * Tests how BridgeConstructionResourceMatcher judges an item offered to the bridge. The first test
 * begins with an item and a service that have many faults and removes them one by one, so each
 * reject reason is seen while later faults are still present. The theory writes recipe lines as
 * short texts, which Parse turns into lines with delivered and reserved amounts, and compares the
 * line or reason that comes out. The last test covers items without wood.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.BridgeConstruction;

/// <summary>Which reason the bridge gives for an item, in its check order, and which line an accepted item counts towards.</summary>
public sealed class BridgeConstructionMatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_check_decides_only_once_every_earlier_one_passes_while_every_later_one_would_still_fail()
    {
        // Lines A and B want pine raw logs and are full; C wants oak. The item starts with every fault at once.
        var config = BridgeConfig(BridgeLine("A", 1), BridgeLine("B", 1), BridgeLine("C", 1, BridgeNeeds(WoodType.Oak, null)));
        // Starts without a configuration so that MissingConfig can be seen; it is assigned further
        // down.
        var service = Bridge(null);
        var item = NoWoodItem();
        item.SetContainer("shoulder", 0);
        var other = Item(CarryableId.Log_Oak_Rect_Beam);
        // Reads the item and the service as they are at the moment of the call, so every change
        // made between two calls counts in the next one.
        BridgeConstructionResourceMatchResult Match(bool receiverZone = true) => new BridgeConstructionResourceMatcher(service).MatchCarryable(item, receiverZone);

        Assert.Equal(BridgeConstructionRejectReason.MissingService, new BridgeConstructionResourceMatcher(null).MatchCarryable(item, true).RejectReason);
        Assert.Equal(BridgeConstructionRejectReason.MissingConfig, Match().RejectReason);

        service.Config = config;
        service.LoadFromSaveData(BridgeRecord(("A", 1), ("B", 1), ("C", 1)));
        Assert.True(service.IsCompleted);
        Assert.Equal(BridgeConstructionRejectReason.BridgeCompleted, Match().RejectReason);

        // Loading replaces the earlier progress: C is missing from this record and so is open
        // again, which lifts BridgeCompleted, while A and B stay full for the later steps.
        service.LoadFromSaveData(BridgeRecord(("A", 1), ("B", 1)));
        Assert.Equal(BridgeConstructionRejectReason.InvalidCarryable, new BridgeConstructionResourceMatcher(service).MatchCarryable(null, true).RejectReason);
        Assert.Equal(BridgeConstructionRejectReason.InvalidCarryable, new BridgeConstructionResourceMatcher(service).MatchCarryable(Item((CarryableConfig?)null), true).RejectReason);

        // Reserved under the item's own id, which is what the matcher looks for. The item is still
        // in its container, so this also shows that the reservation is checked before the lock.
        Assert.True(service.TryReserveProgress("C", 1, item.UniqueId, out var reservation));
        Assert.Equal(BridgeConstructionRejectReason.CarryableAlreadyReserved, Match().RejectReason);
        // Without the cancellation the next call would still answer CarryableAlreadyReserved.
        Assert.True(service.CancelReservedProgress(reservation));

        Assert.Equal(BridgeConstructionRejectReason.CarryableLocked, Match().RejectReason);
        // With receiverZone false the lock is skipped and the next fault, the missing wood,
        // decides.
        Assert.Equal(BridgeConstructionRejectReason.NotBridgeResource, Match(receiverZone: false).RejectReason); // the placement target does not ask

        // Takes the item out of its container, which removes the lock for the receiver zone too.
        item.SetContainer(null, -1);
        Assert.Equal(BridgeConstructionRejectReason.NotBridgeResource, Match().RejectReason);

        item.Config = CarryableAssets.GetItemConfig(CarryableId.Log_Birch_Middle_Raw);
        var none = Match();
        Assert.Equal((BridgeConstructionRejectReason.NoMatchingRecipeLine, "", null), (none.RejectReason, none.LineId, none.RecipeLine));

        // Pine fits both A and B. With both full, the result names the last matching line, B, and
        // not the first.
        item.Config = CarryableAssets.GetItemConfig(CarryableId.Log_Pine_Middle_Raw);
        var full = Match();
        Assert.Equal((BridgeConstructionRejectReason.MatchingLineAlreadyCompleted, "B", 0), (full.RejectReason, full.LineId, full.ProgressAmount));
        Assert.Same(config.RecipeLines[1], full.RecipeLine);

        // Only A is delivered now, so the search passes over the full A and settles on B, with a
        // progress of 1.
        service.LoadFromSaveData(BridgeRecord(("A", 1)));
        var accepted = Match();
        Assert.Equal((true, BridgeConstructionRejectReason.None, "B", 1), (accepted.CanAccept, accepted.RejectReason, accepted.LineId, accepted.ProgressAmount));
        Assert.Equal(BridgeConstructionRejectReason.None, new BridgeConstructionResourceMatcher(service).MatchCarryable(other, true).RejectReason);
    }

    /// <summary>
    /// Room is what delivered and reserved leave of the required amount: "P1:3[2+1]" has 3 - 2 - 1
    /// = 0 left and refuses. A required 0 counts as 1, so "P1:0" accepts one item and "P1:0[1]" is
    /// full.
    /// </summary>
    public static TheoryData<string, CarryableId, string> LineSearches => new()
    {
        // lines (id:required:wood/stage), delivered and reserved in brackets; the item; the outcome (a line, or !reason:line)
        { "P1:2[2] P2:2", CarryableId.Log_Pine_Middle_Raw, "P2" },
        { "P1:2[2] P2:2[2]", CarryableId.Log_Pine_Middle_Raw, "!MatchingLineAlreadyCompleted:P2" },
        { "P1:3[2+1]", CarryableId.Log_Pine_Middle_Raw, "!MatchingLineAlreadyCompleted:P1" },
        { "P1:3[2+1] O1:1 P2:1", CarryableId.Log_Pine_Middle_Raw, "P2" },
        { "P1:0", CarryableId.Log_Pine_Middle_Raw, "P1" },
        { "P1:0[1]", CarryableId.Log_Pine_Middle_Raw, "!MatchingLineAlreadyCompleted:P1" },
        { "O1:1 A1:1", CarryableId.Log_Birch_Boards_Polished_Bundle, "A1" },
        { "W1:1", CarryableId.Log_Pine_Large_Debarked, "W1" },
        { "W1:1", CarryableId.Log_Birch_Middle_Raw, "!NoMatchingRecipeLine:" },
    };

    [Theory]
    [MemberData(nameof(LineSearches))]
    public void The_first_matching_line_with_free_room_takes_the_item_and_a_line_below_one_counts_as_one(string lines, CarryableId itemId, string expected)
    {
        // P: pine raw logs, O: oak, W: pine of any size and stage, A: any wood at all. A maple line no item
        // matches keeps the bridge from completing.
        var parsed = lines.Split(' ').Select(Parse).ToList();
        var config = BridgeConfig([.. parsed.Select(p => p.Line), BridgeLine("spare", 1, BridgeNeeds(WoodType.Maple, null))], configure: null);
        foreach (var (line, required, _, _) in parsed)
        {
            line.RequiredAmount = required; // after the configuration's own check, which raises 0 to 1
        }

        var service = Bridge(config);
        service.LoadFromSaveData(BridgeRecord([.. parsed.Select(p => (p.Line.LineId, p.Delivered))]));
        // Reserved after loading, on top of the delivered amounts, and under an id other than the
        // item's, so the item is not refused as already reserved.
        foreach (var (line, _, _, reserved) in parsed.Where(p => p.Reserved > 0))
        {
            Assert.True(service.TryReserveProgress(line.LineId, reserved, "in flight", out _));
        }

        var result = new BridgeConstructionResourceMatcher(service).MatchCarryable(Item(itemId), true);

        // A refusal without a line ends in a bare colon, as in "!NoMatchingRecipeLine:", because
        // its line id is empty.
        var outcome = result.CanAccept ? result.LineId : $"!{result.RejectReason}:{result.LineId}";
        Assert.Equal(expected, outcome);
        Assert.Equal(result.CanAccept ? 1 : 0, result.ProgressAmount);
    }

    [Fact]
    public void A_line_that_takes_any_wood_still_refuses_an_item_without_wood()
    {
        // The line asks for 5 and has nothing delivered, so lack of room cannot be the cause of
        // the refusal.
        var service = Bridge(BridgeConfig(BridgeLine("A1", 5, BridgeNeeds(null, null))));
        Assert.Equal(BridgeConstructionRejectReason.NotBridgeResource, new BridgeConstructionResourceMatcher(service).MatchCarryable(NoWoodItem(), true).RejectReason);
        Assert.True(new BridgeConstructionResourceMatcher(service).MatchCarryable(Item(CarryableId.Log_Maple_Boards_Bundle), true).CanAccept);
    }

    /// <summary>
    /// "P1:3[2+1]" gives line P1 with 3 required, 2 delivered and 1 reserved; "[2]" alone means
    /// delivered only, and no bracket means zero for both.
    /// </summary>
    private static (BridgeConstructionRecipeLine Line, int Required, int Delivered, int Reserved) Parse(string text)
    {
        var bracket = text.IndexOf('[', StringComparison.Ordinal);
        var head = bracket < 0 ? text : text[..bracket];
        var (delivered, reserved) = (0, 0);
        if (bracket >= 0)
        {
            var amounts = text[(bracket + 1)..^1].Split('+');
            delivered = int.Parse(amounts[0], System.Globalization.CultureInfo.InvariantCulture);
            reserved = amounts.Length > 1 ? int.Parse(amounts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        }

        var parts = head.Split(':');
        // Only the first letter chooses the needs; the digit just keeps the ids apart. Any letter
        // without a case, such as A, takes any wood.
        var needs = parts[0][0] switch
        {
            'P' => BridgeNeeds(WoodType.Pine, WoodProcessingStage.RawLog),
            'O' => BridgeNeeds(WoodType.Oak, null),
            'W' => BridgeNeeds(WoodType.Pine, null),
            _ => BridgeNeeds(null, null),
        };
        var required = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        // The required amount is returned beside the line so that the caller can set it again once
        // the configuration has raised a 0.
        return (BridgeLine(parts[0], required, needs), required, delivered, reserved);
    }
}
