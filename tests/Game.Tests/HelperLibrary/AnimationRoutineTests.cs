/*
 * Runs routines that animate a component's property over time and checks both the values on the
 * way and the final one. Each test puts components on a new object, starts the routine and steps
 * frames until it ends. Start already performs the routine's first step, so values can have
 * changed before any frame is run, and a routine with nothing to do is finished when Start
 * returns.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Functions;

namespace Calderwynfield.Game.Tests.HelperLibrary;

public sealed class AnimationRoutineTests : RoutineFixture
{
    [Fact]
    public void Animator_and_agent_speeds_and_obstacle_radius_reach_their_targets()
    {
        var deer = new GameObject("deer");
        var animator = deer.AddComponent<Animator>();
        var agent = deer.AddComponent<NavMeshAgent>();
        var obstacle = deer.AddComponent<NavMeshObstacle>();
        agent.speed = 3.5f;
        obstacle.radius = 0.5f;

        var routines = new[]
        {
            Start(CWFLibrary.SmoothAnimatorSpeed(deer, 0f, 0.2f)),
            Start(CWFLibrary.SmoothNavAgentSpeed(agent, 6f, 0.2f)),
            Start(CWFLibrary.ChangeNavMeshObstacleRadius(obstacle, 2f, 0.2f)),
        };
        // The animator was given no speed, so the upper bound relies on its default being 1, from
        // which a step towards 0 must fall below.
        Assert.True(animator.speed is < 1f and > 0f, "the first step writes inside the start call");
        foreach (var routine in routines)
        {
            RunToEnd(routine);
        }

        // Exact equality holds only if the last write is the target itself, not an interpolated
        // value close to it.
        Assert.Equal(0f, animator.speed);
        Assert.Equal(6f, agent.speed);
        Assert.Equal(2f, obstacle.radius);
    }

    [Fact]
    public void The_obstacle_box_grows_from_nothing_to_the_size_it_had_at_the_start()
    {
        var obstacle = new GameObject("gate").AddComponent<NavMeshObstacle>();
        obstacle.size = new Vector3(2f, 1f, 4f);

        var routine = Start(CWFLibrary.ScaleNavMeshObstacleSize(obstacle, 0.4f));
        // At 0.02 s a frame, 0.4 s is 20 steps, so a linear first step gives a width of 2 x 0.05 =
        // 0.1, inside the limit.
        Assert.True(obstacle.size.X < 0.2f, "the first write shrinks it to almost nothing");
        RunToEnd(routine);
        Assert.Equal(new Vector3(2f, 1f, 4f), obstacle.size);
    }

    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(0f, 0.6f)]
    public void A_3d_text_fades_towards_its_value_from_either_side(float start, float value)
    {
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.color = new Color(0.5f, 0.5f, 0.5f, start);

        RunToEnd(Start(CWFLibrary.AlphaToValueTextMesh(label, value, 0.2f)));

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, value), label.color);
    }

    [Fact]
    public void A_3d_text_already_at_its_value_is_left_alone()
    {
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.color = new Color(1f, 1f, 1f, 0.4f);
        Assert.False(Start(CWFLibrary.AlphaToValueTextMesh(label, 0.4f, 0.2f)).IsRunning);
    }

    /// <summary>
    /// An iterator method runs none of its body until it is first advanced. The routines are built
    /// while prop has neither animator nor renderer and the label's alpha equals the target, so an
    /// early read would fail or end the fade at once.
    /// </summary>
    [Fact]
    public void Building_a_routine_reads_nothing_its_first_step_does()
    {
        var prop = new GameObject("prop");
        var animatorRoutine = CWFLibrary.SmoothAnimatorSpeed(prop, 3f, 0.1f);
        var colourRoutine = CWFLibrary.ChangeMaterialMeshColor(prop, Color.red, 0.1f);
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.color = Color.clear;
        var textRoutine = CWFLibrary.AlphaToValueTextMesh(label, 0f, 0.1f); // equal now, not when it starts

        var animator = prop.AddComponent<Animator>();
        prop.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard);
        label.color = Color.white;

        RunToEnd(Start(animatorRoutine));
        RunToEnd(Start(colourRoutine));
        RunToEnd(Start(textRoutine));
        Assert.Equal(3f, animator.speed);
        Assert.Equal(Color.red, prop.GetComponent<MeshRenderer>()!.material!.color);
        Assert.Equal(0f, label.color.a);
    }
}
