/*
 * Flies items to the current stage of a small house and checks the service, the item and the
 * consumer's events after each outcome. A start reserves both the item and a unit of its recipe
 * line; the flight then either commits the unit and removes the item, or rolls both reservations
 * back and frees the item. The tests step the site by hand, so they can look at a flight halfway.
 * The static events are written to one list as short texts, which checks their order as well as
 * their number.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.Delivery;

/// <summary>Deliveries to the current house stage: the flight, its commit and its roll-backs, also when the consumer is switched off.</summary>
public sealed class HouseConsumerTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _events = new();
    private readonly ConstructionSite _site;
    private readonly HouseConstructionStageConfig _frame = Stage("frame", HouseLine(3), HouseLine(1, HouseNeeds(WoodType.Oak, null)));
    private readonly HouseConstructionStageConfig _roof = Stage("roof", HouseLine(2));
    private readonly HouseConstructionService _service;

    private static readonly Vector3 Ground = new(0f, 0.5f, 0f);

    public HouseConsumerTests()
    {
        _site = new ConstructionSite(_host);
        _service = House(HouseConfig(_frame, _roof));
        // The amounts follow the order of the stage's recipe lines and the flag marks the reward
        // as claimed: here nothing is delivered or claimed.
        _service.LoadFromSaveData(UnlockedRecord((_frame, [0, 0], false)));
        HouseConstructionResourceConsumer.OnResourceAcceptStarted += r => _events.Add("started " + r.StageId);
        HouseConstructionResourceConsumer.OnResourceAcceptCompleted += r => _events.Add("completed " + r.StageId);
        HouseConstructionResourceConsumer.OnResourceAcceptFailed += (r, reason) => _events.Add("failed " + reason);
        HouseConstructionResourceConsumer.OnResourceConsumed += i => _events.Add($"consumed {i.StageId} {i.RecipeLineId == LineOf(_frame, 0)}");
    }

    public void Dispose() => _host.Dispose();

    private Carryable Fly(CarryableId id = CarryableId.Log_Pine_Middle_Raw, float x = 0f)
    {
        var item = _site.Spawn(id, Ground with { X = x });
        Assert.True(_site.House.TryStartAccept(_site.HouseRequest(item), out var reason), reason.ToString());
        return item;
    }

    [Fact]
    public void A_delivered_item_waits_on_the_accept_point_through_the_final_delay_and_is_then_counted_and_taken()
    {
        _site.House.AnimationSettings = new HouseConstructionAcceptAnimationSettings { FinalDelay = 0.25f };
        var item = Fly();
        Assert.True(HouseConstructionResourceConsumer.IsCarryableReserved(item.UniqueId));
        // In flight the item is out of reach of forces, collisions and pickup, so nothing else
        // disturbs its path.
        Assert.True(item.Rigidbody!.isKinematic && item.Colliders.All(c => !c.enabled) && item.IsPickupBlockedByGameplay);

        // At 0.4 s the item has arrived but the 0.25 s delay is still running; the next run brings
        // the total to 0.65 s, past the end of both.
        _site.RunFor(0.4f);
        Assert.True(EngineObject.Alive(item));
        Assert.Equal(_site.AcceptPoint.position, item.transform.position); // snapped on arrival, before the delay
        Assert.Equal(0, _service.GetLineCurrentAmount("frame", LineOf(_frame, 0)));

        _site.RunFor(0.25f);
        Assert.False(EngineObject.Alive(item));
        Assert.False(HouseConstructionResourceConsumer.IsCarryableReserved(item.UniqueId));
        Assert.Equal((1, 0), (_service.GetLineCurrentAmount("frame", LineOf(_frame, 0)), _service.GetReservedProgressAmount("frame", LineOf(_frame, 0))));
        Assert.Equal(["started frame", "consumed frame True", "completed frame"], _events);
    }

    [Fact]
    public void A_delivery_whose_stage_stops_being_current_in_flight_is_rolled_back_and_the_item_falls_where_it_is()
    {
        var item = Fly();
        _site.Step(6);
        _service.LoadFromSaveData(UnlockedRecord((_frame, [3, 1], true))); // the frame is built and claimed: the roof is current
        Assert.Equal("roof", _service.CurrentStageId);
        var where = item.transform.position;

        // One step is enough for the flight to notice that its stage is no longer the current one.
        _site.Step();

        // The roll-back must not snap the item to the accept point or back to its start.
        Assert.Equal(where, item.transform.position);
        Assert.True(ConstructionSite.IsFreeUnderPhysics(item));
        Assert.False(HouseConstructionResourceConsumer.IsCarryableReserved(item.UniqueId));
        Assert.Equal(0, _service.GetReservedProgressAmount("frame", LineOf(_frame, 0)));
        Assert.Equal(["started frame", "failed StageChangedDuringAccept"], _events);
    }

    [Fact]
    public void Switching_the_consumer_off_rolls_every_flight_back_so_no_item_is_left_hanging_reserved_and_unpickable()
    {
        var flying = new[] { Fly(x: 0f), Fly(x: 1f) };
        _site.Step(8);
        var where = flying.Select(f => f.transform.position).ToList();

        // No step follows before the first checks, so the roll-back has to happen during the
        // switch-off itself.
        _site.House.enabled = false;

        Assert.Equal(where, flying.Select(f => f.transform.position));
        Assert.All(flying, f => Assert.True(ConstructionSite.IsFreeUnderPhysics(f)));
        Assert.Equal(0, _service.GetReservedProgressAmount("frame", LineOf(_frame, 0)));
        Assert.Equal(2, _events.Count(e => e == "failed StageChangedDuringAccept"));
        Assert.Equal(0, _site.House.ActiveFlightCount);
        Assert.Null(HouseConstructionResourceConsumer.Instance);

        _site.Step(30);
        Assert.All(flying, f => Assert.True(EngineObject.Alive(f) && f.transform.position.Y < where[0].Y, "it falls and is not taken"));
        Assert.Equal(0, _service.GetLineCurrentAmount("frame", LineOf(_frame, 0)));
        _site.House.enabled = true;
        Assert.True(_site.House.TryStartAccept(_site.HouseRequest(flying[0]), out _)); // the item can be delivered again
    }

    /// <summary>
    /// Each row names an obstacle that the test builds in one of its two switches, with the reason
    /// expected for it. A name that neither switch knows would get the good request and no
    /// obstacle, so a new row needs a new arm.
    /// </summary>
    public static TheoryData<string, HouseConstructionAcceptFailReason> StartRefusals => new()
    {
        { "no request", HouseConstructionAcceptFailReason.InvalidRequest },
        { "blank stage", HouseConstructionAcceptFailReason.InvalidRequest },
        { "blank line", HouseConstructionAcceptFailReason.InvalidRequest },
        { "refused match", HouseConstructionAcceptFailReason.InvalidRequest },
        { "no service", HouseConstructionAcceptFailReason.MissingService },
        { "no accept point", HouseConstructionAcceptFailReason.MissingAcceptTarget },
        { "already flying", HouseConstructionAcceptFailReason.CarryableAlreadyReserved },
        { "another stage", HouseConstructionAcceptFailReason.StageChangedDuringAccept },
        { "line full", HouseConstructionAcceptFailReason.ProgressReservationFailed },
    };

    [Theory]
    [MemberData(nameof(StartRefusals))]
    public void A_delivery_that_cannot_start_says_why_and_holds_nothing(string @case, HouseConstructionAcceptFailReason expected)
    {
        var item = _site.Spawn(CarryableId.Log_Pine_Middle_Raw, Ground);
        var good = _site.HouseRequest(item);
        // Copies the good request with parts replaced. Only null falls back to the good stage or
        // line, so blank texts get through; the target has no fallback, and leaving it out gives
        // the missing accept point.
        HouseConstructionResourceAcceptRequest With(string? stage = null, string? line = null, Transform? target = null) => new()
        {
            Carryable = item, CarryableId = item.UniqueId, StageId = stage ?? good.StageId, RecipeLineId = line ?? good.RecipeLineId,
            AcceptTargetPoint = target, MatchResult = good.MatchResult,
        };
        var request = @case switch
        {
            "no request" => null,
            "blank stage" => With(stage: " ", target: _site.AcceptPoint),
            "blank line" => With(line: "", target: _site.AcceptPoint),
            "refused match" => _site.HouseRequest(_site.Spawn(CarryableId.Log_Birch_Middle_Raw, Ground)),
            "no accept point" => With(),
            "another stage" => With(stage: "roof", target: _site.AcceptPoint),
            _ => good,
        };
        switch (@case)
        {
            case "no service": _service.enabled = false; break;
            case "already flying": _site.House.AddToAcceptFlow(item.UniqueId); break;
            case "line full": Assert.Equal(3, _service.TryAddProgress("frame", LineOf(_frame, 0), 3)); break;
        }

        // Read after the setup, so that whatever the already flying case put there is not taken
        // for a change.
        var held = _site.House.ActiveFlightCount;
        Assert.False(_site.House.TryStartAccept(request, out var reason));

        Assert.Equal(expected, reason);
        Assert.Equal(request is null ? [] : ["failed " + expected], _events);
        Assert.False(item.IsPickupBlockedByGameplay);
        Assert.Equal(0, _service.GetReservedProgressAmount("frame", LineOf(_frame, 0)));
        Assert.Equal(held, _site.House.ActiveFlightCount);
        // A refusal must not clear a reservation it did not make: the item already in the flow
        // stays reserved, in the other cases it ends free.
        Assert.Equal(@case == "already flying", HouseConstructionResourceConsumer.IsCarryableReserved(item.UniqueId));
    }
}
