/*
 * Exercises material values, keywords and render state, the shader registry, shader globals and
 * cloning of materials and meshes against a headless engine. Both test classes create their host
 * in a field initializer, and xUnit builds a new class instance for each test, so a test starts on
 * a new host and Dispose ends it. That matters for the shader globals, which are static and would
 * otherwise carry over; creating a host resets them. The copy tests share one pattern: fill a
 * source, copy it, change the copy, then check that the source kept its values.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class MaterialTests : IDisposable
{
    /// <summary>
    /// CaptureLog makes warnings readable through _host.Log, which the shader registry test
    /// searches after a failed Find.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Values_read_back_by_name_and_by_id_and_colours_share_the_vector_slot()
    {
        var m = new Material(Shader.Standard);
        var id = Shader.PropertyToID("_AxeSharpness");
        Assert.Equal(id, Shader.PropertyToID("_AxeSharpness"));
        // Asking for an id registers the name with the shader system but adds nothing to the
        // material, so the property is still absent here.
        Assert.False(m.HasProperty("_AxeSharpness"));

        m.SetFloat("_AxeSharpness", 0.25f);
        m.SetInt("_Count", 3);
        m.SetColor("_EmissionColor", new Color(1, 0.5f, 0, 1));
        Assert.Equal(0.25f, m.GetFloat(id));
        Assert.Equal(3, m.GetInt("_Count"));
        // An int slot also answers the float getter: 3 stored by SetInt reads back as 3f.
        Assert.Equal(3f, m.GetFloat("_Count"));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), m.GetVector("_EmissionColor"));
        // The emission colour went to its own name, so the main colour still has its white
        // default.
        Assert.Equal(Color.white, m.color);
        Assert.True(m.HasProperty("_BumpMap"));
        Assert.True(m.HasTexture("_MainTex"));
        Assert.False(m.HasTexture("_Nope"));
        // A property that was never set reads as zero instead of throwing.
        Assert.Equal(0f, m.GetFloat("_Missing"));
    }

    [Fact]
    public void Texture_offset_and_scale_are_kept_apart()
    {
        var m = new Material(Shader.Standard);
        Assert.Equal(Vector2.One, m.GetTextureScale("_BumpMap"));
        m.SetTextureOffset("_MainTex", new Vector2(0.3f, 0));
        m.SetTextureScale("_MainTex", new Vector2(2, 2));
        // The second offset comes after the scale on purpose: it must replace (0.3, 0) and leave
        // the scale at (2, 2).
        m.SetTextureOffset("_MainTex", new Vector2(0.4f, 0.1f));
        Assert.Equal(new Vector2(2, 2), m.mainTextureScale);
        Assert.Equal(new Vector2(0.4f, 0.1f), m.mainTextureOffset);
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_BumpMap"));
    }

    [Fact]
    public void Copies_take_values_keywords_and_state_and_then_diverge()
    {
        var src = new Material(Shader.Standard) { name = "Base", renderQueue = 3000, cullMode = CullMode.Off };
        src.SetFloat("_ScrollSpeed", 2f);
        src.EnableKeyword("_SCROLLENABLED_ON");
        var copy = new Material(src) { name = "_PolishingBaseRuntime" };
        copy.SetFloat("_ScrollSpeed", 5f);
        copy.DisableKeyword("_SCROLLENABLED_ON");

        Assert.Equal(2f, src.GetFloat("_ScrollSpeed"));
        Assert.True(src.IsKeywordEnabled("_SCROLLENABLED_ON"));
        Assert.False(copy.IsKeywordEnabled("_SCROLLENABLED_ON"));
        // Only the name was set on the copy, so the queue, the transparency and the cull mode must
        // have come from the source.
        Assert.Equal(3000, copy.renderQueue);
        Assert.True(copy.IsTransparent);
        Assert.Equal(CullMode.Off, copy.cullMode);
        Assert.Same(src.shader, copy.shader);
    }

    [Fact]
    public void Shader_registry_finds_built_ins_and_registered_names_and_warns_on_unknown_ones()
    {
        Assert.Same(Shader.Find("Standard"), Shader.Standard);
        Assert.True(Shader.Standard.isSupported);
        Assert.Null(Shader.Find("Hidden/DoesNotExist"));
        Assert.Contains(_host.Log, e => e.Type == LogType.Warning && e.Message.Contains("Hidden/DoesNotExist"));
        var bloom = Shader.Register("Hidden/MobileBloom", 4, "_BloomIntensity");
        Assert.Same(bloom, Shader.Find("Hidden/MobileBloom"));
        Assert.Equal(4, bloom.passCount);
        // The property name given to Register is present on a new material without any setter
        // call.
        Assert.True(new Material(bloom).HasProperty("_BloomIntensity"));
    }

    [Fact]
    public void Globals_are_cleared_by_an_engine_reset()
    {
        Shader.SetGlobalVector("_PlayerPos", new Vector4(1, 2, 3, 0));
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector("_PlayerPos"));
        // The globals are cleared by constructing a second host, while the first one is still
        // undisposed.
        using var next = new HeadlessHost();
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_PlayerPos"));
    }

    [Fact]
    public void A_global_name_holds_the_kind_of_value_set_last()
    {
        Shader.SetGlobalFloat("_Wind", 2f);
        Shader.SetGlobalVector("_Wind", new Vector4(1, 0, 0, 0));
        // One name holds one kind of value. Setting the vector removed the float 2, so the float
        // getter falls back to 0 and does not return the vector's x of 1.
        Assert.Equal(0f, Shader.GetGlobalFloat("_Wind"));
        Assert.Equal(new Vector4(1, 0, 0, 0), Shader.GetGlobalVector("_Wind"));
        // Looks in the table itself, since a getter result of 0 could also come from a stored
        // zero.
        Assert.False(Shader.GlobalFloats.ContainsKey(Shader.PropertyToID("_Wind")));

        Shader.SetGlobalColor("_Wind", new Color(0.5f, 0.25f, 0f, 1f));
        Assert.Equal(new Vector4(0.5f, 0.25f, 0f, 1f), Shader.GetGlobalVector("_Wind"));
        Shader.SetGlobalFloat("_Wind", 3f);
        Assert.Equal(3f, Shader.GetGlobalFloat("_Wind"));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_Wind"));
    }
}

public class AssetCloneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instantiated_materials_and_meshes_are_independent_copies()
    {
        var unlit = Shader.Find(Shader.UnlitName)!;
        var m = new Material(unlit) { name = "Saw" };
        m.SetFloat("_ScrollSpeed", 2f);
        m.EnableKeyword("_SCROLLENABLED_ON");
        var copy = EngineObject.Instantiate(m);
        copy.SetFloat("_ScrollSpeed", 3f);
        Assert.Same(unlit, copy.shader);
        // Instantiate appends "(Clone)" to the source name, unlike the copy constructor test
        // above, which sets the name itself.
        Assert.Equal("Saw(Clone)", copy.name);
        Assert.True(copy.IsKeywordEnabled("_SCROLLENABLED_ON"));
        Assert.Equal(2f, m.GetFloat("_ScrollSpeed"));

        var mesh = PrimitiveMeshes.Quad();
        var meshCopy = EngineObject.Instantiate(mesh);
        // Writes straight into the copy's vertex array. If the two meshes shared storage, the
        // source's first vertex would become (5, 5, 5) too and the last assertion would fail.
        meshCopy.EditVertices()[0] = new System.Numerics.Vector3(5, 5, 5);
        Assert.Equal(mesh.vertexCount, meshCopy.vertexCount);
        Assert.Equal(mesh.GetTriangles(0), meshCopy.GetTriangles(0));
        Assert.NotEqual(mesh.vertices[0], meshCopy.vertices[0]);
    }
}
