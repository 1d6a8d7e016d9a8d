/*
 * This test instantiates a configured button row and a layout group, then compares the copies with
 * their sources. Plain values must carry over and shared assets stay shared, while references
 * inside the copied object must point to its own parts. Listeners added at run time are left
 * behind.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.Tests.UiCanvas;

public sealed class CloneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    /// <summary>Layouts in these tests are written for a 1920 × 1080 screen.</summary>
    public CloneTests() => Screen.SetSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void InstantiatedRowsKeepTheirGraphicsAndControlsButNotTheirListeners()
    {
        var canvas = Ui.MakeCanvas();
        var content = Ui.MakeRect(canvas, "Content", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // The third argument is the top, which is the side compared on the copy below.
        group.padding = new RectOffset(1, 2, 3, 4);
        var row = Ui.MakeButtonAt(canvas, "Row", new Vector2(100, 100), new Vector2(200, 40));
        var img = (Image)row.targetGraphic!;
        img.sprite = Sprite.Create(new Texture2D(8, 8));
        img.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        img.type = ImageType.Filled;
        img.fillAmount = 0.3f;
        img.raycastTarget = false;
        row.interactable = false;
        var label = Ui.MakeCentred(row, "Label", Vector2.Zero, new Vector2(180, 30)).gameObject.AddComponent<Text>();
        label.text = "Мост";
        label.fontSize = 22;
        label.richText = true;
        row.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var clicks = 0;
        row.onClick.AddListener(() => clicks++);

        // Instantiating through a component clones its whole object, children included, and
        // returns the clone's matching component.
        var copy = EngineObject.Instantiate(row, content.transform);
        var copyImg = copy.GetComponent<Image>()!;
        // The reference is redirected to the clone's own image; if it still pointed at the source,
        // the state tint of one row would colour the other.
        Assert.Same(copyImg, copy.targetGraphic);
        // The sprite lies outside the cloned tree, so both images refer to the same one.
        Assert.Same(img.sprite, copyImg.sprite);
        Assert.Equal((img.color, ImageType.Filled, 0.3f, false), (copyImg.color, copyImg.type, copyImg.fillAmount, copyImg.raycastTarget));
        Assert.False(copy.interactable);
        var copyLabel = copy.GetComponentInChildren<Text>()!;
        Assert.Equal(("Мост", 22, true), (copyLabel.text, copyLabel.fontSize, copyLabel.richText));
        Assert.Equal(0.5f, copy.GetComponent<CanvasGroup>()!.alpha);
        // Code that fills a list from such a row must therefore add a click handler to the copy.
        Assert.Equal(0, copy.onClick.GetListenerCount());

        var groupCopy = EngineObject.Instantiate(content.gameObject).GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(3, groupCopy.padding.top);
        // The padding is an object of its own, so it has to be duplicated; a shared one would let
        // a change on the copy alter the source's layout.
        Assert.NotSame(group.padding, groupCopy.padding);
    }
}
