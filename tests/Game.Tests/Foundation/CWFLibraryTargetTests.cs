/*
 * Exercises the library's delayed changes on real components: texts, images, buttons, colliders,
 * bodies, materials, animators and particles. Each test puts its targets in the state opposite to
 * the one requested, starts the routines on one shared runner, and checks once before the wait
 * ends and once after. Where a target is destroyed during the wait, the log must show no
 * exception.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.Foundation;

/// <summary>The library's members that act on UI, physics and rendering components.</summary>
public sealed class CWFLibraryTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly RoutineHost _runner = RoutineHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives each component an object of its own, so destroying or changing one target leaves the
    /// others alone.
    /// </summary>
    private static T Make<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    [Fact]
    public void TimeToText_writes_into_the_text_inside_the_start_and_stops_when_the_text_is_gone()
    {
        var label = Make<Text>("timer");

        _runner.StartCoroutine(CWFLibrary.TimeToText(label, 90.5f));
        Assert.Equal("01:30", label.text);

        var reload = Make<Text>("reload");
        var routine = _runner.StartCoroutine(CWFLibrary.ReloadingTimer(reload, 10f));
        Assert.Equal("10", reload.text);
        // Destroyed while the countdown still has most of its 10 s left, so the routine can only
        // end by noticing that its text is gone.
        EngineObject.Destroy(reload.gameObject);
        _host.StepFrames(2);

        Assert.False(routine!.IsRunning);
        Assert.DoesNotContain(_host.Log, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void ChangeNumberSmooth_counts_on_the_objects_text()
    {
        var label = Make<Text>("money");
        var shown = new List<string>();

        _runner.StartCoroutine(CWFLibrary.ChangeNumberSmooth(label.gameObject, 0, 100, 4));
        // The first number is already there after the start, so nine frames complete the ten
        // values.
        shown.Add(label.text);
        for (var i = 0; i < 9; i++)
        {
            _host.Step();
            shown.Add(label.text);
        }

        Assert.Equal(["26", "45", "60", "71", "79", "85", "90", "93", "96", "100"], shown);
    }

    [Fact]
    public void Delayed_UI_changes_apply_after_their_wait()
    {
        var hidden = Make<Image>("hidden");
        var shown = Make<Image>("shown");
        // Switched off first; otherwise the later check for enabled would pass even if the routine
        // did nothing.
        shown.enabled = false;
        var deaf = Make<Image>("deaf");
        var grid = Make<GridLayoutGroup>("grid");
        var button = Make<Button>("button");
        var building = new GameObject("building");
        var trigger = building.AddComponent<EventTrigger>();
        trigger.enabled = false;
        var fill = building.AddComponent<Image>();
        // A partly filled, grey, half-transparent image, so that the reset to full fill and opaque
        // white can be seen.
        fill.fillAmount = 0.3f;
        fill.color = new Color(0.5f, 0.5f, 0.5f, 0.4f);

        _runner.StartCoroutine(CWFLibrary.DeactivateImage(hidden, 0.5f));
        _runner.StartCoroutine(CWFLibrary.ChangeImageStatus(shown, true, 0.5f));
        _runner.StartCoroutine(CWFLibrary.ChangeRaycastImage(deaf, false, 0.5f));
        _runner.StartCoroutine(CWFLibrary.GridLayourActivate(grid, 0.5f, false));
        _runner.StartCoroutine(CWFLibrary.SetInteractableButton(button.gameObject, 0.5f, false));
        _runner.StartCoroutine(CWFLibrary.ActivateBuildingButton(building, 0.5f));

        // The checks at 0.4 s and 0.6 s stand on either side of the shared 0.5 s wait.
        _host.RunFor(0.4);
        Assert.True(hidden.enabled);
        Assert.True(button.interactable);
        Assert.False(trigger.enabled);

        _host.RunFor(0.2);
        Assert.False(hidden.enabled);
        Assert.True(shown.enabled);
        Assert.False(deaf.raycastTarget);
        Assert.False(grid.enabled);
        Assert.False(button.interactable);
        Assert.True(trigger.enabled);
        Assert.Equal(1f, fill.fillAmount);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), fill.color);
    }

    [Fact]
    public void Delayed_physics_and_material_changes_apply_after_their_wait()
    {
        var box = Make<BoxCollider>("box");
        var body = box.gameObject.AddComponent<Rigidbody>();
        var crate = new GameObject("crate");
        var renderer = crate.AddComponent<MeshRenderer>();
        // Two separate material objects, compared by reference below: the renderer must hold the
        // given material itself, not a copy.
        var plain = new Material(Shader.Standard) { name = "plain" };
        var painted = new Material(Shader.Standard) { name = "painted" };
        renderer.sharedMaterial = plain;

        _runner.StartCoroutine(CWFLibrary.ActivateCollider(box, 0.3f, false));
        _runner.StartCoroutine(CWFLibrary.DisableRigidbody(body, 0.3f));
        _runner.StartCoroutine(CWFLibrary.ChangeMaterialDelay(crate, painted, 0.3f));

        _host.RunFor(0.2);
        Assert.True(box.enabled);
        Assert.False(body.isKinematic);
        Assert.Same(plain, renderer.sharedMaterial);

        _host.RunFor(0.2);
        Assert.False(box.enabled);
        Assert.True(body.isKinematic);
        // Disabling a body means both halves: it becomes kinematic and it loses gravity.
        Assert.False(body.useGravity);
        Assert.Same(painted, renderer.sharedMaterial);
    }

    [Fact]
    public void Delayed_animator_and_particle_changes_apply_after_their_wait_and_skip_a_destroyed_target()
    {
        // The animator rests in Idle, so being in Open later can only come from the delayed call.
        var controller = new AnimatorController { defaultState = "Idle" };
        controller.AddState("Idle");
        controller.AddState("Open");
        var door = Make<Animator>("door");
        door.runtimeAnimatorController = controller;
        var idler = Make<Animator>("idler");
        var smoke = Make<ParticleSystem>("smoke");
        var sparks = Make<ParticleSystem>("sparks");
        // A new particle system is already playing, as the check on smoke shows, so those meant to
        // be started must be stopped first.
        sparks.Stop();
        var embers = Make<ParticleSystem>("embers");
        embers.Stop();
        var gone = Make<ParticleSystem>("gone");
        gone.Stop();

        _runner.StartCoroutine(CWFLibrary.PlayAnimatorWithDelay(door, 0.5f, "Open"));
        _runner.StartCoroutine(CWFLibrary.WorkingAnimator(idler.gameObject, 0.5f, false));
        _runner.StartCoroutine(CWFLibrary.ChangeParticlesDelay(smoke.gameObject, false, 0.5f));
        _runner.StartCoroutine(CWFLibrary.ChangeParticlesDelay(sparks.gameObject, true, 0.5f));
        _runner.StartCoroutine(CWFLibrary.PlayParticleDelay(embers.gameObject, 0.5f));
        _runner.StartCoroutine(CWFLibrary.PlayParticleDelay(gone.gameObject, 0.5f));
        // Goes after its routine has started, so the wait ends with no particle system to play.
        EngineObject.Destroy(gone.gameObject);

        _host.RunFor(0.4);
        Assert.False(door.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.True(idler.enabled);
        Assert.True(smoke.isPlaying);
        Assert.False(sparks.isPlaying);
        Assert.False(embers.isPlaying);

        _host.RunFor(0.2);
        Assert.True(door.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.False(idler.enabled);
        // Emission is what is checked here, because particles already in the air may keep a
        // stopped system playing for a while.
        Assert.False(smoke.isEmitting);
        Assert.True(sparks.isPlaying);
        Assert.True(embers.isPlaying);
        // Errors count as well as exceptions: the missing target must be skipped without either.
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Exception or LogType.Error);

        // The same call in the other direction, on the animator that was just switched off.
        _runner.StartCoroutine(CWFLibrary.WorkingAnimator(idler.gameObject, 0.1f, true));
        _host.RunFor(0.2);
        Assert.True(idler.enabled);
    }
}
