/*
 * Drives an Animator through a headless host, one fixed time step after another, and checks
 * parameters, state changes, curve output and clip events. A test builds an AnimatorController in
 * code, attaches it with Make, steps the host and then reads the result from the transform, the
 * current state info, the Doors counters or the captured log. Nothing is expected to move between
 * steps, so the expected numbers follow from the number of steps times Dt times the animator's
 * speed.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Animating;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary, so four steps add up to exactly 1 s and events or
    /// clip ends on such a boundary are hit without rounding error.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Receives clip events, which find its methods by name. SpawnSignal is private and must still
    /// be found, so a rename here breaks the tests without a compile error.
    /// </summary>
    public class Doors : Behaviour
    {
        public int spawned;
        public List<float> floats = new();

        private void SpawnSignal() => spawned++;

        /// <summary>
        /// Switches the animator off from inside one of its own events, so the tests also cover
        /// being disabled in the middle of an update.
        /// </summary>
        public void CloseSignal() => GetComponent<Animator>()!.enabled = false;

        public void Knock(float strength) => floats.Add(strength);
    }

    /// <summary>
    /// Moves X from 0 to 10 over the given length, so with a length of 1 the position is ten times
    /// the clip time. The empty path means the animator's own object.
    /// </summary>
    private static AnimationClip Slide(float length, bool loop = false)
    {
        var clip = new AnimationClip { name = "slide", loop = loop };
        clip.SetCurve("", AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, length, 10f));
        return clip;
    }

    private static Animator Make(AnimatorController controller)
    {
        var a = new GameObject("animated").AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    [Fact]
    public void Name_hashes_are_stable_and_tell_names_apart()
    {
        // The second string is a separate instance with the same characters, so the hash must
        // depend on content and not on identity.
        Assert.Equal(Animator.StringToHash("State"), Animator.StringToHash(new string("State".ToCharArray())));
        Assert.Equal(-1877722126, Animator.StringToHash("State")); // FNV-1a over the UTF-16 bytes, worked out by hand
        Assert.NotEqual(Animator.StringToHash("State"), Animator.StringToHash("state"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void Parameters_read_back_by_name_or_hash_and_unknown_or_mistyped_ones_are_warned_about_once()
    {
        var a = Make(new AnimatorController()
            .AddParameter("State", AnimatorControllerParameterType.Int)
            .AddParameter("Speed", AnimatorControllerParameterType.Float)
            .AddParameter("Open", AnimatorControllerParameterType.Bool));

        a.SetInteger(Animator.StringToHash("State"), 2);
        a.SetFloat("Speed", 1.5f);
        a.SetBool("Open", true);
        a.SetInteger("Missing", 1);
        a.SetInteger("Missing", 2);
        // A write of the wrong type is dropped: State must still read 2 below. The two writes and
        // the read of 'Missing' together give one warning.
        a.SetFloat("State", 9f);

        Assert.Equal((2, 1.5f, true), (a.GetInteger("State"), a.GetFloat(Animator.StringToHash("Speed")), a.GetBool("Open")));
        Assert.Equal(0, a.GetInteger("Missing"));
        Assert.Single(_host.Log, l => l.Message.Contains("'Missing' does not exist"));
        Assert.Single(_host.Log, l => l.Message.Contains("'State' is a Int, not a Float"));
    }

    [Fact]
    public void An_int_parameter_picks_the_state_and_a_trigger_fires_once()
    {
        var c = new AnimatorController()
            .AddParameter("State", AnimatorControllerParameterType.Int)
            .AddParameter("Wave", AnimatorControllerParameterType.Trigger);
        string[] names = ["Far", "Near", "Active"];
        // State value i leads to names[i] from any state. Far is added first, which makes it both
        // the starting state and states[0] used below.
        for (var i = 0; i < names.Length; i++)
        {
            c.AddState(names[i]);
            c.anyStateTransitions.Add(new AnimatorStateTransition
            {
                destination = names[i],
                conditions = [new AnimatorCondition("State", AnimatorConditionMode.Equals, i)],
            });
        }

        c.AddState("Waving").AddTransition("Far", new AnimatorCondition("State", AnimatorConditionMode.Equals, 0));
        c.states[0].AddTransition("Waving", new AnimatorCondition("Wave", AnimatorConditionMode.If));
        var a = Make(c);

        _host.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Far"));
        a.SetInteger("State", 2);
        _host.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Active"));
        // Waving can be entered only from Far, so the machine has to return there before the
        // trigger is set.
        a.SetInteger("State", 0);
        _host.Step(Dt);
        a.SetTrigger("Wave");
        _host.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Waving"));
        // Taking the transition clears the trigger. State is still 0, so the next step leads from
        // Waving back to Far.
        Assert.False(a.GetBool("Wave"));
        _host.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Far"));
        _host.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Far")); // the trigger was used up
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void Play_starts_a_state_from_its_beginning_at_the_animator_speed_and_a_disabled_animator_holds()
    {
        // Idle comes first and has no clip, so Slide runs only when Play asks for it.
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Slide", Slide(1f));
        var a = Make(c);

        a.Play("Slide");
        // Two steps reach 0.5 s, so X is 5. The replay starts from 0 and gives 2.5 after one step;
        // at speed 2 the next step adds 0.5 s, which makes 0.75 s and 7.5.
        _host.StepFrames(2, Dt);
        Assert.Equal(5f, a.transform.localPosition.X, 4);
        a.Play("Slide");
        _host.Step(Dt);
        Assert.Equal(2.5f, a.transform.localPosition.X, 4);
        a.speed = 2f;
        _host.Step(Dt);
        Assert.Equal(7.5f, a.transform.localPosition.X, 4);
        a.enabled = false;
        _host.StepFrames(4, Dt);
        Assert.Equal(7.5f, a.transform.localPosition.X, 4);
        a.enabled = true;
        // Runs 2 s of clip time on from 0.75 s, well past the end at 1 s, so X stops at 10.
        _host.StepFrames(4, Dt);
        Assert.Equal(10f, a.transform.localPosition.X, 4); // the end pose holds
        a.Play("Nowhere");
        Assert.Single(_host.Log, l => l.Message.Contains("'Nowhere' could not be found"));
    }

    [Fact]
    public void Events_call_methods_by_name_on_the_object_once_each_and_again_after_a_replay()
    {
        // The events are added out of time order on purpose to show that they fire by time. The
        // length of 2 is set by hand because the only curve ends at 1 s.
        var clip = new AnimationClip { name = "doors", length = 2f };
        clip.SetCurve("Leaf", AnimatedProperty.RotationY, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.AddEvent(new AnimationEvent { time = 2f, functionName = "CloseSignal" });
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Knock", floatParameter = 0.5f });
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "SpawnSignal" });
        clip.AddEvent(new AnimationEvent { time = 1.5f, functionName = "NobodyListens" });
        var c = new AnimatorController();
        c.AddState("Closed");
        c.AddState("Open", clip);
        var a = Make(c);
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(a.transform, false);
        var doors = a.gameObject.AddComponent<Doors>();

        a.Play("Open");
        _host.StepFrames(4, Dt);
        // At exactly 1 s, SpawnSignal has fired, so an event on the boundary belongs to the step
        // that reaches it. The subtraction turns one Knock, fired at time 0, into 0.
        Assert.Equal((1, 0), (doors.spawned, doors.floats.Count - 1));
        Assert.Equal(90f, leaf.transform.localEulerAngles.Y, 2);
        // Six more steps pass 1.5 s, where no method matches and an error is logged, and then 2 s,
        // where CloseSignal disables the animator.
        _host.StepFrames(6, Dt);

        Assert.Equal(1, doors.spawned);
        Assert.False(a.enabled);
        Assert.Equal([0.5f], doors.floats);
        Assert.Single(_host.Log, l => l.Type == LogType.Error && l.Message.Contains("'NobodyListens'"));

        // CloseSignal left the animator off, so it must be enabled before the replay can advance.
        // The second pass doubles the counts but adds no second error for the missing method.
        a.enabled = true;
        a.Play("Open");
        _host.StepFrames(10, Dt);
        Assert.Equal((2, 2), (doors.spawned, doors.floats.Count));
        Assert.Single(_host.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_cycle_and_drives_active_and_scale()
    {
        var clip = new AnimationClip { name = "blink", loop = true, length = 1f };
        // Drives an on/off property from a number: the lamp must still be on at 0.25 s, between
        // the keys, and off at 0.5 s, where the curve reaches 0.
        clip.SetCurve("Lamp", AnimatedProperty.Active, new AnimationCurve(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(0.5f, 0f, 0f, 0f)));
        clip.SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, 1f, 3f));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "SpawnSignal" });
        var c = new AnimatorController();
        c.AddState("Blink", clip);
        var a = Make(c);
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(a.transform, false);
        var doors = a.gameObject.AddComponent<Doors>();

        _host.Step(Dt);
        Assert.True(lamp.activeSelf);
        _host.Step(Dt);
        Assert.False(lamp.activeSelf);
        _host.StepFrames(10, Dt); // three seconds in

        // Twelve steps make 3 s, with the event hit at 0.5, 1.5 and 2.5 s. Normalized time counts
        // whole cycles and is not wrapped back to 0, hence 3.
        Assert.Equal(3, doors.spawned);
        Assert.Equal(new Vector3(1f, 3f, 1f), a.transform.localScale);
        Assert.Equal(3f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_end_of_the_clip()
    {
        var c = new AnimatorController();
        // The transition has no condition and names Idle before that state is added, so
        // destinations are looked up by name later on.
        c.AddState("Open", Slide(1f)).AddTransition("Idle").hasExitTime = true;
        c.AddState("Idle");
        var a = Make(c);

        _host.StepFrames(3, Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        // The fourth step reaches 1 s. The end pose must be applied before the state changes,
        // because Idle has no clip and leaves X where it was, at 10.
        _host.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(10f, a.transform.localPosition.X, 4);
    }
}
