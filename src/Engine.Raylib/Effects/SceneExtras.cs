using System.Numerics;
using System.Runtime.CompilerServices;
using Calderwynfield.Engine.Raylib.Rendering;
using Calderwynfield.Engine.Raylib.UI;
using Calderwynfield.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Calderwynfield.Engine.Raylib.Effects;

/// <summary>
/// The renderables that are not meshes, drawn into a camera's view after its meshes (the 3D matrices still set):
/// line ribbons and world text (depth-tested, blended), then particles, far systems first and each system's
/// quads far to near, blended without writing depth. All go through the library's vertex batch, in world space.
/// </summary>
internal sealed class SceneExtras : IDisposable
{
    private static readonly int SoftId = Shader.PropertyToID("_Soft");

    private readonly RaylibRenderer _renderer;
    // Compiled when the first particles are drawn (each program the driver holds costs about 1 MB).
    private ShaderProgram? _particles;
    private readonly List<LineVertex> _line = new();
    private readonly List<ParticleVertex> _quads = new();
    private readonly List<(ParticleSystem System, float Distance)> _systems = new();
    private readonly List<TextRun> _texts = new();
    private readonly ConditionalWeakTable<TextMesh, TextRun> _runs = new();
    private readonly Plane[] _planes = new Plane[6];

    public SceneExtras(RaylibRenderer renderer)
    {
        _renderer = renderer;
    }

    /// <summary>Draws the camera's lines, world texts and particles; answers the batches flushed (about the draw calls).</summary>
    public int Draw(Camera cam, Matrix4x4 viewProj)
    {
        var camPos = cam.transform.position;
        var draws = 0;
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        GeometryUtility.CalculateFrustumPlanes(viewProj, _planes);
        _texts.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if ((r.layerBit & cam.cullingMask) == 0)
            {
                continue;
            }

            if (r is LineRenderer { CanDraw: true } line)
            {
                DrawLine(line, camPos);
                draws++;
            }
            else if (r is TextMesh { ShouldDraw: true } text && GeometryUtility.TestPlanesAABB(_planes, text.bounds))
            {
                _texts.Add(Run(text));
            }
        }

