using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Managers;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Road;

/// <summary>A step of the road that did not happen; the message names it.</summary>
public sealed class RoadStepFailed(string step, string detail) : Exception($"road step '{step}' did not happen: {detail}")
{
    public string Step { get; } = step;
}

/// <summary>
/// A scripted player on the headless host: it boots the game's boot and game scenes and plays them only through the
/// keys and the mouse a desktop player uses (W/A/S/D to walk, a right-mouse drag to look, E for the action button,
/// Left Shift to run, F to push). It reads what a player sees (where it stands, where it looks, the action button's offer) to
/// steer, never calls into the features.
/// </summary>
public sealed class RoadPlayer
{
    public const float Frame = 1f / 60f;

    private readonly HeadlessHost _host;
    private readonly float _frame;

    public RoadPlayer(HeadlessHost host, float frame = Frame)
    {
        _host = host;
        _frame = frame;
        Input = ScriptedInputBackend.Install();
    }

    public ScriptedInputBackend Input { get; }

    /// <summary>The engine's random seed set at boot.</summary>
    public int Seed { get; init; } = 20261227;

    /// <summary>Called after every frame the player steps (the soak checks its invariants there).</summary>
    public Action? AfterFrame { get; set; }

    public PlayerManager Player => PlayerManager.Instance ?? throw new RoadStepFailed("boot", "no player in the game scene");

    public Vector3 Position => Player.CharacterPosition;

    public InteractionTypes Offer => Player.Interaction?.CurrentType ?? InteractionTypes.Empty;

    public ShoulderStack Shoulder => Player.GetComponent<ShoulderStack>() ?? throw new RoadStepFailed("boot", "the player has no shoulder stack");

    /// <summary>Writes a save whose first-play tutorial is done (or the one given), boots both scenes and steps until the game scene runs.</summary>
    public void Boot(SaveData document)
    {
        SaveFileStore.Save(SaveSystem.FileName, document);
        Boot();
    }

    /// <summary>Boots both scenes on the save that is stored (none: a fresh one whose first-play tutorial is done).</summary>
    public void Boot()
    {
        if (!SaveFileStore.Exists(SaveSystem.FileName))
        {
            var fresh = new SaveData();
            fresh.Tutorial.IsTutorialCompleted = true;
            SaveFileStore.Save(SaveSystem.FileName, fresh);
        }

        // The same throws of the dice on every run, so a failing road can be played again.
        Rng.InitState(Seed);
        GameScenes.Register(GameFeatures.All);
        GameScenes.BuildWorld = null;
        var started = false;
        GameController.OnLoadScene += _ => started = true;
        SceneManager.LoadScene(GameScenes.BootSceneIndex);
        Until("boot", () => started, 20f, "the game scene did not start");
        Run(1f);
        // A player plays once the loading screen is gone: while it fades out it still takes every press.
        Until("the loading screen fades", () => !LoadingScreenBlocks, 5f, "the loading screen still takes the input");
    }

    /// <summary>True while a loading screen covers the game and takes the pointers and keys.</summary>
    public static bool LoadingScreenBlocks =>
        EngineObject.FindObjectsOfType<InitUI>().Any(s => s.GetComponent<CanvasGroup>() is { blocksRaycasts: true });

