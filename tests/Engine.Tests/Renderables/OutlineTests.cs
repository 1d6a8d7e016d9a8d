/*
 * Checks which renderers an Outline draws, when it is listed as active and how its width is
 * limited. Make builds a chest with a lid as its child, each with a renderer, and Drawn collects
 * the outline's current choice into a new list. The tests change the outline or the renderers and
 * call Drawn again, without stepping a frame.
 */
namespace Calderwynfield.Engine.Tests.Renderables;

public class OutlineTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static (Outline Outline, MeshRenderer Own, MeshRenderer Child) Make()
    {
        var root = new GameObject("chest");
        var own = root.AddComponent<MeshRenderer>();
        var child = new GameObject("lid");
        child.transform.SetParent(root.transform, false);
        var childRenderer = child.AddComponent<MeshRenderer>();
        return (root.AddComponent<Outline>(), own, childRenderer);
    }

    private static List<Renderer> Drawn(Outline o)
    {
        var list = new List<Renderer>();
        o.GetDrawnRenderers(list);
        return list;
    }

    [Fact]
    public void By_default_the_object_and_its_children_are_outlined_and_it_can_be_limited_to_its_own_renderer()
    {
        var (outline, own, child) = Make();

        Assert.Equal(new Renderer[] { own, child }, Drawn(outline));
        outline.LimitToOwnRenderer();
        Assert.Equal(new Renderer[] { own }, Drawn(outline));
        // An explicit list replaces the earlier limit, so the object's own renderer drops out.
        outline.SetRenderers(child);
        Assert.Equal(new Renderer[] { child }, Drawn(outline));
        // Null clears the custom list and brings back the default of object plus children.
        outline.SetRenderers(null);
        Assert.False(outline.HasCustomRenderers);
        Assert.Equal(2, Drawn(outline).Count);
    }

    [Fact]
    public void Hidden_disabled_and_destroyed_renderers_are_left_out()
    {
        var (outline, own, child) = Make();
        own.enabled = false;
        Assert.Equal(new Renderer[] { child }, Drawn(outline));
        child.gameObject.SetActive(false);
        Assert.Empty(Drawn(outline));
        child.gameObject.SetActive(true);
        // The lid is active again but the chest's renderer is still disabled, so destroying the
        // lid's renderer leaves nothing to draw.
        EngineObject.DestroyImmediate(child);
        Assert.Empty(Drawn(outline));
    }

    [Fact]
    public void Switching_on_and_off_lists_it_for_the_renderer_and_the_width_stays_in_range()
    {
        var (outline, _, _) = Make();
        outline.OutlineMode = OutlineMode.HiddenOnly;
        Assert.Contains(outline, Outline.ActiveOutlines);
        outline.enabled = false;
        Assert.DoesNotContain(outline, Outline.ActiveOutlines);

        outline.OutlineWidth = 50f;
        Assert.Equal(Outline.MaxWidth, outline.OutlineWidth);
        // NaN fails every ordered comparison, so a plain min and max test would let it through; it
        // must end as 0, like negative widths.
        outline.OutlineWidth = float.NaN;
        Assert.Equal(0f, outline.OutlineWidth);
        outline.OutlineWidth = -1f;
        Assert.Equal(0f, outline.OutlineWidth);
    }
}
