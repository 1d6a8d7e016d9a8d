using System.Numerics;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Tools;
using Calderwynfield.UI;
using static Calderwynfield.Tutorial.TutorialActionTypes;
using static Calderwynfield.Tutorial.TutorialBindingIds;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The first-play stages with their defaults: look, walk to the grove, fell the tutorial tree, bring a log to the
/// truck, upgrade the axe in the shop and feed the debarking station. Each stage's file under
/// <c>Data/Config/Tutorial/</c> may change any of these values.
/// </summary>
public static class TutorialStages
{
    public static readonly ConfigFile<TutorialStageConfig> Rotate = Stage(TutorialActionTypes.Rotate, c =>
    {
        c.Restrictions = [TutorialRestrictionTypes.Movement, TutorialRestrictionTypes.Interaction];
        c.UseFingerUI = true;
        c.FingerUIButtonId = RotateFinger;
    });

    public static readonly ConfigFile<TutorialStageConfig> Move = Stage(TutorialActionTypes.Move, c =>
    {
        c.Restrictions = [TutorialRestrictionTypes.Interaction];
        c.UseFingerUI = true;
        c.FingerUIButtonId = MoveFinger;
    });

    public static readonly ConfigFile<TutorialStageConfig> Approach = Stage(TutorialActionTypes.Approach, c =>
    {
        c.Restrictions = [TutorialRestrictionTypes.Interaction];
        c.HasColliderZone = true;
        c.CollidersContainerId = ApproachZone;
        PointAt(c, TutorialBindingIds.Tree, PointerTypes.Default);
    });

    public static readonly ConfigFile<TutorialStageConfig> Chop = Stage(TutorialActionTypes.Chop, c =>
    {
        c.RequiresToolCategory = true;
        c.RequiredToolCategory = ToolCategory.Axe;
        c.ExpectedInteractionTypes = [InteractionTypes.Hit];
        PointAt(c, TutorialBindingIds.Tree, PointerTypes.Default);
        c.UseUIHole = true;
        c.HoleCenterObjectId = InteractionButton;
        c.UIHoleRadius = 110f;
    });

    public static readonly ConfigFile<TutorialStageConfig> FellTree = Stage(TutorialActionTypes.FellTree, c =>
    {
        c.RequiresToolCategory = true;
        c.RequiredToolCategory = ToolCategory.Axe;
        c.ExpectedInteractionTypes = [InteractionTypes.Hit];
        PointAt(c, TutorialBindingIds.Tree, PointerTypes.Default);
    });

    public static readonly ConfigFile<TutorialStageConfig> RemoveBranch = Stage(TutorialActionTypes.RemoveBranch, c =>
    {
        c.RequiresToolCategory = true;
        c.RequiredToolCategory = ToolCategory.Axe;
        c.ExpectedInteractionTypes = [InteractionTypes.Break];
        PointAt(c, Branch, PointerTypes.Interactable);
    });

    public static readonly ConfigFile<TutorialStageConfig> Split = Stage(TutorialActionTypes.Split, c =>
    {
        c.RequiresToolCategory = true;
        c.RequiredToolCategory = ToolCategory.Axe;
        c.ExpectedInteractionTypes = [InteractionTypes.Hit];
        // The pointer shows the nearest joint still whole, where the axe cuts the trunk into logs.
        PointAt(c, TutorialBindingIds.Joint, PointerTypes.Interactable);
    });

    // A freed log that a branch still holds cannot be taken: the player may break that branch off first. The pointer
    // shows the nearest freed log.
    public static readonly ConfigFile<TutorialStageConfig> Carry = Stage(TutorialActionTypes.Carry, c =>
    {
        c.ExpectedInteractionTypes = [InteractionTypes.Take, InteractionTypes.Break];
        PointAt(c, TutorialBindingIds.FreeLog, PointerTypes.Interactable);
    });

