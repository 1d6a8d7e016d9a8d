/*
 * Checks the trigger sphere that outlines things near the player: how it grows after a game load,
 * which things it lights and lists, and when a collectable stays dark. Each test builds the sphere
 * with Ring, sets things around it with Thing and then calls LoadGame, because the radius stays at
 * zero until a load. Host then runs simulated time forward so that growth and trigger contacts can
 * happen. Host and the save system come from the SaveSystemFixture base class.
 */
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;

namespace Calderwynfield.Game.Tests.Interaction;

/// <summary>The outline ring on a kinematic body, with the save system that tells it the document is loaded.</summary>
public sealed class OutlinesHandlerTests : SaveSystemFixture
{
    private const float Radius = 3f;

    /// <summary>
    /// The object stays inactive while it is wired, so the handler first wakes with its collider
    /// and target radius already set.
    /// </summary>
    private static OutlinesHandler Ring(Vector3 at)
    {
        GameLayers.Define();
        var go = new GameObject("OutlineRing") { layer = GameLayers.Player };
        go.SetActive(false);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        // Deliberately not zero: the radius of 0 that the first test reads straight after this
        // call must then come from the handler.
        sphere.radius = 1f;
        sphere.enabled = false;
        var ring = go.AddComponent<OutlinesHandler>();
        ring.Collider = sphere;
        ring.TargetRadius = Radius;
        go.SetActive(true);
        return ring;
    }

    /// <summary>
    /// Makes a half-metre box with an unlit outline. The caller adds the component that decides how
    /// the ring treats it, and must do so before the ring has grown.
    /// </summary>
    private static (GameObject Go, Outline Outline) Thing(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var outline = go.AddComponent<Outline>();
        outline.enabled = false;
        go.SetActive(true);
        return (go, outline);
    }

    private void LoadGame()
    {
        CreateSaveSystem();
        Host.Step();
        StartGameScene();
    }

    [Fact]
    public void The_ring_stays_at_radius_zero_until_half_a_second_after_the_load_then_grows_over_half_a_second()
    {
        var ring = Ring(Vector3.Zero);
        Assert.Equal(0f, ring.Collider!.radius);
        Host.RunFor(1.0);
        Assert.Equal(0f, ring.Collider.radius);

        LoadGame();
        var loaded = Time.time;
        Host.RunUntil(() => Time.time - loaded >= 0.45f);
        Assert.Equal(0f, ring.Collider.radius);
        Assert.False(ring.Collider.enabled);
        // Growth runs from 0.5 s to 1.0 s after the load, so 0.75 s is halfway, about 1.5 of the 3
        // units. The wide band of 0.9 to 2.1 leaves room for frame steps.
        Host.RunUntil(() => Time.time - loaded >= 0.75f);
        Assert.True(ring.Collider.enabled);
        Assert.InRange(ring.Collider.radius, 0.3f * Radius, 0.7f * Radius);
        // Past the end of growth the radius must equal the target exactly, so an overshoot fails
        // here.
        Host.RunUntil(() => Time.time - loaded >= 1.1f);
        Assert.Equal(Radius, ring.Collider.radius);
    }

    [Fact]
    public void Things_in_reach_light_up_once_by_kind_and_go_out_when_they_leave()
    {
        var ring = Ring(Vector3.Zero);
        var (stationGo, stationOutline) = Thing("Station", new Vector3(1.5f, 0f, 0f));
        var station = stationGo.AddComponent<Interactable>();
        station.Configure(InteractableTypes.RefillStamina, stationGo.GetComponent<BoxCollider>(), stationOutline);
        // A second collider gives the ring two contacts with one object, yet the station may
        // appear only once in the list checked below.
        var second = stationGo.AddComponent<SphereCollider>();
        second.radius = 0.3f;

        var (bothGo, bothOutline) = Thing("Grindstone", new Vector3(-1.5f, 0f, 0f));
        var miniGame = bothGo.AddComponent<MiniGame>();
        miniGame.Configure(MiniGames.Sharpen, null, bothOutline);
        var alsoInteractable = bothGo.AddComponent<Interactable>();
        // Kept on a separate object so the test can tell which of the two components had its
        // outline lit.
        var ownOutline = new GameObject("OtherOutline").AddComponent<Outline>();
        ownOutline.enabled = false;
        alsoInteractable.Configure(InteractableTypes.Radio, null, ownOutline);

        var (far, farOutline) = Thing("Far", new Vector3(10f, 0f, 0f));
        far.AddComponent<Interactable>().Configure(InteractableTypes.Radio, null, farOutline);

        LoadGame();
        // Covers the half-second delay and the half-second growth, with time left for contacts.
        Host.RunFor(1.5);
        Assert.True(stationOutline.enabled);
        Assert.True(bothOutline.enabled);
        Assert.False(ownOutline.enabled, "an object with a mini-game is handled as a mini-game");
        Assert.False(farOutline.enabled);
        Assert.Equal([station], ring.Interactables);
        Assert.Equal([miniGame], ring.MiniGames);

        stationGo.transform.position = new Vector3(20f, 0f, 0f);
        bothGo.transform.position = new Vector3(-20f, 0f, 0f);
        Host.RunFor(0.2);
        Assert.False(stationOutline.enabled);
        Assert.False(bothOutline.enabled);
        Assert.Empty(ring.Interactables);
        Assert.Empty(ring.MiniGames);
    }

    [Fact]
    public void A_collectable_that_was_not_ready_when_it_came_in_stays_unlit_until_it_comes_in_again()
    {
        Ring(Vector3.Zero);
        var (go, outline) = Thing("Coin", new Vector3(1f, 0f, 0f));
        var coin = go.AddComponent<Collectable>();
        coin.Outline = outline;
        var interactable = go.AddComponent<Interactable>();
        var otherOutline = new GameObject("InteractableOutline").AddComponent<Outline>();
        otherOutline.enabled = false;
        interactable.Configure(InteractableTypes.NativeRewardedMoneyCase, null, otherOutline);

        LoadGame();
        Host.RunFor(1.5);
        Assert.False(outline.enabled);
        Assert.False(otherOutline.enabled, "a collectable is never treated as the interactable it also carries");

        // Becoming ready inside the ring changes nothing, since readiness counts at the moment of
        // entry. Hence the trip out to 30 and back below.
        coin.SetReadyToCollect();
        Host.RunFor(0.5);
        Assert.False(outline.enabled);

        go.transform.position = new Vector3(30f, 0f, 0f);
        Host.RunFor(0.2);
        go.transform.position = new Vector3(1f, 0f, 0f);
        Host.RunFor(0.2);
        Assert.True(outline.enabled);
    }
}
