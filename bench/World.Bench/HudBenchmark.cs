using System.Diagnostics;
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.Bench;

/// <summary>
/// Frame time of the booted game scene in the desktop renderer with the HUD (version, money, pause and shop buttons)
/// and the controls (sticks, action and jump buttons, look cursor) shown, then with both canvases hidden, then shown
/// again, from the spawn. The game starts on a fresh data folder; the first play's hiding of the HUD buttons is
/// lifted so every piece is drawn.
/// </summary>
public sealed class HudBenchmark
{
    private const float SettleSeconds = 4f;

    private readonly int _frames;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly (string Name, bool Shown, List<double> Times)[] _phases;
    private double _last;
    private float? _gameStarted;
    private int _measured = -1;

    public HudBenchmark(int frames)
    {
        _frames = frames;
        _phases = [("HUD and controls shown", true, new()), ("HUD and controls hidden", false, new()), ("HUD and controls shown again", true, new())];
    }

    /// <summary>Frames the host runs: loading and settling, then the three phases.</summary>
    public int TotalFrames => 100_000;

    public void Boot(RaylibHost host)
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "calderwynfield-hud-bench-" + Environment.ProcessId);
        GameEntry.RegisterScenes();
        GameController.OnLoadScene += _ => _gameStarted ??= Time.unscaledTime;
        SceneManager.LoadScene(0);
        FrameHooks.Add(FramePhase.Input, OnFrameStart, -1000);
    }

    private void OnFrameStart()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var dt = now - _last;
        _last = now;
        if (_gameStarted is not { } started || Time.unscaledTime - started < SettleSeconds)
        {
            return;
        }

        if (_measured < 0)
        {
            ShowEverything();
            _measured = 0;
            Apply(_phases[0].Shown);
            return;
        }

        var phase = _measured / _frames;
        if (phase >= _phases.Length)
        {
            Application.Quit();
            return;
        }

        if (_measured % _frames >= 10) // a few frames to settle after a switch
        {
            _phases[phase].Times.Add(dt);
        }

        _measured++;
        if (_measured % _frames == 0 && _measured / _frames < _phases.Length)
        {
            Apply(_phases[_measured / _frames].Shown);
        }
    }

    private static void ShowEverything()
    {
        if (PlayerManager.Instance is not { } player)
        {
            return;
        }

        player.GameUI?.PauseButton?.SetActive(true);
        player.GameUI?.ShopButton?.gameObject.SetActive(true);
        if (EngineObject.FindObjectsOfType<UI.MoneyResourcePanel>().FirstOrDefault()?.CanvasGroup is { } money)
        {
            money.alpha = 1f;
        }

        player.ControlUI?.JumpButton?.gameObject.SetActive(true);
        player.ControlUI?.ApplyCursor(CursorIconTypes.Active, "Open");
    }

    private static void Apply(bool shown)
    {
        if (PlayerManager.Instance is not { } player)
        {
            return;
        }

        if (player.GameUI?.GameUICanvas is { } hud)
        {
            hud.enabled = shown;
        }

        if (player.ControlUI is { } controls)
        {
            if (shown)
            {
                controls.Show();
            }
            else
            {
                controls.Hide();
            }
        }
    }

    public void Report(TextWriter o)
    {
        try
        {
            Directory.Delete(Application.persistentDataPath, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temporary folder is harmless.
        }

        var c = CultureInfo.InvariantCulture;
        o.WriteLine(string.Create(c, $"Game scene with and without the HUD, 1280x720, {_frames - 10} measured frames per phase"));
        foreach (var (name, _, times) in _phases)
        {
            if (times.Count == 0)
            {
                o.WriteLine($"  {name}: no frames measured");
                continue;
            }

            var sorted = times.Order().ToArray();
            o.WriteLine(string.Create(c,
                $"  {name,-32} median {sorted[sorted.Length / 2],6:F2} ms, mean {times.Average(),6:F2} ms, p95 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))],6:F2} ms"));
        }
    }
}
