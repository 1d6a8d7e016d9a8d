/*
 * Checks the HUD button that pushes a partly cut tree over. Looking at a tree decides whether the
 * button shows, and a click pays stamina first and then tries the push, which either fells the
 * tree or raises a thought. The tests choose the outcome by how far the rig has cut the trunk: 10
 * gives no button, 20 gives a button but a failed push, and a further 21 on side segment 8 lets it
 * fall.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tree;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Trees;

public class PushButtonTests : IDisposable
{
    private readonly TreeFellingRig _rig = new();
    private readonly PushButton _button;
    private readonly CanvasGroup _group;
    private readonly List<ThoughtTypes> _thoughts = new();
    private readonly StaminaSystem _stamina;

    public PushButtonTests()
    {
        new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        var hud = HudCanvas.Create();
        _button = PushButtonBuilder.Create(hud.transform);
        _group = _button.GetComponent<CanvasGroup>()!;
        var go = new GameObject(nameof(StaminaSystem));
        // Inactive until the config is assigned, so the stamina system does not start without it.
        go.SetActive(false);
        _stamina = go.AddComponent<StaminaSystem>();
        _stamina.Config = StaminaFeature.ConfigFile.Asset;
        go.SetActive(true);
        GlobalEventsManager.OnThought += _thoughts.Add;
        _rig.Host.Step();
    }

    public void Dispose()
    {
        // The event is static and outlives the test, so the handler must come off. Removal works
        // because a delegate for the same method on the same list compares equal.
        GlobalEventsManager.OnThought -= _thoughts.Add;
        _rig.Dispose();
    }

    /// <summary>
    /// Writes straight into the live save data, so the save system must already exist.
    /// </summary>
    private static void TutorialDone(bool done) => SaveSystem.Instance!.Data.Tutorial.IsTutorialCompleted = done;

    [Fact]
    public void The_button_shows_for_a_pushable_looked_at_tree_only_once_the_tutorial_is_done_with_a_punch()
    {
        _rig.Cut(20);
        TutorialDone(false);
        _button.OnStartLook(_rig.Tree);
        Assert.False(_button.IsVisible);
        Assert.Equal(0f, _group.alpha);

        TutorialDone(true);
        _button.OnStartLook(_rig.Tree);

        Assert.True(_button.IsVisible);
        Assert.Equal(1f, _group.alpha);
        Assert.True(_group.interactable && _group.blocksRaycasts);
        Assert.Equal(Localization.Get("PushButtonText"), _button.Label!.text);
        // The punch is caught in mid-scale at 0.3 s and must have returned to exactly one by 1.7
        // s.
        _rig.Host.RunFor(0.3);
        Assert.NotEqual(Vector3.One, _button.transform.localScale);
        _rig.Host.RunFor(1.4);
        Assert.Equal(Vector3.One, _button.transform.localScale);

        _button.OnStopLook();
        Assert.False(_button.IsVisible);
        Assert.False(_group.interactable);
    }

    [Fact]
    public void A_standing_tree_without_the_prompt_and_a_fallen_trunks_section_are_ignored()
    {
        TutorialDone(true);
        _rig.Cut(10);
        _button.OnStartLook(_rig.Tree);
        Assert.False(_button.IsVisible);

        var section = AssetDatabase.Create<TreeChopConfig>("mini", c => c.IsMiniChopMode = true);
        Assert.False(PushButton.IsUsable(ChoppableForests.CreateTree("Section", _rig.Config, section, TreeTrunkMesh.Build("t", _rig.Config, section, 2f, 0.2f),
            TreeTrunkMesh.BuildCollisionStandIn("s", _rig.Config, 2f), _rig.Cap, new Mesh("i"), _rig.Cap, null, null, null, Vector3.Zero,
            Quaternion.Identity, 1f)));
        // Cut too little to show the button, the tree is still usable: this check judges the kind
        // of tree, not the depth of the cut.
        Assert.True(PushButton.IsUsable(_rig.Tree));
    }

    [Fact]
    public void A_click_spends_stamina_before_the_push_and_a_tree_that_will_not_give_yet_makes_the_player_think_so()
    {
        TutorialDone(true);
        _rig.Cut(20);
        _button.OnStartLook(_rig.Tree);

        var full = _stamina.CurrentStamina;
        _button.OnClick();

        Assert.True(_stamina.CurrentStamina < full, "the push is paid even though it fails");
        Assert.Equal([ThoughtTypes.OnCantPushTreeYet], _thoughts);
        Assert.False(_rig.Felling.IsFelled);

        _rig.Cut(21, sideSegment: 8);
        var before = _stamina.CurrentStamina;
        _button.OnClick();
        Assert.True(_stamina.CurrentStamina < before);
        Assert.True(_rig.Felling.IsFelled);
        Assert.True(_rig.Trunk.LastLaunchData!.Value.IsPushFall);
        // Still the one thought from the failed push; a successful push adds none.
        Assert.Single(_thoughts);
        Assert.False(_button.IsVisible);
    }
}
