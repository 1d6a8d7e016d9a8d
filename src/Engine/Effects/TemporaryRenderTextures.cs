/*
 * Lends render textures and takes them back for reuse. Get moves a matching texture from the free
 * lists to the lent table, or creates one; Release moves it back, stamped with the current frame
 * count. An end-of-frame callback, installed by the first Get, advances that count and destroys
 * textures left idle too long.
 */
namespace Calderwynfield.Engine;

/// <summary>
/// The pool behind <c>RenderTexture.GetTemporary</c>: free textures are kept by size, depth bits and format, and
/// ones nobody asked for during <see cref="IdleFramesBeforeFree"/> frames are destroyed.
/// </summary>
public static class TemporaryRenderTextures
{
    /// <summary>Frames a free texture may sit unused before it is destroyed.</summary>
    public const int IdleFramesBeforeFree = 30;

    private readonly record struct Key(int Width, int Height, int Depth, RenderTextureFormat Format);

    private readonly record struct FreeEntry(RenderTexture Texture, int ReleasedAtFrame);

    private static readonly Dictionary<Key, List<FreeEntry>> Free = new();
    /// <summary>
    /// Keyed by object identity; the stored key sends a texture back to the list it was lent for,
    /// whatever happens to its properties meanwhile.
    /// </summary>
    private static readonly Dictionary<RenderTexture, Key> Lent = new(ReferenceEqualityComparer.Instance);
    private static IDisposable? _hook;
    private static int _frame;

    static TemporaryRenderTextures() => EngineReset.Register(Reset);

    /// <summary>Textures made by the pool so far (since the last engine reset).</summary>
    public static int CreatedCount { get; private set; }

    /// <summary>Textures lent out and not yet returned.</summary>
    public static int LentCount => Lent.Count;

    /// <summary>Textures waiting in the pool.</summary>
    public static int FreeCount
    {
        get
        {
            var n = 0;
            foreach (var list in Free.Values)
            {
                n += list.Count;
            }

            return n;
        }
    }

    /// <summary>True while the texture is lent out by the pool.</summary>
    public static bool IsLent(RenderTexture? texture) => texture is not null && Lent.ContainsKey(texture);

    internal static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Temporary render texture size {width}x{height} must be at least 1x1.");
        }

        EnsureHooked();
        // Rounded before the key is built, so requests for 10 and 16 bits share a list; anything
        // above 16 becomes 24, zero or less means no depth.
        depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        var key = new Key(width, height, depth, format);
        RenderTexture? texture = null;
        if (Free.TryGetValue(key, out var list))
        {
            // Takes the most recently returned texture first, which lets surplus ones age out, and
            // drops entries destroyed while they waited.
            while (list.Count > 0 && texture is null)
            {
                var entry = list[^1];
                list.RemoveAt(list.Count - 1);
                if (EngineObject.Alive(entry.Texture))
                {
                    texture = entry.Texture;
                }
            }
        }

        if (texture is null)
        {
            texture = new RenderTexture(width, height, depth) { name = $"Temporary {width}x{height} {format}" };
            texture.format = format;
            CreatedCount++;
        }

        // Set on every loan because the previous borrower may have changed them. Nothing here
        // clears the pixels, so a borrower must not count on an empty image.
        texture.filterMode = FilterMode.Bilinear;
        texture.wrapMode = TextureWrapMode.Clamp;
        Lent[texture] = key;
        return texture;
    }

    internal static void Release(RenderTexture? texture)
    {
        // Removing the entry is also the ownership test: a second return finds nothing and cannot
        // put the same texture in the pool twice.
        if (texture is null || !Lent.Remove(texture, out var key))
        {
            return;
        }

        if (!EngineObject.Alive(texture))
        {
            return;
        }

        if (!Free.TryGetValue(key, out var list))
        {
            list = new List<FreeEntry>();
            Free[key] = list;
        }

        list.Add(new FreeEntry(texture, _frame));
    }

    private static void EnsureHooked() => _hook ??= FrameHooks.Add(FramePhase.EndOfFrame, EndOfFrame, 1000);

    private static void EndOfFrame()
    {
        _frame++;
        foreach (var list in Free.Values)
        {
            // Runs backwards so that removing an entry does not shift those still to be visited.
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var entry = list[i];
                // A texture released at frame 10 survives frame 40 (30 idle) and goes at frame 41.
                if (_frame - entry.ReleasedAtFrame > IdleFramesBeforeFree || !EngineObject.Alive(entry.Texture))
                {
                    list.RemoveAt(i);
                    EngineObject.DestroyImmediate(entry.Texture);
                }
            }
        }
    }

    /// <summary>
    /// Forgets textures without destroying them; one lent before the reset is ignored when
    /// returned. Clearing the hook makes the next Get register the callback again.
    /// </summary>
    private static void Reset()
    {
        _hook = null;
        Free.Clear();
        Lent.Clear();
        CreatedCount = 0;
        _frame = 0;
    }
}
