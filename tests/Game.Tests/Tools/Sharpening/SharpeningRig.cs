using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools.Sharpening;

/// <summary>A grindstone made by its builder and a worn axe in a hand, stepped 10 ms at a time.</summary>
internal sealed class SharpeningRig
{
    public const float Dt = 0.01f;

    private readonly HeadlessHost _host;

    public SharpeningRig(HeadlessHost host, float condition = 0.5f, Action<AxeSharpeningConfig>? tune = null)
    {
        _host = host;
        Config = AssetDatabase.Create<AxeSharpeningConfig>("Sharpening-" + Guid.NewGuid().ToString("N"), tune);
        Hand = new GameObject("Hand").transform;
        Hand.position = new Vector3(3f, 1.5f, -2f);
        Axe = ToolFixtures.Axe(ToolFixtures.AxeConfig("Axe", unlocked: true), Hand);
        Axe.transform.localPosition = new Vector3(0.1f, 0f, 0.3f);
        Axe.Initialize(0);
        Axe.Equip(true);
        Axe.ConditionController!.SetCondition(condition);
        Game = GrindstoneBuilder.Build((Transform?)null, Config);
        Game.EnableDebugLogs = true;
    }

    public AxeSharpeningConfig Config { get; }

    public Transform Hand { get; }

    public Axe Axe { get; }

    public AxeSharpeningMiniGame Game { get; }

    public AxeSharpeningMiniGameUI Ui => (AxeSharpeningMiniGameUI)Game.UI!;

    public float Condition => Axe.ConditionController!.CurrentCondition;

    /// <summary>Hands in the axe and enters as the interaction handler does; true when the mini-game opened.</summary>
    public bool Enter()
    {
        Game.SetPreparedAxe(Axe);
        if (!Game.TryToEnterMiniGame())
        {
            return false;
        }

        Game.EnableMiniGame();
        return Game.IsActive;
    }

    /// <summary>Enters and waits out the axe's flight.</summary>
    public void EnterAndSettle()
    {
        Assert.True(Enter());
        Run(Config.AttachDuration + 0.05f);
    }

    public void Down(int pointer = 1) => Ui.OnPointerDown(new PointerEventData(null) { pointerId = pointer });

    public void Up(int pointer = 1) => Ui.OnPointerUp(new PointerEventData(null) { pointerId = pointer });

    /// <summary>A drag of the held finger in screen pixels (+y up).</summary>
    public void Drag(float x, float y, int pointer = 1) => Ui.OnDrag(new PointerEventData(null) { pointerId = pointer, delta = new Vector2(x, y) });

    public void Step(int frames = 1) => _host.StepFrames(frames, Dt);

    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Draws the blade back and forth across the stone, <paramref name="pixels"/> a frame, for the given frames.</summary>
    public void Stroke(int frames, float pixels = 1f)
    {
        for (var i = 0; i < frames; i++)
        {
            Drag((i / 20) % 2 == 0 ? pixels : -pixels, 0f);
            Step();
        }
    }
}
