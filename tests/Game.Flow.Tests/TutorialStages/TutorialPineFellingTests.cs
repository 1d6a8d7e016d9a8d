/*
 * Fells the tutorial's pine through the player's keys, from four heights and four sides, and fails
 * a case that needs more than 25 strokes. Each case writes a save that puts the player beside the
 * trunk at the felling stage, boots it, and then repeats a cycle of aiming and either pushing or
 * chopping until the tree is down or a limit is reached. A second test checks where the tree's
 * pointer target sits on the same trunk.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.World;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.TutorialStages;

/// <summary>
/// The tutorial's pine felled with the first axe as a new player does it: standing on one side of the trunk,
/// looking at one height of it and holding E, pushing with F should the push button show.
/// </summary>
public sealed class TutorialPineFellingTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The most strokes a new player needs for the tutorial's pine.</summary>
    public const int MostStrokes = 25;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>Heights above the trunk's foot (m) the player looks at, and the side (degrees round the trunk) it stands on.</summary>
    public static TheoryData<float, float> Cuts()
    {
        var cuts = new TheoryData<float, float>();
        foreach (var height in new[] { 0.15f, 0.5f, 0.9f, 1.3f })
        {
            foreach (var side in new[] { 0f, 90f, 180f, 270f })
            {
                cuts.Add(height, side);
            }
        }

        return cuts;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_tutorial_pine_falls_within_25_strokes_of_the_first_axe_from_the_side_and_height_the_player_chops(float height, float side)
    {
        var grove = WorldLayout.Default.Sites.Single(s => s.Name == WorldSiteNames.TutorialTreeSpot(1)).Position;
        // Unit vector from the trunk towards the player. For side 90 it is (1, 0, 0), so the
        // player stands 1.25 along X from the trunk, and the saved rotation of 90 + 180 = 270
        // degrees turns it back to face the tree.
        var away = new Vector3(MathF.Sin(side * MathF.PI / 180f), 0f, MathF.Cos(side * MathF.PI / 180f));
        var stand = grove + away * 1.25f;
        var save = new SaveData();
        // Looked up by action, so the case still starts at the felling stage if the list changes
        // order.
        save.Tutorial.TutorialStage = TutorialFeature.StagesList.Asset.Stages.ToList().FindIndex(s => s!.ExpectedAction == TutorialActionTypes.FellTree);
        save.Location.PositionX = stand.X;
        save.Location.PositionY = -50f; // lifted onto the ground when the save is applied
        save.Location.PositionZ = stand.Z;
        save.Location.CharacterRotationY = side + 180f;
        var player = new RoadPlayer(_host);
        player.Boot(save);

        var tree = EngineObject.FindObjectsOfType<TreeChopController>().Single(t => t.name == WorldSiteNames.TutorialTreeSpot(1));
        var felling = tree.FellingController!;
        var pushButton = EngineObject.FindObjectsOfType<PushButton>().Single();
        var strokes = 0;
        // The event reports hits on whichever tree was struck, so those on other trees are left
        // out of the count.
        AxeController.OnTreeHitSucceeded += hit => strokes += hit == tree ? 1 : 0;
        // The height is measured from the trunk's base in the tree's local units and scaled with
        // it: a base at 0.1, a height of 0.5 and a scale of 2 would aim 1.2 above the tree's
        // position.
        var aim = tree.transform.position + Vector3.UnitY * (tree.TrunkBaseLocalY + height) * tree.transform.lossyScale.Y;
        // The loop goes on at exactly 25 strokes, so a 26th can land and make the assertion below
        // fail. The limit of 200 tries ends a case whose strokes never land.
        for (var tries = 0; tries < 200 && !felling.IsFelled && strokes <= MostStrokes; tries++)
        {
            player.LookAt("aim at the trunk", aim, 0.8f);
            // A push is made only when the button shows and the push would succeed; it uses up a
            // try but no stroke, and the next pass aims afresh.
            if (pushButton.IsVisible && felling.CanPushSuccessfully)
            {
                player.Press(PushButtonBuilder.PushKey);
                player.Run(0.5f);
                continue;
            }

            // E is held until one more stroke counts or the tree falls, for 2.5 seconds at most.
            // Releasing it and stepping a frame makes the next pass a new key press.
            var before = strokes;
            player.Input.KeyDown(KeyCode.E);
            player.WaitFor(() => strokes > before || felling.IsFelled, 2.5f);
            player.Input.KeyUp(KeyCode.E);
            player.Step();
        }

        var result = felling.CurrentEvaluationResult;
        output.WriteLine($"cut {height} m up from {side}°: felled {felling.IsFelled} after {strokes} strokes, break layer {result.BreakLayerIndex}");
        Assert.True(felling.IsFelled && strokes <= MostStrokes,
            $"cut {height} m up from {side}°: felled {felling.IsFelled} after {strokes} strokes (progress {result.ProgressToFell:F2}, " +
            $"break layer {result.BreakLayerIndex}, deep segments {result.DeepSegmentCountAtBreakLayer}, offer {player.Offer})");
    }

    [Fact]
    public void The_tutorial_s_tree_pointer_marks_the_trunk_s_foot()
    {
        var save = new SaveData();
        save.Tutorial.TutorialStage = TutorialFeature.StagesList.Asset.Stages.ToList().FindIndex(s => s!.ExpectedAction == TutorialActionTypes.Chop);
        new RoadPlayer(_host).Boot(save);

        var target = SceneTutorialBindings.Get(TutorialBindingIds.Tree)!;
        // The pointer target must be a direct child of the tree, as the controller is read from
        // its parent.
        var tree = target.parent!.GetComponent<TreeChopController>()!;
        // The same sum as the aim point in the felling test, with a height of 0.
        var foot = tree.transform.position.Y + tree.TrunkBaseLocalY * tree.transform.lossyScale.Y;
        Assert.InRange(target.position.Y - foot, 0.1f, 0.5f);
    }
}