    public void Step() => Step(_frame);

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    private void Step(float seconds)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _host.Step(seconds);
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LastStepBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        AfterFrame?.Invoke();
    }

    /// <summary>What the game's last frame cost, without the scripted player's own steering and checks.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>What the game's last frame allocated, without the scripted player's own.</summary>
    public long LastStepBytes { get; private set; }

    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += _frame)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails the step after <paramref name="seconds"/> of game time.</summary>
    public void Until(string step, Func<bool> done, float seconds, string detail)
    {
        for (var t = 0f; t < seconds; t += _frame)
        {
            if (done())
            {
                return;
            }

            Step();
        }

        if (!done())
        {
            throw new RoadStepFailed(step, detail);
        }
    }

    /// <summary>The frame of a wait in which the player gives no input (a machine at work, a log adrift): a slower frame rate.</summary>
    public const float IdleFrame = 0.05f;

    /// <summary>
    /// <see cref="Until"/> for a wait with the hands off the keys (the game then runs at a lower frame rate, which
    /// changes nothing a player does): fails the step after <paramref name="seconds"/> of game time.
    /// </summary>
    public void Idle(string step, Func<bool> done, float seconds, string detail)
    {
        for (var t = 0f; t < seconds; t += IdleFrame)
        {
            if (done())
            {
                return;
            }

            Step(IdleFrame);
        }

        if (!done())
        {
            throw new RoadStepFailed(step, detail);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true when it held.</summary>
    public bool WaitFor(Func<bool> done, float seconds)
    {
        for (var t = 0f; t < seconds; t += _frame)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>The name of what the player looks at.</summary>
    public string LookTarget => Player.Vision?.CurrentLookContext.TargetObject?.name ?? "nothing";

    /// <summary>A short press of a key (held two frames).</summary>
    public void Press(KeyCode key, float hold = 0.05f)
    {
        Input.KeyDown(key);
        Run(MathF.Max(hold, _frame));
        Input.KeyUp(key);
        Step();
    }

    private static (float Yaw, float Pitch) Angles(Vector3 forward)
    {
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        return (yaw, pitch);
    }

    private Vector3 Eye => Camera.main?.transform.position ?? Position + Vector3.UnitY * 1.6f;

    private (float Yaw, float Pitch) Looking => Angles(Camera.main?.transform.forward ?? Vector3.UnitZ);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>What covers the middle of the look field, where a drag starts (the field itself when nothing does).</summary>
    private string Blocker() => Player.Controller?.RotateJoystick?.GetComponent<RectTransform>() is { } field ? WhatCovers(field, "the look field") : "no look field";

    /// <summary>The topmost UI under the middle of <paramref name="rect"/>, for a failure's message.</summary>
    public static string WhatCovers(RectTransform rect, string what)
    {
        if (EventSystem.current is not { } events)
        {
            return "no event system";
        }

        var centre = RectTransformUtility.GetScreenCenter(rect);
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = centre }, hits);
        return hits.Count == 0 ? $"nothing under the middle of {what} {centre}" : $"under the middle of {what} {centre}: {string.Join(", ", hits.Take(3).Select(h => h.gameObject?.name))}";
    }

    /// <summary>Lets go of the right mouse button, ending a look drag.</summary>
    private void ReleaseLook()
    {
        if (_dragging)
        {
            Input.MouseButton(1, false);
            _dragging = false;
        }
    }

    private bool _dragging;

    /// <summary>Degrees the view turns per pixel of mouse drag (yaw, pitch), learnt from each drag as a player gets the feel of it.</summary>
    private Vector2 _degreesPerPixel = new(0.3f, 0.2f);

    /// <summary>
    /// One frame of a right-mouse drag toward the given view angles; true when within <paramref name="tolerance"/>
    /// degrees. The drag is the error over the degrees per pixel (a whole number of pixels, at most a hand's sweep).
    /// </summary>
    private bool TurnToward(float yaw, float? pitch, float tolerance)
    {
        var now = Looking;
        var dy = Wrap(yaw - now.Yaw);
        var dp = pitch is { } p ? p - now.Pitch : 0f;
        if (MathF.Abs(dy) <= tolerance && MathF.Abs(dp) <= tolerance)
        {
            return true;
        }

        if (!_dragging)
        {
            Input.MouseButton(1, true);
            _dragging = true;
        }

        var px = new Vector2(Pixels(dy, _degreesPerPixel.X, tolerance), Pixels(dp, _degreesPerPixel.Y, tolerance));
        Input.MoveMouseBy(px);
        _lastDrag = px;
        _lastLooking = now;
        return false;
    }

    private Vector2 _lastDrag;
    private (float Yaw, float Pitch) _lastLooking;

    private static float Pixels(float degrees, float perPixel, float tolerance)
    {
        if (MathF.Abs(degrees) <= tolerance * 0.5f)
        {
            return 0f;
        }

        var px = MathF.Round(degrees / perPixel);
        if (px == 0f)
        {
            px = MathF.Sign(degrees);
        }

        return Math.Clamp(px, -240f, 240f);
    }

    /// <summary>After a frame of drag: how far the view turned for the pixels given refines the degrees per pixel.</summary>
    private void LearnDrag()
    {
        if (_lastDrag == Vector2.Zero)
        {
            return;
        }

        var now = Looking;
        var turned = new Vector2(Wrap(now.Yaw - _lastLooking.Yaw), now.Pitch - _lastLooking.Pitch);
        _degreesPerPixel = new Vector2(Learn(_degreesPerPixel.X, turned.X, _lastDrag.X), Learn(_degreesPerPixel.Y, turned.Y, _lastDrag.Y));
        _lastDrag = Vector2.Zero;
    }

    private static float Learn(float perPixel, float turned, float pixels)
    {
        // Small drags say little; a view that did not move at all (held by a cut scene, at the pitch limit) says nothing.
        if (MathF.Abs(pixels) < 4f || MathF.Abs(turned) < 0.05f || MathF.Sign(turned) != MathF.Sign(pixels))
        {
            return perPixel;
        }

        return Math.Clamp(turned / pixels, 0.02f, 2f);
    }

    /// <summary>Turns the view by dragging with the right mouse button until it looks at <paramref name="point"/>.</summary>
    public void LookAt(string step, Vector3 point, float tolerance = 1.2f)
    {
        for (var i = 0; i < 300; i++)
        {
            var to = point - Eye;
            var (yaw, pitch) = Angles(Vector3.Normalize(to));
            if (TurnToward(yaw, pitch, tolerance))
            {
                ReleaseLook();
                return;
            }

            Step();
            LearnDrag();
        }

        ReleaseLook();
        throw new RoadStepFailed(step, $"the view does not turn to {point} (looking {Looking}, eye {Eye}, {_degreesPerPixel} degrees per pixel, look stick {Player.Controller?.RotateJoystick?.Direction}, {Blocker()})");
    }

    /// <summary>
    /// Walks (running with Left Shift) along the points, turning with a right-mouse drag, until it stands within
    /// <paramref name="within"/> metres of the last one; a stuck walk side-steps, and one stuck again and again (a
    /// building across the straight way) walks round by a point off to one side, then the other. Fails after
    /// <paramref name="seconds"/>.
    /// </summary>
    public void WalkTo(string step, float within, float seconds, params Vector3[] points)
    {
        var time = 0f;
        var checkAt = 0f;
        var lastCheck = Position;
        Vector3? detour = null;
        var stuck = 0;
        var lastDistance = float.MaxValue;
        var detours = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var last = i == points.Length - 1;
            var radius = last ? within : 1.5f;
            while (true)
            {
                var to = (detour ?? points[i]) - Position;
                to.Y = 0f;
                if (detour is not null && to.Length() <= 1.5f)
                {
                    detour = null;
                    lastDistance = float.MaxValue;
                    continue;
                }

                if (detour is null && to.Length() <= radius)
                {
                    break;
                }

                if (time > seconds)
                {
                    Input.KeyUp(KeyCode.W);
                    Input.KeyUp(KeyCode.LeftShift);
                    ReleaseLook();
                    throw new RoadStepFailed(step, $"did not reach {points[i]} in {seconds} s (stands at {Position})");
                }

                var yaw = Angles(Vector3.Normalize(to)).Yaw;
                TurnToward(yaw, 0f, 6f);
                if (MathF.Abs(Wrap(yaw - Looking.Yaw)) < 30f)
                {
                    Input.KeyDown(KeyCode.W);
                    if (to.Length() > 4f)
                    {
                        Input.KeyDown(KeyCode.LeftShift);
                    }
                    else
                    {
                        Input.KeyUp(KeyCode.LeftShift);
                    }
                }
                else
                {
                    Input.KeyUp(KeyCode.W);
                    Input.KeyUp(KeyCode.LeftShift);
                }

                Step();
                LearnDrag();
                time += _frame;
                if (time - checkAt > 1.5f)
                {
                    var gained = lastDistance - to.Length();
                    lastDistance = to.Length();
                    if (Vector3.Distance(lastCheck, Position) < 0.5f)
                    {
                        SideStep();
                        time += 0.6f;
                    }

                    // No nearer after a while of trying (sliding along a wall, side-stepping back and forth).
                    if (gained < 0.5f && to.Length() > 3f)
                    {
                        if (++stuck >= 3)
                        {
                            // Round the obstacle (out of a nook first): back the way it came and off to a side
                            // of the straight way, the other side the next time.
                            var ahead = Vector3.Normalize(to);
                            var side = Vector3.Cross(Vector3.UnitY, ahead) * (_detourRight ? 1f : -1f);
                            _detourRight = !_detourRight;
                            // Each detour of the same walk reaches further out (a deep nook, a long wall).
                            detour = detour is null ? Position + side * (8f + 2f * detours) - ahead * (6f + 4f * detours) : null;
                            detours++;
                            stuck = 0;
                            lastDistance = float.MaxValue;
                        }
                    }
                    else
                    {
                        stuck = 0;
                    }

                    checkAt = time;
                    lastCheck = Position;
                }
            }
        }

        Input.KeyUp(KeyCode.W);
        Input.KeyUp(KeyCode.LeftShift);
        ReleaseLook();
        Run(0.3f);
    }

    private bool _sideRight;

    private bool _detourRight;

    private void SideStep()
    {
        Input.KeyUp(KeyCode.W);
        var key = _sideRight ? KeyCode.D : KeyCode.A;
        _sideRight = !_sideRight;
        Input.KeyDown(KeyCode.S);
        Run(0.2f);
        Input.KeyUp(KeyCode.S);
        Input.KeyDown(key);
        Run(0.4f);
        Input.KeyUp(key);
    }

    /// <summary>
    /// Clicks the left mouse button over the middle of a button on the screen; fails the step when something else
    /// lies over it there (a click would not reach it).
    /// </summary>
    public void Click(string step, RectTransform target)
    {
        ReleaseLook();
        var at = RectTransformUtility.GetScreenCenter(target);
        if (EventSystem.current is { } events)
        {
            var hits = new List<RaycastResult>();
            events.RaycastAll(new PointerEventData(events) { position = at }, hits);
            if (hits.Count == 0 || hits[0].gameObject?.transform.IsChildOf(target.transform) != true)
            {
                throw new RoadStepFailed(step, $"{target.name} cannot be clicked: {WhatCovers(target, target.name)}");
            }
        }

        // Alt lets go of the cursor that the mouse look holds in play, as a desktop player does to click.
        Input.KeyDown(KeyCode.LeftAlt);
        Input.MoveMouse(at);
        Step();
        Input.MouseButton(0, true);
        Step();
        Input.MouseButton(0, false);
        Step();
        Input.KeyUp(KeyCode.LeftAlt);
    }

    /// <summary>Waits until the action button offers <paramref name="type"/>; fails the step otherwise.</summary>
    public void ExpectOffer(string step, InteractionTypes type, float seconds = 1f)
    {
        Until(step, () => Offer == type, seconds, $"the action button offers {Offer}, not {type} (looking at {LookTarget})");
    }
}
