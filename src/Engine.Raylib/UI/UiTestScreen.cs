/*
 * Builds a test scene in code and returns handles to its controls. Build creates the event system
 * and a scaled canvas, hangs the controls on a central panel, and wires listeners that update
 * labels, the click count and the radial image. It then lays a dimming mask over the panel and
 * adds an Animator, whose LateUpdate writes the mask and shine values into the materials the
 * renderer draws with. Starting labels and fill are set by hand, because listeners run only on
 * later events.
 */
using System.Numerics;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// A screen that exercises the UI on the desktop: a button, a toggle, a slider driving a radial filled image,
/// an input field and Latin, Cyrillic and CJK text. Built into the active scene; logs what it is clicked with.
/// </summary>
public static class UiTestScreen
{
    /// <summary>The state the screen's controls reached (for checks after a scripted run).</summary>
    public sealed class State
    {
        /// <summary>
        /// Raised by the button's listener only. The control references below are null until Build
        /// assigns them, which it does before returning the object.
        /// </summary>
        public int Clicks;
        public Button Button = null!;
        public Toggle Toggle = null!;
        public Slider Slider = null!;
        public Image Fill = null!;
        public InputField Field = null!;
    }

    /// <summary>Builds the screen on a 1920 × 1080 reference canvas.</summary>
    public static State Build()
    {
        var state = new State();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Test Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;

        // At the reference size this leaves 260 units free left and right and 90 above and below.
        // Controls placed on the panel use offsets from its centre, so its edges lie at ±700 and
        // ±450.
        var panel = AnchoredRect.At(canvas, "Panel", AnchoredRect.Centre, Vector2.Zero, new Vector2(1400, 900));
        panel.gameObject.AddComponent<Image>().color = new Color(0.12f, 0.14f, 0.12f, 0.92f);

        var title = Label(panel, "Title", "Calderwynfield — Мост, Радио, 木材 <color=#E0B040>timber</color> <s>old price</s>", 44,
            new Vector2(0, 360), new Vector2(1300, 70));
        // Lets the tags in the string act as markup; glyphs with a colour of their own take the
        // renderer's separate path, where that colour replaces the text's.
        title.richText = true;

        // Button
        var buttonRt = AnchoredRect.At(panel, "Button", AnchoredRect.Centre, new Vector2(-380, 180), new Vector2(420, 110));
        var buttonImg = buttonRt.gameObject.AddComponent<Image>();
        buttonImg.color = new Color(0.25f, 0.55f, 0.3f, 1f);
        state.Button = buttonRt.gameObject.AddComponent<Button>();
        state.Button.targetGraphic = buttonImg;
        var buttonLabel = Label(buttonRt, "Label", "Нажми меня", 40, Vector2.Zero, new Vector2(400, 100));
        buttonLabel.alignment = TextAnchor.MiddleCenter;
        buttonLabel.raycastTarget = false;
        state.Button.onClick.AddListener(() =>
        {
            // Counted before the label is written, so the first click shows 1.
            state.Clicks++;
            buttonLabel.text = $"Нажато: {state.Clicks}";
            Debug.Log($"Test screen: button clicked ({state.Clicks})");
        });

        // Toggle
        var toggleRt = AnchoredRect.At(panel, "Toggle", AnchoredRect.Centre, new Vector2(250, 180), new Vector2(110, 110));
        var toggleBg = toggleRt.gameObject.AddComponent<Image>();
        toggleBg.color = new Color(0.85f, 0.85f, 0.8f, 1f);
        state.Toggle = toggleRt.gameObject.AddComponent<Toggle>();
        state.Toggle.targetGraphic = toggleBg;
        var mark = AnchoredRect.At(toggleRt, "Mark", AnchoredRect.Centre, Vector2.Zero, new Vector2(70, 70)).gameObject.AddComponent<Image>();
        mark.color = new Color(0.2f, 0.6f, 0.25f, 1f);
        mark.raycastTarget = false;
        state.Toggle.graphic = mark;
        // The text says "off" by hand, since the listener runs only on a change; keep it in step
        // with the toggle's starting value.
        var toggleLabel = Label(panel, "ToggleLabel", "Звук: выкл", 36, new Vector2(500, 180), new Vector2(340, 60));
        state.Toggle.onValueChanged.AddListener(on =>
        {
            toggleLabel.text = on ? "Звук: вкл" : "Звук: выкл";
            Debug.Log($"Test screen: toggle {(on ? "on" : "off")}");
        });

        // Slider with a radial fill
        var sliderRt = AnchoredRect.At(panel, "Slider", AnchoredRect.Centre, new Vector2(-200, -40), new Vector2(800, 50));
        sliderRt.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.3f, 0.3f, 1f);
        var area = AnchoredRect.Fill(sliderRt, "Area");
        var fillRt = AnchoredRect.Fill(area, "Fill");
        fillRt.gameObject.AddComponent<Image>().color = new Color(0.8f, 0.6f, 0.2f, 1f);
        // Neither the fill nor the handle takes pointer hits, which leaves them to the slider's
        // own background image.
        fillRt.GetComponent<Image>()!.raycastTarget = false;
        var handle = AnchoredRect.At(area, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 80));
        handle.gameObject.AddComponent<Image>().raycastTarget = false;
        state.Slider = sliderRt.gameObject.AddComponent<Slider>();
        state.Slider.fillRect = fillRt;
        state.Slider.handleRect = handle;
        state.Slider.minValue = 1;
        state.Slider.maxValue = 9;
        state.Slider.wholeNumbers = true;
        // Set after the range, so that 5 already lies inside 1 to 9. The label's "5" and the
        // radial image's 0.5 below repeat this starting value by hand and must change with it.
        state.Slider.SetValueWithoutNotify(5);
        var sliderLabel = Label(panel, "SliderLabel", "Чувствительность 5", 34, new Vector2(-200, 30), new Vector2(800, 50));

        var fillImgRt = AnchoredRect.At(panel, "Radial", AnchoredRect.Centre, new Vector2(450, -60), new Vector2(220, 220));
        state.Fill = fillImgRt.gameObject.AddComponent<Image>();
        state.Fill.type = ImageType.Filled;
        state.Fill.fillMethod = FillMethod.Radial360;
        state.Fill.color = new Color(0.3f, 0.7f, 0.9f, 1f);
        state.Fill.fillAmount = 0.5f;
        state.Slider.onValueChanged.AddListener(v =>
        {
            sliderLabel.text = $"Чувствительность {v:0}";
            // Maps 1 to 9 onto 0 to 1, as 0.125 is 1 / (9 - 1): 1 gives 0, 5 gives 0.5 and 9 gives
            // 1. Changing the slider's range means changing both numbers here.
            state.Fill.fillAmount = (v - 1f) * 0.125f;
            Debug.Log($"Test screen: slider {v:0}");
        });

        // Input field
        var fieldRt = AnchoredRect.At(panel, "Field", AnchoredRect.Centre, new Vector2(-200, -250), new Vector2(800, 80));
        fieldRt.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.9f, 1f);
        state.Field = fieldRt.gameObject.AddComponent<InputField>();
        state.Field.characterLimit = 12;
        var fieldText = Label(fieldRt, "Text", "", 40, Vector2.Zero, new Vector2(760, 70));
        fieldText.color = new Color(0.1f, 0.1f, 0.1f, 1f);
        fieldText.alignment = TextAnchor.MiddleLeft;
        fieldText.raycastTarget = false;
        // The renderer draws the caret only for the text registered here, and only while the field
        // is focused; the placeholder is also a child of the field but fails that reference check.
        state.Field.textComponent = fieldText;
        var placeholder = Label(fieldRt, "Placeholder", "Штамп…", 40, Vector2.Zero, new Vector2(760, 70));
        placeholder.color = new Color(0.4f, 0.4f, 0.4f, 1f);
        placeholder.alignment = TextAnchor.MiddleLeft;
        placeholder.raycastTarget = false;
        state.Field.placeholder = placeholder;

        // A nine-sliced frame and a raw image from textures made in code (bottom row red, top row blue).
        var tex = new Texture2D(32, 32) { name = "Frame", filterMode = FilterMode.Point };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Marks a 6-pixel border: columns and rows 0 to 5 and 26 to 31. The border changes
                // from red to blue at y = 16, so a texture drawn upside down is easy to spot; the
                // middle is cream.
                var edge = x < 6 || y < 6 || x >= 26 || y >= 26;
                tex.SetPixel(x, y, edge ? new Color(y < 16 ? 0.8f : 0.2f, 0.25f, y < 16 ? 0.2f : 0.9f, 1f) : new Color(0.9f, 0.9f, 0.85f, 1f));
            }
        }

        tex.Apply();
        var frameRt = AnchoredRect.At(panel, "Frame", AnchoredRect.Centre, new Vector2(450, -260), new Vector2(300, 160));
        var frame = frameRt.gameObject.AddComponent<Image>();
        // The border of 6 on each side equals the width painted above. If the two differ, coloured
        // edge pixels fall into the stretched middle, or cream ones into the corners.
        frame.sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(6, 6, 6, 6));
        frame.type = ImageType.Sliced;
        frame.raycastTarget = false;
        var raw = AnchoredRect.At(panel, "Raw", AnchoredRect.Centre, new Vector2(620, -60), new Vector2(100, 100)).gameObject.AddComponent<RawImage>();
        raw.texture = tex;
        raw.raycastTarget = false;

        // The button shines, and a dimming mask over the whole screen leaves a round hole over it.
        var shine = new Material(UiShaders.Shine);
        // The animator receives this same material below, so the location it writes each frame
        // reaches the button's image.
        buttonImg.material = shine;
        // A child of the canvas placed after the panel, so hierarchy order draws it on top. The
        // hint is created later but under the panel, and is therefore dimmed too.
        var maskRt = AnchoredRect.Fill(canvas, "Mask");
        var mask = maskRt.gameObject.AddComponent<Image>();
        mask.color = new Color(0f, 0f, 0f, 0.35f);
        // Without this the full-screen image could take the pointer hits meant for the controls
        // beneath it.
        mask.raycastTarget = false;
        mask.material = new Material(UiShaders.HoleMask);
        var animator = canvasGo.AddComponent<Animator>();
        animator.Target = buttonRt;
        animator.Mask = mask.material;
        animator.Shine = shine;

        var hint = Label(panel, "Hint", "Ёлка, щепа, брус — Ελληνικά — 日本語テキスト", 30, new Vector2(0, -380), new Vector2(1300, 50));
        hint.alignment = TextAnchor.MiddleCenter;
        return state;
    }

    /// <summary>Keeps the mask's hole on the button and sweeps the shine across it.</summary>
    private sealed class Animator : Behaviour
    {
        public RectTransform? Target;
        public Material? Mask;
        public Material? Shine;
        /// <summary>
        /// Starts far enough left that the band, which reaches 0.1 either side, is wholly off the
        /// button, where t begins at 0.
        /// </summary>
        private float _shine = -0.25f;

        protected internal override void LateUpdate()
        {
            if (Target is null || Mask is null || Shine is null)
            {
                return;
            }

            var c = RectTransformUtility.GetScreenCenter(Target);
            // Converts the centre from pixels to a fraction, which the shader multiplies by the
            // screen size again. At 1920 × 1080 the button's centre (580, 720) becomes about
            // (0.302, 0.667).
            Mask.SetVector("_HolePos", new System.Numerics.Vector4(c.X / Screen.width, c.Y / Screen.height, 0f, 0f));
            // The radius follows the screen height, 120 pixels at 1080 and 80 at 720, while the
            // softness stays at 20 pixels.
            Mask.SetFloat("_Radius", 120f * Screen.height / 1080f);
            Mask.SetFloat("_Softness", 20f);
            Shine.SetFloat("_ShineLocation", _shine);
            // Moves 0.8 per second, so the run from -0.25 to 1 takes about 1.6 seconds. The value
            // was uploaded before this step, so the first frame shows the starting position.
            _shine += 0.2f * Time.deltaTime * 4f;
            if (_shine >= 1f)
            {
                _shine = -0.25f;
            }
        }
    }

    /// <summary>
    /// Sets shared defaults that callers override on the returned text, such as alignment or
    /// colour. Labels take no pointer hits, so a click on a caption can reach the control under it.
    /// </summary>
    private static Text Label(Component parent, string name, string content, int size, Vector2 position, Vector2 box)
    {
        var t = AnchoredRect.At(parent, name, AnchoredRect.Centre, position, box).gameObject.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }
}
