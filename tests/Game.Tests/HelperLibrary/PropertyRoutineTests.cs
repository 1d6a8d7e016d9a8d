/*
 * Checks the helper routines that move one property to a target over time: a plain float, a
 * material's colour or alpha, a light's intensity, a volume and a blend-shape weight. Each test
 * hands a routine to the fixture's Start, which already performs the first step, then advances
 * frames of 0.02 s and looks at the written values. Together the tests expect exact end values, no
 * progress while game time stands still, and an early end when the target object is destroyed.
 */
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class PropertyRoutineTests : RoutineFixture
{
    /// <summary>
    /// 0.3 s at 0.02 s a frame makes 15 steps, so the first value is a fifteenth of 500, about
    /// 33.3. A sixteenth call is accepted because the summed frame times may fall just short of
    /// 0.3.
    /// </summary>
    [Fact]
    public void Float_calls_inside_the_start_then_every_frame_with_rising_values_and_last_with_exactly_the_end()
    {
        var values = new List<float>();

        var routine = Start(CWFLibrary.Float(0f, 500f, 0.3f, values.Add));
        Assert.Single(values);
        RunToEnd(routine);

        Assert.InRange(values.Count, 15, 16);
        Assert.True(values.Zip(values.Skip(1)).All(w => w.Second > w.First));
        Assert.Equal(500f, values[^1]);
        Assert.Equal(500f / 15f, values[0], 1e-3f);
    }

    [Fact]
    public void Float_stands_still_while_the_time_scale_is_zero()
    {
        var values = new List<float>();
        var routine = Start(CWFLibrary.Float(1f, 2f, 0.2f, values.Add));
        Time.timeScale = 0f;
        Step(20);
        Assert.True(routine.IsRunning);
        // values[0] comes from the start call. Comparing from values[1] onwards leaves open
        // whether the first frame after the change still moves the value.
        Assert.True(values.Skip(2).All(v => v == values[1]), "each paused step repeats its last value");

        Time.timeScale = 1f;
        RunToEnd(routine);
        Assert.Equal(2f, values[^1]);
    }

    [Fact]
    public void Material_colour_changes_touch_only_the_renderers_own_copy_and_drive_the_emission_with_it()
    {
        var shared = new Material(Shader.Standard) { color = Color.white };
        var changed = new GameObject("changed").AddComponent<MeshRenderer>();
        var neighbour = new GameObject("neighbour").AddComponent<MeshRenderer>();
        changed.sharedMaterial = shared;
        neighbour.sharedMaterial = shared;
        var target = new Color(0.2f, 0.4f, 0.6f, 1f);

        RunToEnd(Start(CWFLibrary.ChangeMaterialMeshColor(changed.gameObject, target, 0.1f)));

        Assert.Equal(target, changed.material!.color);
        Assert.Equal(target, changed.material!.GetColor("_EmissionColor"));
        // White here shows that the routine wrote to the renderer's own material and not to the
        // shared one.
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, neighbour.sharedMaterial);

        var skinned = new GameObject("skinned").AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMaterial = shared;
        RunToEnd(Start(CWFLibrary.ChangeMaterialColor(skinned.gameObject, Color.red, 0.1f)));
        Assert.Equal(Color.red, skinned.material!.GetColor("_EmissionColor"));
        Assert.Equal(Color.white, shared.color);
    }

    [Fact]
    public void A_material_alpha_change_keeps_the_start_red_green_and_blue()
    {
        var material = new Material(Shader.Standard) { color = new Color(0.1f, 0.2f, 0.3f, 1f) };
        var routine = Start(CWFLibrary.ChangeMaterialAlphaChannel(material, 0f, 0.2f));
        // Two steps put the routine midway, so the outside change lands between two of its writes.
        Step(2);
        material.color = new Color(0.9f, 0.9f, 0.9f, material.color.a); // someone else's change is overwritten
        RunToEnd(routine);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), material.GetColor("_Color"));
    }

    [Fact]
    public void Light_intensity_and_volume_reach_their_targets_and_a_destroyed_target_ends_the_routine()
    {
        var light = new GameObject("lamp").AddComponent<Light>();
        light.intensity = 2f;
        var audio = new GameObject("speaker").AddComponent<AudioSource>();
        audio.volume = 0.2f;

        var dim = Start(CWFLibrary.ChangeLightIntensity(light, 0.5f, 0.2f));
        var louder = Start(CWFLibrary.ChangeVolume(audio, 0.9f, 0.2f));
        RunToEnd(dim);
        RunToEnd(louder);
        Assert.Equal(0.5f, light.intensity);
        Assert.Equal(0.9f, audio.volume);

        // A fade of 1 s needs about 50 frames. Only five are stepped, so the routine can have
        // ended only because its target was destroyed.
        var fading = Start(CWFLibrary.ChangeVolume(audio, 0f, 1f));
        Step(3);
        EngineObject.Destroy(audio.gameObject);
        Step(2);
        Assert.False(fading.IsRunning);
    }

    [Fact]
    public void A_blend_shape_change_waits_jumps_to_its_from_weight_and_goes_to_its_to_weight()
    {
        var face = new GameObject("face").AddComponent<SkinnedMeshRenderer>();
        // 50 is neither the from weight (100) nor the to weight (0), so still reading 50 after ten
        // frames shows that nothing was written during the wait.
        face.SetBlendShapeWeight(0, 50f);

        var routine = Start(CWFLibrary.ChangeBlendshape(face, 100f, 0f, 0.2f, 0.3f));
        Step(10);
        Assert.Equal(50f, face.GetBlendShapeWeight(0));
        Step(5);
        Assert.InRange(face.GetBlendShapeWeight(0), 0.01f, 99.99f);

        RunToEnd(routine);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
    }
}