        draws += DrawTexts();
        Rlgl.DrawRenderBatchActive();
        draws += DrawParticles(cam, camPos);
        Rlgl.SetTexture(0);
        return draws;
    }

    private void DrawLine(LineRenderer line, Vector3 camPos)
    {
        _line.Clear();
        line.BuildStrip(camPos, _line);
        var mat = line.sharedMaterial is { } m && EngineObject.Alive(m) ? m : null;
        var tint = mat?.color ?? Color.white;
        var tex = _renderer.Textures.TryGet(mat?.mainTexture, out var native) ? native.Id : _renderer.WhiteTextureId;
        // Opaque lines hide what is behind them; blended ones let it show and leave the depth alone.
        var blended = mat is { IsTransparent: true } || tint.a < 1f || line.startColor.a < 1f || line.endColor.a < 1f;
        if (blended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }

        Rlgl.SetTexture(tex);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        for (var k = 0; k + 3 < _line.Count; k += 2)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Emit(_line[k].position, _line[k].uv, _line[k].color, tint);
            Emit(_line[k + 1].position, _line[k + 1].uv, _line[k + 1].color, tint);
            Emit(_line[k + 3].position, _line[k + 3].uv, _line[k + 3].color, tint);
            Emit(_line[k + 2].position, _line[k + 2].uv, _line[k + 2].color, tint);
        }

        Rlgl.End();
        if (blended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// The glyph quads of one world text, ready to send: built from the text's glyphs when they were laid out
    /// again (its version moved on) or the atlas changed, and sent as they are on every other frame.
    /// </summary>
    private sealed class TextRun
    {
        public readonly List<(uint Texture, Vector3 Position, Vector2 Uv, Color32 Color)> Vertices = new();
        public int Version = -1;
        public GlyphAtlas? Atlas;
    }

    private TextRun Run(TextMesh text)
    {
        var run = _runs.GetOrCreateValue(text);
        var version = text.GlyphVersion;
        var atlas = RaylibUiModule.Atlas;
        if (run.Version != version || !ReferenceEquals(run.Atlas, atlas))
        {
            run.Version = version;
            run.Atlas = atlas;
            BuildRun(text, atlas, run.Vertices);
        }

        return run;
    }

    /// <summary>
    /// Glyph quads from the UI atlas, placed inside each glyph's cell the way UI text places them (the em box
    /// centred in the line height, the glyph at its bearing).
    /// </summary>
    private static void BuildRun(TextMesh text, GlyphAtlas atlas, List<(uint, Vector3, Vector2, Color32)> into)
    {
        into.Clear();
        var glyphs = text.Glyphs;
        var font = text.font ?? Font.Default;
        var size = text.fontSize > 0 ? text.fontSize : TextMesh.DefaultFontSize;
        var metrics = FontMetrics.current;
        var lineHeight = metrics.GetLineHeight(font, size);
        var s = size / (float)GlyphAtlas.BakeSize;
        foreach (var glyph in glyphs)
        {
            var advance = metrics.GetAdvance(font, glyph.Codepoint, size);
            if (advance <= 0f || lineHeight <= 0f || !atlas.TryGetGlyph(font, glyph.Codepoint, out var g))
            {
                continue;
            }

            var ux = (glyph.BottomRight - glyph.BottomLeft) / advance;
            var uy = (glyph.TopLeft - glyph.BottomLeft) / lineHeight;
            var x0 = g.OffsetX * s;
            var x1 = x0 + g.Source.Width * s;
            var top = lineHeight - (lineHeight - size) * 0.5f - g.OffsetY * s;
            var bottom = top - g.Source.Height * s;
            float tw = g.Texture.Width, th = g.Texture.Height;
            var u0 = g.Source.X / tw;
            var u1 = (g.Source.X + g.Source.Width) / tw;
            var v0 = g.Source.Y / th;
            var v1 = (g.Source.Y + g.Source.Height) / th;
            Color32 c = glyph.Color;
            var id = g.Texture.Id;
            into.Add((id, glyph.BottomLeft + ux * x0 + uy * top, new Vector2(u0, v0), c));
            into.Add((id, glyph.BottomLeft + ux * x0 + uy * bottom, new Vector2(u0, v1), c));
            into.Add((id, glyph.BottomLeft + ux * x1 + uy * bottom, new Vector2(u1, v1), c));
            into.Add((id, glyph.BottomLeft + ux * x1 + uy * top, new Vector2(u1, v0), c));
        }
    }

    /// <summary>
    /// Every world text in view, in one go through the vertex batch: blended, depth-tested, not writing depth.
    /// Texts outside the view volume were left out before. Answers the batches flushed.
    /// </summary>
    private int DrawTexts()
    {
        var any = false;
        foreach (var run in _texts)
        {
            any |= run.Vertices.Count > 0;
        }

        if (!any)
        {
            return 0;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var run in _texts)
        {
            var v = run.Vertices;
            for (var k = 0; k + 3 < v.Count; k += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(v[k].Texture);
                Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                for (var j = 0; j < 4; j++)
                {
                    var q = v[k + j];
                    Rlgl.Color4ub(q.Color.r, q.Color.g, q.Color.b, q.Color.a);
                    Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y);
                    Rlgl.Vertex3f(q.Position.X, q.Position.Y, q.Position.Z);
                }

                Rlgl.End();
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _texts.Clear();
        return 1;
    }

    private int DrawParticles(Camera cam, Vector3 camPos)
    {
        _systems.Clear();
        var live = ParticleSystem.ActiveSystems;
        for (var i = 0; i < live.Count; i++)
        {
            var ps = live[i];
            if (ps.particleCount > 0 && EngineObject.Alive(ps) && ps.isActiveAndEnabled && ps.gameObject.IsInLoadedScene
                && ((1 << ps.gameObject.layer) & cam.cullingMask) != 0)
            {
                _systems.Add((ps, Vector3.DistanceSquared(ps.transform.position, camPos)));
            }
        }

        if (_systems.Count == 0)
        {
            return 0;
        }

        _systems.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        _particles ??= ShaderProgram.Load("Hidden/Particles", "effect.vs", "particle.fs");
        Rl.BeginShaderMode(_particles.Native);
        Rlgl.DisableDepthMask();
        var draws = 0;
        foreach (var (ps, _) in _systems)
        {
            _quads.Clear();
            ps.BuildBillboards(cam, _quads);
            var mat = ps.material is { } m && EngineObject.Alive(m) ? m : null;
            var hasTexture = _renderer.Textures.TryGet(mat?.mainTexture, out var native);
            var tint = mat is null ? Color.white : mat.HasProperty("_TintColor") ? mat.GetColor("_TintColor") : mat.color;
            var additive = mat?.shader?.name.Contains("Additive", StringComparison.OrdinalIgnoreCase) == true;
            _particles.Set(_particles.Location(SoftId), hasTexture ? 0f : 1f);
            Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(hasTexture ? native.Id : _renderer.WhiteTextureId);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            for (var k = 0; k + 3 < _quads.Count; k += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                for (var j = 0; j < 4; j++)
                {
                    var v = _quads[k + j];
                    Emit(v.position, v.uv, v.color, tint);
                }
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            draws++;
        }

        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rl.EndShaderMode();
        Rlgl.EnableDepthMask();
        return draws;
    }

    private static void Emit(Vector3 p, Vector2 uv, Color32 c, Color tint)
    {
        Rlgl.Color4ub(Scale(c.r, tint.r), Scale(c.g, tint.g), Scale(c.b, tint.b), Scale(c.a, tint.a));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Scale(byte v, float f) => (byte)Math.Clamp((int)MathF.Round(v * f), 0, 255);

    public void Dispose()
    {
        _particles?.Dispose();
        _particles = null;
    }
}
