using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>Shared helpers of the image effects: finding shaders by name and making and dropping their materials.</summary>
internal static class EffectMaterials
{
    /// <summary>
    /// The assigned shader, else the one known under <paramref name="name"/>. A name the renderer does not run is
    /// still known (as an unsupported shader with <paramref name="passes"/> passes), so the effect copies quietly.
    /// </summary>
    public static Shader Resolve(Shader? assigned, string name, int passes) =>
        assigned is not null && EngineObject.Alive(assigned) ? assigned : Shader.Register(name, passes);

    /// <summary>True when the shader exists and the renderer can run it.</summary>
    public static bool IsUsable(Shader? shader) => shader is not null && EngineObject.Alive(shader) && shader.isSupported;

    /// <summary>The material, made from the shader when missing (never saved with the scene); null when the shader cannot run.</summary>
    public static Material? Ensure(ref Material? material, Shader? shader)
    {
        if (material is not null && EngineObject.Alive(material))
        {
            return material;
        }

        material = IsUsable(shader) ? new Material(shader!) { name = shader!.name + " (effect)" } : null;
        return material;
    }

    /// <summary>Destroys the material at once and forgets it.</summary>
    public static void Drop(ref Material? material)
    {
        if (material is not null && EngineObject.Alive(material))
        {
            EngineObject.DestroyImmediate(material);
        }

        material = null;
    }
}