    public static readonly ConfigFile<TutorialStageConfig> Throw = Stage(TutorialActionTypes.Throw, c =>
    {
        c.ExpectedInteractionTypes = [InteractionTypes.Take, InteractionTypes.Throw, InteractionTypes.Put];
        // The text stands in the top panel like every other step's, clear of the pointer in the middle of the view,
        // and there is no button: the step is the sale itself, done when the truck takes the log.
        PointAt(c, TutorialBindingIds.TimberTruck, PointerTypes.Interactable);
    });

    public static readonly ConfigFile<TutorialStageConfig> OpenShop = Stage(TutorialActionTypes.OpenShop, c =>
    {
        c.Restrictions = [TutorialRestrictionTypes.Movement, TutorialRestrictionTypes.Interaction];
        c.UseFingerUI = true;
        c.FingerUIButtonId = ShopFinger;
        c.UseUIHole = true;
        c.HoleCenterObjectId = ShopButton;
        c.UIHoleRadius = 70f;
    });

    public static readonly ConfigFile<TutorialStageConfig> Upgrade = Stage(TutorialActionTypes.Upgrade, c =>
    {
        c.Restrictions = [TutorialRestrictionTypes.Movement, TutorialRestrictionTypes.Interaction];
        c.UseFingerUI = true;
        c.FingerUIButtonId = UpgradeFinger;
        c.UseUIRect = true;
        // The whole first card stands out of the dimmed shop (its half size in pixels at 1280x720).
        c.RectCenterObjectId = UpgradeCard;
        c.UIRectSize = new Vector2(141f, 238f);
    });

    public static readonly ConfigFile<TutorialStageConfig> CloseShop = Stage(TutorialActionTypes.CloseShop, c =>
    {
        c.Restrictions = [TutorialRestrictionTypes.Movement, TutorialRestrictionTypes.Interaction];
        c.UseFingerUI = true;
        c.FingerUIButtonId = ShopExitFinger;
        c.UseUIHole = true;
        c.HoleCenterObjectId = ShopExitButton;
        c.UIHoleRadius = 55f;
    });

    // A player who closed the truck's popup with the log still on the shoulder cannot open the station while carrying
    // it: the throw lets them put it down first.
    public static readonly ConfigFile<TutorialStageConfig> OpenDebarking = Stage(TutorialActionTypes.OpenDebarking, c =>
    {
        c.ExpectedInteractionTypes = [InteractionTypes.Open, InteractionTypes.Throw];
        PointAt(c, DebarkingStation, PointerTypes.Interactable);
    });

    // The log thrown into the truck is gone: the player may chop the next log off the tutorial trunk (freeing it
    // from its branches) to have one to throw.
    public static readonly ConfigFile<TutorialStageConfig> ThrowLogToDebarking = Stage(TutorialActionTypes.ThrowLogToDebarking, c =>
    {
        c.RequiresToolCategory = true;
        c.RequiredToolCategory = ToolCategory.Axe;
        c.ExpectedInteractionTypes = [InteractionTypes.Hit, InteractionTypes.Break, InteractionTypes.Take, InteractionTypes.Throw, InteractionTypes.Put];
        PointAt(c, DebarkingReceiver, PointerTypes.Interactable);
    });

    /// <summary>The stages in the order they run.</summary>
    public static readonly IReadOnlyList<ConfigFile<TutorialStageConfig>> InOrder =
        [Rotate, Move, Approach, Chop, FellTree, RemoveBranch, Split, Carry, Throw, OpenShop, Upgrade, CloseShop, OpenDebarking, ThrowLogToDebarking];

    /// <summary>The stage code of an action: "Tutorial_" and the action's name.</summary>
    public static string CodeOf(TutorialActionTypes action) => "Tutorial_" + action;

    private static void PointAt(TutorialStageConfig c, string targetId, PointerTypes type)
    {
        c.UseWorldPointer = true;
        c.PointerTargetId = targetId;
        c.PointerType = type;
    }

    private static ConfigFile<TutorialStageConfig> Stage(TutorialActionTypes action, Action<TutorialStageConfig> tune) =>
        ConfigFile.Of<TutorialStageConfig>("Tutorial/" + CodeOf(action), c =>
        {
            c.TutorialStageCode = CodeOf(action);
            c.ExpectedAction = action;
            tune(c);
        });
}
