/*
 * Checks a door that opens when the player's body enters its trigger and closes when it leaves.
 * Build sets up the scene and has to run first in each test, since the fields are empty until
 * then. Move carries a body in or out and steps frames so the trigger notices; the tests then
 * compare the leaf's angle, the slider's position and the recorded sounds.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.SoundAndSettings;
using Calderwynfield.Player;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield.Game.Tests.WorldObjects;

public sealed class DoorTests : SoundFixture
{
    private Door _door = null!;
    private Transform _leaf = null!;
    private Transform _slider = null!;
    private Rigidbody _player = null!;
    /// <summary>
    /// Has a collider and a body but no PlayerManager, so it is what the door must ignore.
    /// </summary>
    private Rigidbody _log = null!;

    private void Build()
    {
        StartPlaying();
        Physics.gravity = Vector3.Zero;
        var go = new GameObject("Door");
        var box = go.AddComponent<BoxCollider>();
        // The trigger reaches 2 units from the origin on each axis, so a body at x = 0.5 is inside
        // and one at x = 10 or -10 is well outside.
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        _leaf = new GameObject("Leaf").transform;
        _leaf.SetParent(go.transform, false);
        _slider = new GameObject("Slider").transform;
        _slider.SetParent(go.transform, false);
        _door = go.AddComponent<Door>();
        _door.AudioSource = go.AddComponent<AudioSource>();
        _door.OpenSound = AudioSynth.Click("door_open");
        _door.CloseSound = AudioSynth.Click("door_close");
        _door.Doors =
        [
            new DoorData
            {
                RotateTransform = _leaf, OpenAngleY = 90f, CloseAngleY = 0f, UseMovement = true, MoveTransform = _slider,
                OpenPosition = new Vector3(1.5f, 0, 0), ClosePosition = Vector3.Zero,
            },
        ];
        _log = Body("log", new Vector3(10, 0, 0));
        _player = Body("Player", new Vector3(-10, 0, 0));
        _player.gameObject.AddComponent<PlayerManager>();
        // A few frames settle the scene, then the recorded voices are dropped so that Sounds
        // starts empty for the test.
        Host.StepFrames(3, 0.02f);
        Audio.Voices.Clear();
    }

    private static Rigidbody Body(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        return body;
    }

    private void Move(Rigidbody body, Vector3 to, int frames = 2)
    {
        // The move is carried out by the physics step, so frames have to pass before the door can
        // react.
        body.MovePosition(to);
        Host.StepFrames(frames, 0.02f);
    }

    private float LeafAngle => _leaf.localEulerAngles.Y;

    private List<string> Sounds => Audio.OneShots.Select(v => v.Clip.name).ToList();

    [Fact]
    public void The_player_opens_the_leaves_in_03_s_and_entering_again_while_open_replays_nothing_while_other_bodies_are_ignored()
    {
        Build();
        // The log stays inside the trigger for the rest of the test, so the door must also close
        // while another body is still there.
        Move(_log, Vector3.Zero, 3);
        Assert.False(_door.IsOpen);

        Move(_player, new Vector3(0.5f, 0, 0));
        Assert.True(_door.IsOpen);
        // 0.35 s is a little more than the 0.3 s turn, so the leaf has come to rest.
        Host.RunFor(0.35, 0.02f);
        Assert.Equal(90f, LeafAngle, 2);
        Assert.Equal(new Vector3(1.5f, 0, 0), _slider.localPosition);
        Assert.Equal(["door_open"], Sounds);

        // A direct second call on an open door must neither restart the turn nor play the sound
        // again.
        _door.Open();
        Host.RunFor(0.1, 0.02f);
        Assert.Equal(["door_open"], Sounds);
        Assert.Equal(90f, LeafAngle, 2);

        Move(_player, new Vector3(-10, 0, 0));
        Host.RunFor(0.35, 0.02f);
        Assert.False(_door.IsOpen);
        Assert.Equal(0f, LeafAngle, 2);
        Assert.Equal(Vector3.Zero, _slider.localPosition);
        Assert.Equal(["door_open", "door_close"], Sounds);
    }

    [Fact]
    public void Leaving_during_the_opening_turn_closes_from_where_the_leaf_is()
    {
        Build();
        Move(_player, new Vector3(0.5f, 0, 0), 1);
        Host.RunFor(0.1, 0.02f);
        var midway = LeafAngle;
        // About a third of the turn has passed. The wide range only makes sure the leaf is between
        // its end angles, without fixing the shape of the motion.
        Assert.InRange(midway, 5f, 85f);

        Move(_player, new Vector3(-10, 0, 0), 1);
        Assert.False(_door.IsOpen);
        Assert.True(LeafAngle <= midway + 0.01f); // no jump to the open angle first
        Host.RunFor(0.35, 0.02f);
        Assert.Equal(0f, LeafAngle, 2);
    }

    [Fact]
    public void With_access_off_the_player_is_ignored_until_it_is_given_back_and_with_sound_off_the_door_moves_silently()
    {
        Build();
        _door.ChangePlayerAccess(false);
        Move(_player, new Vector3(0.5f, 0, 0));
        Assert.False(_door.IsOpen);
        // The player goes out before access is returned, so that the next move is a fresh entry
        // into the trigger.
        Move(_player, new Vector3(-10, 0, 0));

        _door.ChangePlayerAccess(true);
        Settings.UpdateSound(false);
        Move(_player, new Vector3(0.5f, 0, 0));
        Host.RunFor(0.35, 0.02f);
        Assert.True(_door.HasPlayer);
        // The full angle shows that the empty sound list comes from the sound setting and not from
        // a door that stood still.
        Assert.Equal(90f, LeafAngle, 2);
        Assert.Empty(Sounds);
    }
}
