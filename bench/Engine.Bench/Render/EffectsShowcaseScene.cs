/*
 * Builds a fixed showcase scene in code and hands back the parts that a caller may toggle. Build
 * places light, camera, solids, line, text, panel and particles one after another, with positions
 * chosen so that the wall covers some of what stands behind it. The class keeps no state, so a
 * second call adds a second set of objects. The camera looks towards positive Z, which makes a
 * smaller z nearer to it.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// A small scene that shows every renderable the effects layer adds: a camera with a colour grade and vignette,
/// a crate outlined everywhere, a crate behind a wall outlined only where the wall hides it, a line, a world
/// text and a looping particle burst. Built into the active scene; used by the effects benchmark and for
/// screenshots.
/// </summary>
public static class EffectsShowcaseScene
{
    /// <summary>The parts a caller may want to switch.</summary>
    public sealed record Parts(Camera Camera, ShowcaseGradeEffect Grade, Outline Outline, Outline HiddenOutline, ParticleSystem Burst);

    /// <summary>Builds the scene's objects (call after the engine reset, in a loaded scene or the active one).</summary>
    public static Parts Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        // Points down and away from the camera, so the sides that face the camera get light.
        sun.transform.forward = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        RenderSettings.ambientSkyColor = new Color(0.45f, 0.5f, 0.6f);

        var camGo = new GameObject("Showcase Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.55f, 0.68f, 0.82f);
        cam.transform.position = new Vector3(0f, 2.6f, -7.5f);
        cam.transform.LookAt(new Vector3(0f, 1f, 0f));
        // Sits on the camera's own object; callers switch the grade through its enabled flag.
        var grade = camGo.AddComponent<ShowcaseGradeEffect>();

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Material(Shader.Standard) { color = new Color(0.35f, 0.55f, 0.3f) });
        ground.transform.localScale = new Vector3(3f, 1f, 3f);

        var crateMat = new Material(Shader.Standard) { color = new Color(0.62f, 0.42f, 0.22f) };
        var crate = Primitives.Create(PrimitiveType.Cube, "Outlined Crate", crateMat);
        // Half of the 1.5 scale, which rests a unit cube on the ground at y = 0. Change both
        // together.
        crate.transform.position = new Vector3(-2f, 0.75f, 0f);
        crate.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        crate.transform.rotation = Quaternion.Euler(0f, 25f, 0f);
        var outline = crate.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.85f, 0.1f);
        outline.OutlineWidth = 4f;

        var hiddenCrate = Primitives.Create(PrimitiveType.Sphere, "Hidden Ball", new Material(Shader.Standard) { color = new Color(0.3f, 0.4f, 0.8f) });
        hiddenCrate.transform.position = new Vector3(2f, 1f, 2.5f);
        hiddenCrate.transform.localScale = new Vector3(2f, 2f, 2f);
        var hidden = hiddenCrate.AddComponent<Outline>();
        // Drawn only where something covers the ball, so this outline depends on the wall placed
        // below.
        hidden.OutlineMode = OutlineMode.HiddenOnly;
        hidden.OutlineColor = new Color(0.1f, 0.95f, 1f);
        hidden.OutlineWidth = 3f;

        var wall = Primitives.Create(PrimitiveType.Cube, "Wall", new Material(Shader.Standard) { color = new Color(0.7f, 0.7f, 0.72f) });
        // Stands between camera and ball. The line from the camera to the ball's centre crosses z
        // = 0.8 at about x = 1.66, y = 1.27, inside the wall's span of 1.3 to 3.5 by 0 to 2. The
        // ball's left edge still shows, so both the hidden and the visible case appear in one
        // picture.
        wall.transform.position = new Vector3(2.4f, 1f, 0.8f);
        wall.transform.localScale = new Vector3(2.2f, 2f, 0.3f);

        var lineGo = new GameObject("Line");
        var line = lineGo.AddComponent<LineRenderer>();
        // An arch in front of the solids, from the ground on the left over to the right. Width and
        // colour both change from start to end, which shows that they are interpolated along the
        // line.
        line.SetPositions([new Vector3(-3.5f, 0.1f, -1.5f), new Vector3(-1f, 2.6f, -1f), new Vector3(1f, 2.8f, -1f), new Vector3(3.5f, 0.1f, -1.5f)]);
        line.startWidth = 0.12f;
        line.endWidth = 0.04f;
        line.startColor = new Color(1f, 0.2f, 0.1f);
        line.endColor = new Color(1f, 0.9f, 0.2f);
        // Unlit, so the line's colours do not change with the sun.
        line.sharedMaterial = new Material(Shader.Find(Shader.UnlitName)!);

        var textGo = new GameObject("Sign");
        textGo.transform.position = new Vector3(0f, 3.6f, 0.5f);
        var text = textGo.AddComponent<TextMesh>();
        text.text = "Effects test";
        text.fontSize = 48;
        text.characterSize = 0.15f;
        text.anchor = Calderwynfield.Engine.UI.TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.color = new Color(1f, 1f, 1f, 0.95f);

        // A world-space panel half behind the wall: the wall must hide its far part even when the scene was
        // drawn off-screen.
        var boardGo = new GameObject("Board", typeof(RectTransform));
        var board = boardGo.AddComponent<Canvas>();
        board.renderMode = RenderMode.WorldSpace;
        board.worldCamera = cam;
        var boardRect = boardGo.GetComponent<RectTransform>()!;
        boardRect.sizeDelta = new Vector2(200f, 120f);
        // Turns the 200 by 120 layout units into 2 by 1.2 world units. Without it the panel would
        // dwarf the scene.
        boardGo.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        // Spans x 2.6 to 4.6 and y 1.5 to 2.7. Seen from the camera, its lower left lies behind
        // the wall, whose edges are at x = 3.5 and y = 2, and the rest shows.
        boardGo.transform.position = new Vector3(3.6f, 2.1f, 1.4f);
        var panelGo = new GameObject("Panel", typeof(RectTransform));
        // Passing false keeps the panel's local values, so it takes on the board's position and
        // small scale.
        panelGo.transform.SetParent(boardGo.transform, false);
        var panelRect = panelGo.GetComponent<RectTransform>()!;
        panelRect.sizeDelta = new Vector2(200f, 120f);
        panelGo.AddComponent<Calderwynfield.Engine.UI.Image>().color = new Color(0.9f, 0.2f, 0.6f, 1f);

        var fxGo = new GameObject("Burst");
        // Inactive until the settings are complete; otherwise the burst at time 0 could start with
        // defaults.
        fxGo.SetActive(false);
        fxGo.transform.position = new Vector3(0f, 0.8f, 0.5f);
        var burst = fxGo.AddComponent<ParticleSystem>();
        burst.main.duration = 1.5f;
        burst.main.loop = true;
        // Slightly shorter than the 1.5 s loop, so one burst is gone 0.1 s before the next and
        // about 80 particles live at once. A screenshot taken in that gap shows none.
        burst.main.startLifetime = 1.4f;
        burst.main.startSpeed = 2.5f;
        burst.main.startSize = new ParticleRange(0.15f, 0.35f);
        burst.main.gravityModifier = 0.4f;
        burst.main.simulationSpace = ParticleSystemSimulationSpace.World;
        burst.main.startColor = new Color(1f, 0.6f, 0.2f, 1f);
        // No steady emission: all particles come from the burst.
        burst.emission.rateOverTime = 0f;
        burst.emission.SetBursts(new ParticleBurst(0f, 80));
        burst.shape.shapeType = ParticleSystemShapeType.Sphere;
        burst.shape.radius = 0.2f;
        burst.colorOverLifetime.enabled = true;
        // Alpha reaches 0 at the end of life, so particles fade out instead of vanishing at full
        // strength.
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.3f, 0.1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        burst.colorOverLifetime.color = fade;
        fxGo.SetActive(true);

        return new Parts(cam, grade, outline, hidden, burst);
    }
}
