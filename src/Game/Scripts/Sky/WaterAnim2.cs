using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.Sky;

/// <summary>
/// Flips the water surface through a sequence of textures (and, with <see cref="NormalMapOn"/>, their normal maps)
/// at <see cref="fps"/> frames a second, on the object's own material instance.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class WaterAnim2 : Behaviour
{
    public static readonly int BumpMapId = Shader.PropertyToID("_BumpMap");

    public Texture[] Textures = [];
    public Texture[] NormalTextures = [];
    public bool NormalMapOn;
    public int fps = 8;

    /// <summary>The current frame.</summary>
    public int counter;

    private Renderer? _renderer;
    private bool _warned;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (fps <= 0)
        {
            // Without a frame rate the surface keeps its first frame.
            Debug.LogWarning($"[WaterAnim2] fps must be above 0, not {fps}; the water stands still.", this);
            return;
        }

        InvokeRepeating(Increment, 0f, 1f / fps, nameof(Increment));
    }

    /// <summary>The next frame, back to 0 after the last texture.</summary>
    public void Increment()
    {
        counter++;
        if (counter >= Textures.Length)
        {
            counter = 0;
        }
    }

    protected override void Update()
    {
        if (_renderer is null || !EngineObject.Alive(_renderer) || Textures.Length == 0 || _renderer.material is not { } material)
        {
            return;
        }

        var frame = Math.Clamp(counter, 0, Textures.Length - 1);
        material.mainTexture = Textures[frame];
        if (NormalMapOn)
        {
            if (frame < NormalTextures.Length)
            {
                material.SetTexture(BumpMapId, NormalTextures[frame]);
            }
            else if (!_warned)
            {
                _warned = true;
                Debug.LogWarning($"[WaterAnim2] {NormalTextures.Length} normal maps for {Textures.Length} textures; frames without one keep the last.", this);
            }
        }
    }
}
