using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Tutorial;

/// <summary>
/// One first-play tutorial stage: the action that completes it, what the player may do meanwhile, and how the stage
/// is shown. Scene objects are named by their binding ids in <see cref="SceneTutorialBindings"/>.
/// </summary>
public class TutorialStageConfig : ConfigAsset
{
    /// <summary>Localisation key of the stage text; also the step name sent to analytics.</summary>
    public string TutorialStageCode = string.Empty;

    /// <summary>The action that completes the stage.</summary>
    public TutorialActionTypes ExpectedAction;

    /// <summary>The player must hold a tool of <see cref="RequiredToolCategory"/> when the stage starts.</summary>
    public bool RequiresToolCategory;

    /// <summary>The category forced active when the stage starts (only with <see cref="RequiresToolCategory"/>).</summary>
    public ToolCategory RequiredToolCategory;

    /// <summary>The stage starts <see cref="Delay"/> seconds after the previous one completed, instead of one frame later.</summary>
    public bool HasDelay;

    /// <summary>Seconds of game time between the previous stage's completion and this stage's start (with <see cref="HasDelay"/>).</summary>
    public float Delay;

    /// <summary>The interaction types the interaction handler may offer during the stage.</summary>
    public List<InteractionTypes> ExpectedInteractionTypes = new();

    /// <summary>Controls hidden during the stage.</summary>
    public List<TutorialRestrictionTypes> Restrictions = new();

    /// <summary>The stage enables a container of colliders while it runs.</summary>
    public bool HasColliderZone;

    /// <summary>Binding id of the collider container.</summary>
    public string CollidersContainerId = string.Empty;

    /// <summary>A world pointer marks a target during the stage.</summary>
    public bool UseWorldPointer;

    /// <summary>Binding id of the pointer's target; for a branch stage also the branch whose absence completes it.</summary>
    public string PointerTargetId = string.Empty;

    /// <summary>Which of the pointer canvas's pointers is used.</summary>
    public PointerTypes PointerType;

    /// <summary>The text panel shows the stage text.</summary>
    public bool UseTutorialPanel = true;

    /// <summary>The screen is dimmed except for a circular hole.</summary>
    public bool UseUIHole;

    /// <summary>Binding id of the UI object at the hole's centre.</summary>
    public string HoleCenterObjectId = string.Empty;

    /// <summary>Hole radius, passed to the mask material unchanged.</summary>
    public float UIHoleRadius;

    /// <summary>The screen is dimmed except for a rectangle.</summary>
    public bool UseUIRect;

    /// <summary>Binding id of the UI object at the rectangle's centre.</summary>
    public string RectCenterObjectId = string.Empty;

    /// <summary>The rectangle's half size, passed to the mask material.</summary>
    public Vector2 UIRectSize;

    /// <summary>Offset of the rectangle's centre from the bound object's screen position (x and y are used).</summary>
    public Vector3 UIRectOffset;

    /// <summary>Authoring switch that reveals <see cref="FingerUIButtonId"/>; the finger itself follows <see cref="ExpectedAction"/>.</summary>
    public bool UseFingerUI;

    /// <summary>Binding id of the animated finger object of this stage.</summary>
    public string FingerUIButtonId = string.Empty;

    /// <summary>A popup with the stage text is shown.</summary>
    public bool UsePopupUI;

    /// <summary>The popup shows its OK button.</summary>
    public bool ShowPopupButton;

    /// <summary>Binding id of the UI object the popup is placed at.</summary>
    public string PopupUIId = string.Empty;

    /// <summary>Offset of the popup from that object's position.</summary>
    public Vector3 PopupOffset;
}
