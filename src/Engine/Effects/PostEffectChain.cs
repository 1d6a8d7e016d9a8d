namespace Calderwynfield.Engine;

/// <summary>
/// Runs a camera's post effects: the enabled <see cref="IImageEffect"/> behaviours on the camera's object that do
/// not just pass their input through, in component order, each reading the previous one's output. Intermediate images are temporary render textures of
/// the source's size and format, returned as soon as the next effect has read them.
/// </summary>
public static class PostEffectChain
{
    private static readonly List<IImageEffect> Found = new();
    private static readonly Stack<List<IImageEffect>> Lists = new();
    private static readonly HashSet<Type> WarnedSilent = new();

    static PostEffectChain() => EngineReset.Register(static () =>
    {
        Found.Clear();
        Lists.Clear();
        WarnedSilent.Clear();
    });

    /// <summary>
    /// True when the camera has at least one enabled effect that does more than copy its input (the renderer then
    /// draws it off-screen first).
    /// </summary>
    public static bool HasActiveEffects(Camera? camera)
    {
        if (camera is null || !EngineObject.Alive(camera))
        {
            return false;
        }

        camera.gameObject.GetComponents(Found);
        foreach (var e in Found)
        {
            if (IsRunning(e))
            {
                Found.Clear();
                return true;
            }
        }

        Found.Clear();
        return false;
    }

    /// <summary>
    /// Draws one camera the way the frame needs it: straight into its target when it has no effects and (for the
    /// screen) the render scale is 1; otherwise into a temporary texture (at the render scale when drawing to the
    /// screen, at the target's size otherwise), which the effect chain then turns into the target, scaling up to
    /// the screen bilinearly. <paramref name="drawScene"/> draws the 3D scene of the camera into the texture it
    /// is given (null: the camera's own target). Answers the number of effects that ran.
    /// </summary>
    public static int DrawCamera(Camera camera, Action<Camera, RenderTexture?> drawScene)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(drawScene);
        var target = camera.targetTexture is { } t && EngineObject.Alive(t) ? t : null;
        var scaled = target is null && !RenderScale.IsNative;
        if (!scaled && !HasActiveEffects(camera))
        {
            drawScene(camera, target);
            return 0;
        }

        var (w, h) = target is null ? RenderScale.Scale(camera.pixelWidth, camera.pixelHeight) : (target.width, target.height);
        var image = RenderTexture.GetTemporary(w, h, 24, target?.format ?? RenderTextureFormat.Default);
        try
        {
            drawScene(camera, image);
            return Render(camera, image, target);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(image);
        }
    }

    /// <summary>
    /// Turns the camera's rendered image <paramref name="source"/> into <paramref name="destination"/> (null: the
    /// screen). With no enabled effect the image is copied, without a temporary. An effect that throws is logged
    /// and one that leaves its destination unwritten is warned about once per type; either way its input is copied
    /// through so the frame still shows. Answers the number of effects that ran.
    /// </summary>
    public static int Render(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(source);
        var running = Lists.Count > 0 ? Lists.Pop() : new List<IImageEffect>();
        try
        {
            return Render(camera, source, destination, running);
        }
        finally
        {
            running.Clear();
            Lists.Push(running);
        }
    }

    private static int Render(Camera camera, RenderTexture source, RenderTexture? destination, List<IImageEffect> running)
    {
        if (EngineObject.Alive(camera))
        {
            camera.gameObject.GetComponents(Found);
            foreach (var e in Found)
            {
                if (IsRunning(e))
                {
                    running.Add(e);
                }
            }

            Found.Clear();
        }

        if (running.Count == 0)
        {
            Graphics.Blit(source, destination);
            return 0;
        }

        var current = source;
        RenderTexture? held = null;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var effect = running[i];
            var last = i == count - 1;
            var target = last ? destination : RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
            Graphics.Watch(target);
            var failed = false;
            try
            {
                effect.OnRenderImage(current, target);
            }
            catch (Exception ex)
            {
                failed = true;
                Debug.LogException(ex, effect as EngineObject);
            }

            var writes = Graphics.EndWatch();
            if (writes == 0)
            {
                if (!failed && WarnedSilent.Add(effect.GetType()))
                {
                    Debug.LogWarning($"{effect.GetType().Name} did not write its destination; its input is shown unchanged.", effect as EngineObject);
                }

                Graphics.Blit(current, target);
            }

            RenderTexture.ReleaseTemporary(held);
            held = last ? null : target;
            if (!last)
            {
                current = target!;
            }
        }

        return count;
    }

    private static bool IsRunning(IImageEffect effect) => effect is Behaviour { isActiveAndEnabled: true } && !effect.PassesThrough;
}
