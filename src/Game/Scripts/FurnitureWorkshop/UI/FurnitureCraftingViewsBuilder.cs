/*
 * Creates the widgets of the crafting window and wires them into one inactive template.
 * BuildWindowTemplate makes the overlay root, calls a builder per part and finally adds
 * FurnitureCraftingMiniGameUI to the root and fills its properties. A part builder lays out its
 * rectangles, adds the panel component, hands it the widgets it drives and leaves the object
 * inactive, because the window's stage methods decide what shows. Positions are offsets from an
 * anchor given as fractions of the parent: (1, 1) with (-52, -52) is measured from the upper right
 * corner. The row and material button templates are inactive as well and are passed to their
 * panels.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Builds the crafting window in code (canvas units of the 1280×720 reference screen): the hint at the top, the
/// recipe list with its row template in the middle, the note about missing boards, the assembly, polishing and
/// final panels, the preview rotation zones at the screen's sides and the exit button at the upper right.
/// </summary>
public static class FurnitureCraftingViewsBuilder
{
    /// <summary>
    /// The row width and the place of the missing-boards note are derived from this size, so both
    /// follow when it changes.
    /// </summary>
    public static readonly Vector2 ListSize = new(820f, 470f);

    /// <summary>
    /// With the spacing of 10, four rows take 4 × 96 + 3 × 10 = 414 units, which fits the list's
    /// inner height of 470 - 36 = 434; a fifth would need 520.
    /// </summary>
    public const float RowHeight = 96f;

    private static readonly Color RowColor = new(1f, 1f, 1f, 0.07f);
    private static readonly Color PriceColor = new(0.62f, 0.9f, 0.55f);
    private static readonly Color NoteColor = new(1f, 0.72f, 0.45f);
    private static readonly Color StampBackColor = new(0.86f, 0.72f, 0.52f, 1f);
    private static readonly Color FieldColor = new(0.96f, 0.94f, 0.88f, 1f);
    private static readonly Color FieldTextColor = new(0.12f, 0.09f, 0.06f, 1f);
    private static readonly Vector2 StampBoxSize = new(340f, 400f);

    /// <summary>The inactive window template under <paramref name="parent"/>.</summary>
    public static FurnitureCraftingMiniGameUI BuildWindowTemplate(Transform? parent)
    {
        // Shares the purchase window's sorting order, so changing that constant moves this window
        // among the other canvases too.
        var (root, canvas) = ShellWidgets.OverlayRoot("FurnitureCraftingWindow", parent, PurchaseWindowBuilder.SortingOrder);

        // Turning the piece is a drag at either side of the screen, so that the piece itself stays free for the polish.
        var leftZone = RotationZone(canvas, "PreviewRotationZoneLeft", new Vector2(0f, 0.2f), new Vector2(0.13f, 0.8f));
        // Mirrors the left strip: each takes 13% of the width and the middle 60% of the height,
        // about 166 × 432 units on the 1280 × 720 reference.
        var rightZone = RotationZone(canvas, "PreviewRotationZoneRight", new Vector2(0.87f, 0.2f), new Vector2(1f, 0.8f));

        var hint = BuildHint(canvas);
        var (recipes, note, noteText) = BuildRecipeList(canvas);
        // This panel has no widgets of its own; the full-screen rectangle only gives the component
        // an object that Show and Hide can switch.
        var assembly = AnchoredRect.Fill(canvas, "AssemblyPanel").gameObject.AddComponent<FurnitureAssemblyPanel>();
        assembly.gameObject.SetActive(false);
        var materials = BuildMaterialPanel(canvas);
        var polishing = BuildPolishingPanel(canvas);
        var stamp = BuildStampPanel(canvas);
        var final = BuildFinalPreviewPanel(canvas);

        // Left active, unlike the panels; the stage methods switch it through ExitButton, which is
        // why it has to be assigned below.
        var (exit, caption) = ShellWidgets.Button(canvas, "ExitButton", new Vector2(1f, 1f), new Vector2(-52f, -52f), new Vector2(72f, 72f),
            ShellWidgets.ButtonColor, 34);
        caption.text = "X";

        // Added to the inactive root once the parts exist. The window subscribes to its panels
        // when it is activated and then counts as attached, so the assignments below must be done
        // before anyone activates the template.
        var window = root.AddComponent<FurnitureCraftingMiniGameUI>();
        window.ExitButton = exit;
        window.RecipeSelectionPanel = recipes;
        window.AssemblyPanel = assembly;
        window.MaterialSelectionPanel = materials;
        window.PolishingPanel = polishing;
        window.StampPanel = stamp;
        window.FinalPreviewPanel = final;
        window.HintPanel = hint;
        window.EmptyInputHintGroup = note;
        window.EmptyInputHintText = noteText;
        // SetZones gives both strips the same controller and switches them together, so their
        // order does not matter.
        window.PreviewRotationZones = [leftZone, rightZone];
        return window;
    }

    private static readonly Color ZoneColor = new(1f, 1f, 1f, 0.06f);

    /// <summary>An inactive strip that turns the preview when dragged over, marked by a faint tint and arrows.</summary>
    private static FurniturePreviewRotationInputZone RotationZone(Canvas canvas, string name, Vector2 min, Vector2 max)
    {
        var zone = AnchoredRect.Between(canvas, name, min, max, Vector2.Zero, Vector2.Zero);
        // Keeps the default raycast setting, unlike the purely decorative panels that pass false,
        // because this surface has to catch the drag.
        ShellWidgets.Panel(zone, ZoneColor);
        ShellWidgets.Label(AnchoredRect.Fill(zone, "Arrows"), 48, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.35f)).text = "↔";
        var rotationZone = zone.gameObject.AddComponent<FurniturePreviewRotationInputZone>();
        // Stays off until SetZones gives it a controller, so an unused strip cannot swallow input
        // at the screen's side.
        zone.gameObject.SetActive(false);
        return rotationZone;
    }

    /// <summary>
    /// Only the text objects are prepared here; their wording comes from the keys passed to
    /// FurnitureCraftingHintPanel.Show.
    /// </summary>
    private static FurnitureCraftingHintPanel BuildHint(Canvas canvas)
    {
        var panel = AnchoredRect.At(canvas, "HintPanel", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(760f, 104f));
        // The hint stays up during assembly and polishing, so its background must not block the
        // pointer.
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor, raycast: false);
        var title = ShellWidgets.Label(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(720f, 40f), 30,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var details = ShellWidgets.Label(panel, "Details", new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(720f, 52f), 22,
            TextAnchor.MiddleCenter, ShellWidgets.TextColor);
        var hint = panel.gameObject.AddComponent<FurnitureCraftingHintPanel>();
        hint.TitleText = title;
        hint.DetailsText = details;
        panel.gameObject.SetActive(false);
        return hint;
    }

    /// <summary>
    /// Returns the note apart from the list, because the note hangs on the canvas and is switched
    /// by the window, not by the list panel.
    /// </summary>
    private static (FurnitureRecipeSelectionPanel Panel, CanvasGroup Note, Text NoteText) BuildRecipeList(Canvas canvas)
    {
        var panel = AnchoredRect.At(canvas, "RecipeSelectionPanel", AnchoredRect.Centre, new Vector2(0f, -40f), ListSize);
        ShellWidgets.Panel(panel, ShellWidgets.PanelColor);
        // Stretched over the panel but 36 units smaller both ways, which leaves the rows 820 - 36
        // = 784 units of width.
        var items = AnchoredRect.Between(panel, "Items", Vector2.Zero, Vector2.One, new Vector2(0f, -4f), new Vector2(-36f, -36f));
        var layout = items.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10f;
        // The layout only stacks the rows; their height stays the one set in the template. With
        // control or forced expansion on, a short list would have its rows resized.
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;

        // A child of the panel and not of Items, so the vertical layout never places the template
        // itself. Its width repeats the 36-unit inset of Items and must change with it.
        var template = BuildRow(panel, ListSize.X - 36f);

        // Placed under the list: y is -470 / 2 - 76 = -311, and with positions as centres the
        // note's top edge at -285 is 10 units below the list's bottom edge at -40 - 235 = -275.
        var noteRect = AnchoredRect.At(canvas, "EmptyInputHint", AnchoredRect.Centre, new Vector2(0f, -ListSize.Y * 0.5f - 76f), new Vector2(820f, 52f));
        ShellWidgets.Panel(noteRect, new Color(0.25f, 0.12f, 0.06f, 0.9f), raycast: false);
        var noteText = ShellWidgets.Label(AnchoredRect.Fill(noteRect, "Text"), 24, TextAnchor.MiddleCenter, NoteColor);
        // The window fades and switches the whole note through this group, background and text
        // together.
        var note = noteRect.gameObject.AddComponent<CanvasGroup>();
        noteRect.gameObject.SetActive(false);

        var list = panel.gameObject.AddComponent<FurnitureRecipeSelectionPanel>();
        list.ItemsRoot = items.transform;
        list.ItemTemplate = template;
        panel.gameObject.SetActive(false);
        return (list, note, noteText);
    }

    /// <summary>The inactive row template: name and requirement on the left, price and progress in the middle, the buttons on the right.</summary>
    private static FurnitureRecipeItemView BuildRow(RectTransform parent, float width)
    {
        var row = AnchoredRect.At(parent, "RecipeItemTemplate", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, RowHeight));
        row.gameObject.SetActive(false);
        ShellWidgets.Panel(row, RowColor, raycast: false);
        var icon = AnchoredRect.At(row, "Icon", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(72f, 72f)).gameObject.AddComponent<Image>();
        // The icon is decoration: it takes no pointer input and stays disabled while it has no
        // sprite, so that no blank square is drawn.
        icon.raycastTarget = false;
        icon.enabled = false;
        var name = ShellWidgets.Label(row, "Name", new Vector2(0f, 1f), new Vector2(230f, -28f), new Vector2(300f, 40f), 30,
            TextAnchor.MiddleLeft, ShellWidgets.TextColor);
        var header = ShellWidgets.Label(row, "RequirementHeader", new Vector2(0f, 0f), new Vector2(230f, 34f), new Vector2(300f, 22f), 18,
            TextAnchor.MiddleLeft, ShellWidgets.AccentColor);
        var requirement = ShellWidgets.Label(row, "Requirement", new Vector2(0f, 0f), new Vector2(230f, 13f), new Vector2(300f, 22f), 18,
            TextAnchor.MiddleLeft, NoteColor);
        // Price and progress share one column: their centres lie 36 units apart and their half
        // heights add up to 20 + 14 = 34, so the two lines do not touch.
        var price = ShellWidgets.Label(row, "SellPrice", new Vector2(0.5f, 0.5f), new Vector2(40f, 12f), new Vector2(140f, 40f), 30,
            TextAnchor.MiddleCenter, PriceColor);
        var progress = ShellWidgets.Label(row, "RewardedProgress", new Vector2(0.5f, 0.5f), new Vector2(40f, -24f), new Vector2(140f, 28f), 22,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var (craft, craftText) = ShellWidgets.Button(row, "CraftButton", new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(270f, 64f),
            ShellWidgets.OnColor, 26);
        // Lies on the craft button's place: 784 / 2 - 150 = 242 from the row's middle is the same
        // point as 150 in from its right edge. Moving or resizing one means doing the same to the
        // other.
        var rewarded = RewardedButtonPanelBuilder.Create(row.transform, RewardedPlacementTypes.FurnitureRecipeUnlock, new Vector2(width * 0.5f - 150f, 0f));
        rewarded.GetComponent<RectTransform>()!.sizeDelta = new Vector2(270f, 64f);
        // Starts hidden, because it would otherwise cover the craft button that shares its place.
        rewarded.gameObject.SetActive(false);

        // The view gets direct references to the row's widgets, so the object names above are not
        // needed to find them.
        var view = row.gameObject.AddComponent<FurnitureRecipeItemView>();
        view.NameText = name;
        view.RequirementHeaderText = header;
        view.RequirementText = requirement;
        view.CraftButtonText = craftText;
        view.RewardedProgressText = progress;
        view.SellPriceText = price;
        view.IconImage = icon;
        view.CraftButton = craft;
        view.RewardedUnlockPanel = rewarded;
        return view;
    }

    /// <summary>Size of one material button.</summary>
    public static readonly Vector2 MaterialItemSize = new(150f, 150f);

    /// <summary>The material step at the bottom left of the piece: the slot's name over a row of finish buttons, and Next under them.</summary>
    private static FurnitureMaterialSelectionPanel BuildMaterialPanel(Canvas canvas)
    {
        // A bare full-screen rectangle without a background, so the piece stays visible around the
        // choices.
        var rect = AnchoredRect.Fill(canvas, "MaterialSelectionPanel");
        // Left of the middle: the piece stands on the bench's right half, in front of the camera.
        var choices = AnchoredRect.At(rect, "Choices", new Vector2(0.5f, 0f), new Vector2(-170f, 232f), new Vector2(600f, 220f));
        ShellWidgets.Panel(choices, ShellWidgets.PanelColor);
        var slotName = ShellWidgets.Label(choices, "SlotName", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(560f, 36f), 26,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        // Leaves 600 - 24 = 576 by 220 - 64 = 156 units: high enough for the 150-unit buttons and
        // wide enough for three, 3 × 150 + 2 × 18 = 486. A fourth would need 654.
        var items = AnchoredRect.Between(choices, "Items", Vector2.Zero, new Vector2(1f, 1f), new Vector2(0f, -22f), new Vector2(-24f, -64f));
        var layout = items.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 18f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // Control and expansion are off in both directions, so the buttons keep MaterialItemSize
        // and gather in the middle instead of stretching over the row.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // Parented to the full-screen rectangle and not to Items, which keeps the template out of
        // the horizontal layout.
        var template = BuildMaterialItem(rect);
        var (next, caption) = BottomButton(rect, "NextButton");
        var panel = rect.gameObject.AddComponent<FurnitureMaterialSelectionPanel>();
        panel.SlotNameText = slotName;
        panel.ItemsRoot = items.transform;
        panel.ItemTemplate = template;
        panel.NextButton = next;
        panel.NextButtonText = caption;
        rect.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>A stage's button at the bottom of the screen (Next, Continue, Confirm, Done), with its caption.</summary>
    private static (Button Button, Text Caption) BottomButton(RectTransform rect, string name) =>
        ShellWidgets.Button(rect, name, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 72f), ShellWidgets.OnColor, 28);

    /// <summary>The inactive button template: an outline frame behind a swatch and the finish's name, scaled together.</summary>
    private static FurnitureMaterialItemView BuildMaterialItem(RectTransform parent)
    {
        // The root keeps the size that the layout counts, while the visible parts sit under Scale;
        // enlarging Scale therefore does not push the neighbouring buttons aside.
        var root = AnchoredRect.At(parent, "MaterialItemTemplate", AnchoredRect.Centre, Vector2.Zero, MaterialItemSize);
        root.gameObject.SetActive(false);
        var scale = AnchoredRect.Fill(root, "Scale");
        // Created before the button so that it lies behind it, and without raycasts so that clicks
        // belong to the button alone.
        var outline = ShellWidgets.Panel(scale, ShellWidgets.AccentColor, raycast: false);
        // Ten units smaller than the item, 140 against 150, so the outline shows as a 5-unit frame
        // on each side.
        var (button, caption) = ShellWidgets.Button(scale, "Button", AnchoredRect.Centre, Vector2.Zero, MaterialItemSize - new Vector2(10f, 10f),
            ShellWidgets.ButtonColor, 22);
        caption.alignment = TextAnchor.LowerCenter;
        var icon = AnchoredRect.At(button, "Icon", AnchoredRect.Centre, new Vector2(0f, 14f), new Vector2(84f, 84f)).gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        icon.enabled = false;
        var view = root.gameObject.AddComponent<FurnitureMaterialItemView>();
        view.NameText = caption;
        view.IconImage = icon;
        view.OutlineImage = outline;
        view.ScaleRoot = scale;
        view.Button = button;
        return view;
    }

    /// <summary>
    /// Holds only the Continue button and the finger mark, without a background, so the piece stays
    /// in view and within reach of the pointer while it is polished.
    /// </summary>
    private static FurnitureSimpleStagePanel BuildPolishingPanel(Canvas canvas)
    {
        var rect = AnchoredRect.Fill(canvas, "PolishingPanel");
        var (button, caption) = BottomButton(rect, "ContinueButton");
        // The finger is a drawn arrow and starts hidden; the panel receives its CanvasGroup and
        // can change the mark as a whole through it.
        var finger = AnchoredRect.At(rect, "TutorialFinger", AnchoredRect.Centre, new Vector2(0f, -60f), new Vector2(120f, 120f));
        ShellWidgets.Label(finger, 84, TextAnchor.MiddleCenter, ShellWidgets.TextColor).text = "↔";
        var group = finger.gameObject.AddComponent<CanvasGroup>();
        finger.gameObject.SetActive(false);
        var panel = rect.gameObject.AddComponent<FurnitureSimpleStagePanel>();
        panel.ContinueButton = button;
        panel.ContinueButtonText = caption;
        panel.TutorialFingerCanvasGroup = group;
        rect.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The stamp panel on the right: the mark between its arrows under one header, the text box under the other, and
    /// Continue at the bottom of the screen. The rest of the screen lets the pointer through to the piece.
    /// </summary>
    private static FurnitureStampPanel BuildStampPanel(Canvas canvas)
    {
        var rect = AnchoredRect.Fill(canvas, "StampPanel");
        var box = AnchoredRect.At(rect, "StampBox", new Vector2(1f, 0.5f), new Vector2(-190f, -10f), StampBoxSize);
        ShellWidgets.Panel(box, ShellWidgets.PanelColor);
        var iconHeader = ShellWidgets.Label(box, "IconHeader", new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(320f, 36f), 24,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        // The backing is 150 units and the mark on it 136, which leaves a 7-unit border. Neither
        // takes the pointer.
        var previewBack = AnchoredRect.At(box, "StampPreviewBack", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(150f, 150f));
        ShellWidgets.Panel(previewBack, StampBackColor, raycast: false);
        var preview = AnchoredRect.At(previewBack, "StampPreview", AnchoredRect.Centre, Vector2.Zero, new Vector2(136f, 136f)).gameObject.AddComponent<Image>();
        preview.raycastTarget = false;
        // Sprites that are not square keep their proportions inside the square box instead of
        // being stretched.
        preview.preserveAspect = true;
        preview.color = FurnitureStampAssets.InkColor;
        // Both arrows sit 130 units from the box's middle at the mark's height; with a half width
        // of 28 they start 102 out, clear of the backing that ends at 75.
        var (previous, previousCaption) = ShellWidgets.Button(box, "PreviousSpriteButton", new Vector2(0.5f, 1f), new Vector2(-130f, -140f),
            new Vector2(56f, 72f), ShellWidgets.ButtonColor, 34);
        previousCaption.text = "<";
        var (next, nextCaption) = ShellWidgets.Button(box, "NextSpriteButton", new Vector2(0.5f, 1f), new Vector2(130f, -140f),
            new Vector2(56f, 72f), ShellWidgets.ButtonColor, 34);
        nextCaption.text = ">";
        var inputHeader = ShellWidgets.Label(box, "InputHeader", new Vector2(0.5f, 0f), new Vector2(0f, 116f), new Vector2(320f, 36f), 24,
            TextAnchor.MiddleCenter, ShellWidgets.AccentColor);
        var field = BuildTextField(box, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(300f, 60f));

        var (confirm, confirmCaption) = BottomButton(rect, "ConfirmButton");
        var panel = rect.gameObject.AddComponent<FurnitureStampPanel>();
        panel.HeaderStampImageText = inputHeader;
        panel.HeaderStampInputText = iconHeader;
        panel.StampPreviewImage = preview;
        panel.TextInput = field;
        panel.PreviousSpriteButton = previous;
        panel.NextSpriteButton = next;
        panel.ConfirmButton = confirm;
        panel.ConfirmButtonText = confirmCaption;
        rect.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>A light single-line text box with dark text, its caret at the end of the text.</summary>
    public static InputField BuildTextField(Component parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The position is relative to the given anchor of the parent, as with the other widgets,
        // so the same box can be placed in any layout.
        var rect = AnchoredRect.At(parent, "TextInput", anchor, position, size);
        var back = ShellWidgets.Panel(rect, FieldColor);
        var field = rect.gameObject.AddComponent<InputField>();
        // The background is also the field's target graphic, so the whole box reacts to the
        // pointer and not only the letters.
        field.targetGraphic = back;
        // Inset by 24 and 8 units in all, so a 300 × 60 box leaves 276 × 52 for the text.
        var text = ShellWidgets.Label(AnchoredRect.Between(rect, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, -8f)),
            30, TextAnchor.MiddleCenter, FieldTextColor);
        field.textComponent = text;
        return field;
    }

    /// <summary>
    /// Only a Done button over a bare rectangle, so the finished piece stays in full view; the
    /// recipe arrives later through the panel's Show.
    /// </summary>
    private static FurnitureFinalPreviewPanel BuildFinalPreviewPanel(Canvas canvas)
    {
        var rect = AnchoredRect.Fill(canvas, "FinalPreviewPanel");
        var (button, caption) = BottomButton(rect, "DoneButton");
        var panel = rect.gameObject.AddComponent<FurnitureFinalPreviewPanel>();
        panel.DoneButton = button;
        panel.DoneButtonText = caption;
        rect.gameObject.SetActive(false);
        return panel;
    }
}
