using System.Numerics;
using System.Runtime.CompilerServices;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World.Building;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Gives a processing station its presentation: a conveyor belt on the machine table whose texture scrolls, the
/// machine's loop, contact and one-shot sound sources, sawdust while it works, sparks where the blade meets the wood,
/// a puff from the hood, a level label over the front and a yard lamp on a post, with the controller that drives them.
/// </summary>
internal static class StationPresentationBuilder
{
    /// <summary>How far the belt's texture moves per second at speed 1 (UV units, toward the station's back).</summary>
    public const float BeltScrollSpeed = 0.15f;

    /// <summary>The stations' shared presentation tuning, with the generated clips as its defaults.</summary>
    public static readonly ConfigFile<WoodProcessingStationPresentationConfig> PresentationConfigFile =
        ConfigFile.Of<WoodProcessingStationPresentationConfig>("WoodProcessing/StationPresentationConfig", c =>
        {
            c.InputCapturedClip = SoundLibrary.Get(StationSounds.InputCaptured);
            c.ProcessingStartedClip = SoundLibrary.Get(StationSounds.ProcessingStarted);
            c.OutputSpawnedClip = SoundLibrary.Get(StationSounds.OutputSpawned);
            c.InputDestroyedClip = SoundLibrary.Get(StationSounds.InputDestroyed);
            c.MoveToStorageStartedClip = SoundLibrary.Get(StationSounds.MoveToStorageStarted);
            c.OutputPlacedAtExitClip = SoundLibrary.Get(StationSounds.OutputPlacedAtExit);
            c.OutputPlacedToStorageClip = SoundLibrary.Get(StationSounds.OutputPlacedToStorage);
            c.ProcessingFinishedClip = SoundLibrary.Get(StationSounds.ProcessingFinished);
        });

    private static readonly Color Steel = new(0.3f, 0.31f, 0.33f);
    private static readonly Color LampGlow = new(1f, 0.82f, 0.5f);

    private static readonly ConditionalWeakTable<WorldAssets, Material> SharedConveyors = new();

    /// <summary>The conveyor material the stations of one map share (each belt gets its own copy when its controller wakes).</summary>
    public static Material SharedConveyorMaterial(WorldAssets assets) => SharedConveyors.GetValue(assets, CreateConveyorMaterial);

    /// <summary>A new conveyor material: a slatted belt texture with its ridges' normals, scrolling toward the station's back.</summary>
    public static Material CreateConveyorMaterial(WorldAssets? assets)
    {
        var material = Own(assets, new Material(Shader.Find(Shader.ScrollingTextureName)!) { name = "Conveyor belt" });
        material.mainTexture = Own(assets, BeltTexture());
        material.SetTexture(WoodProcessingStationPresentationController.BumpTextureName, Own(assets, BeltNormals()));
        material.mainTextureScale = new Vector2(1f, 3f);
        material.SetTextureScale(WoodProcessingStationPresentationController.BumpTextureName, new Vector2(1f, 3f));
        material.SetVector(WoodProcessingStationPresentationController.ConveyorScrollSpeedPropertyId, new Vector4(0f, BeltScrollSpeed, 0f, 0f));
        material.SetFloat(WoodProcessingStationPresentationController.ConveyorScrollEnabledPropertyId, 0f);
        return material;
    }

    /// <summary>Builds the presentation under the station's object and its working model; call before the station wakes.</summary>
    public static WoodProcessingStationPresentationController Build(WoodProcessingStationBase station, Transform workingModel,
        Material conveyor, Material bodyMaterial, WorldAssets? assets)
    {
        var root = station.transform;
        var belt = new GameObject("Conveyor belt");
        belt.transform.SetParent(workingModel, false);
        belt.transform.localPosition = new Vector3(0f, 1.25f, 0f);
        belt.AddComponent<MeshFilter>().sharedMesh = Own(assets, BeltMesh(0.42f, 1.28f));
        belt.AddComponent<MeshRenderer>().sharedMaterial = conveyor;

        var loop = Source(root, "Machine loop", new Vector3(0f, 1.5f, 0f), 0.7f, true);
        loop.clip = SoundLibrary.Get(StationSounds.MachineLoop);
        var contact = Source(root, "Contact sound", new Vector3(0f, 1.35f, 0f), 0.6f, true);
        contact.clip = SoundLibrary.Get(StationSounds.ContactLoop);
        var oneShot = Source(root, "Station sounds", new Vector3(0f, 1.4f, 0.6f), 0.9f, false);

        var sawdust = Sawdust(root, new Vector3(0f, 1.3f, -0.2f));
        var sparks = Sparks(root, new Vector3(0.45f, 1.45f, 0.25f));
        var puff = Puff(root, new Vector3(0f, 2.25f, 0f));

        var label = new GameObject("Level label");
        label.transform.SetParent(root, false);
        label.transform.localPosition = new Vector3(0f, 2.5f, 0.4f);
        label.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var text = label.AddComponent<TextMesh>();
        text.fontSize = 40;
        text.characterSize = 0.05f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.color = new Color(0.98f, 0.92f, 0.6f);
        label.SetActive(false);

        var lamp = Lamp(workingModel, assets, bodyMaterial);

        var controller = root.gameObject.AddComponent<WoodProcessingStationPresentationController>();
        controller.Configure(station, PresentationConfigFile.Asset, text, conveyor, lamp);
        controller.ConfigureAudio(loop, loop.clip, contact, oneShot);
        controller.ConfigureEffects(sawdust, sparks, puff);
        return controller;
    }

    private static AudioSource Source(Transform root, string name, Vector3 at, float volume, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = at;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        source.volume = volume;
        source.spatialBlend = 1f;
        source.minDistance = 3f;
        source.maxDistance = 35f;
        return source;
    }

    /// <summary>Pale sawdust drifting off the blade while the wood is worked.</summary>
    private static ParticleSystem Sawdust(Transform root, Vector3 at)
    {
        var fx = Particles(root, "Sawdust", at, Quaternion.Euler(-90f, 0f, 0f));
        fx.main.startLifetime = new ParticleRange(0.6f, 1.1f);
        fx.main.startSpeed = new ParticleRange(0.4f, 1.1f);
        fx.main.startSize = new ParticleRange(0.02f, 0.05f);
        fx.main.startColor = new Color(0.86f, 0.74f, 0.52f);
        fx.main.gravityModifier = 0.4f;
        fx.emission.rateOverTime = 40f;
        fx.shape.angle = 50f;
        fx.shape.radius = 0.15f;
        return fx;
    }

    /// <summary>Orange sparks thrown off where the blade meets the wood.</summary>
    private static ParticleSystem Sparks(Transform root, Vector3 at)
    {
        // Thrown up and out toward the station's front, past the side of the wood being worked.
        var fx = Particles(root, "Sparks", at, Quaternion.Euler(-50f, 30f, 0f));
        fx.main.startLifetime = new ParticleRange(0.3f, 0.6f);
        fx.main.startSpeed = new ParticleRange(2.5f, 4.5f);
        fx.main.startSize = new ParticleRange(0.03f, 0.06f);
        fx.main.startColor = new Color(1f, 0.7f, 0.2f);
        fx.main.gravityModifier = 1.2f;
        fx.emission.rateOverTime = 140f;
        fx.shape.angle = 30f;
        fx.shape.radius = 0.05f;
        fx.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(new Color(1f, 0.9f, 0.45f), 0f), new GradientColorKey(new Color(0.9f, 0.3f, 0.05f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        fx.colorOverLifetime.color = fade;
        return fx;
    }

    /// <summary>A grey puff rising from the hood while the station is in its processing state.</summary>
    private static ParticleSystem Puff(Transform root, Vector3 at)
    {
        var fx = Particles(root, "Hood puff", at, Quaternion.Euler(-90f, 0f, 0f));
        fx.main.startLifetime = new ParticleRange(1f, 1.6f);
        fx.main.startSpeed = new ParticleRange(0.3f, 0.6f);
        fx.main.startSize = new ParticleRange(0.12f, 0.25f);
        fx.main.startColor = new Color(0.7f, 0.68f, 0.64f, 0.6f);
        fx.emission.rateOverTime = 6f;
        fx.shape.angle = 15f;
        fx.shape.radius = 0.2f;
        return fx;
    }

    private static ParticleSystem Particles(Transform root, string name, Vector3 at, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.loop = true;
        fx.main.duration = 1f;
        fx.main.maxParticles = 200;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        return fx;
    }

    /// <summary>The yard lamp: a post at the station's front right corner (with the working model) and its lit head (the lamp object).</summary>
    private static GameObject Lamp(Transform workingModel, WorldAssets? assets, Material bodyMaterial)
    {
        var post = new GameObject("Lamp post");
        post.transform.SetParent(workingModel, false);
        post.transform.localPosition = new Vector3(1.9f, 0f, 1.3f);
        var mesh = new ColoredMeshBuilder();
        mesh.Box(new Vector3(0f, 1.4f, 0f), new Vector3(0.05f, 1.4f, 0.05f), Quaternion.Identity, Steel);
        mesh.Box(new Vector3(-0.25f, 2.78f, 0f), new Vector3(0.3f, 0.03f, 0.04f), Quaternion.Identity, Steel);
        mesh.Box(new Vector3(-0.5f, 2.7f, 0f), new Vector3(0.12f, 0.06f, 0.12f), Quaternion.Identity, Steel);
        if (mesh.ToMesh("Station lamp post") is { } postMesh)
        {
            post.AddComponent<MeshFilter>().sharedMesh = Own(assets, postMesh);
            post.AddComponent<MeshRenderer>().sharedMaterial = bodyMaterial;
        }

        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(post.transform, false);
        lamp.transform.localPosition = new Vector3(-0.5f, 2.62f, 0f);
        var glow = Own(assets, new Material(Shader.Find(Shader.VertexLitName)!) { name = "Station lamp" });
        glow.color = new Color(0.3f, 0.3f, 0.3f);
        glow.SetColor("_EmissionColor", LampGlow);
        var bulb = new ColoredMeshBuilder();
        bulb.Box(Vector3.Zero, new Vector3(0.09f, 0.03f, 0.09f), Quaternion.Identity, Color.white);
        if (bulb.ToMesh("Station lamp bulb") is { } bulbMesh)
        {
            lamp.AddComponent<MeshFilter>().sharedMesh = Own(assets, bulbMesh);
            lamp.AddComponent<MeshRenderer>().sharedMaterial = glow;
        }

        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = LampGlow;
        light.intensity = 1.6f;
        light.range = 9f;
        lamp.SetActive(false);
        return lamp;
    }

    /// <summary>The belt: the top face of a thin slab over the table, its V running along the station's Z (front to back).</summary>
    private static Mesh BeltMesh(float halfWidth, float halfLength)
    {
        var mesh = new Mesh("Conveyor belt");
        var h = 0.015f;
        mesh.SetVertices([
            new Vector3(-halfWidth, h, halfLength), new Vector3(halfWidth, h, halfLength),
            new Vector3(halfWidth, h, -halfLength), new Vector3(-halfWidth, h, -halfLength),
        ]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetUVs([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)]);
        mesh.SetTangents([new Vector4(1f, 0f, 0f, 1f), new Vector4(1f, 0f, 0f, 1f), new Vector4(1f, 0f, 0f, 1f), new Vector4(1f, 0f, 0f, 1f)]);
        mesh.SetTriangles(FacingUp([0, 1, 2, 0, 2, 3], mesh.vertices), 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Winds each triangle to show toward +Y.</summary>
    private static int[] FacingUp(int[] triangles, Vector3[] v)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var n = Vector3.Cross(v[triangles[i + 1]] - v[triangles[i]], v[triangles[i + 2]] - v[triangles[i]]);
            if (n.Y < 0f)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }
        }

        return triangles;
    }

    /// <summary>Dark rubber with pale cross slats, so its motion shows.</summary>
    private static Texture2D BeltTexture()
    {
        const int size = 32;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var slat = y % 8 < 2;
                var edge = x < 2 || x >= size - 2;
                pixels[y * size + x] = slat ? new Color32(150, 146, 138, 255) : edge ? new Color32(60, 60, 62, 255) : new Color32(38, 38, 40, 255);
            }
        }

        var texture = new Texture2D(size, size) { name = "Conveyor belt" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Normals of ridges along the slats of <see cref="BeltTexture"/>.</summary>
    private static Texture2D BeltNormals()
    {
        const int size = 32;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            var tilt = (y % 8) switch { 0 => -0.6f, 1 => 0.6f, _ => 0f };
            var n = Vector3.Normalize(new Vector3(0f, tilt, 1f));
            var c = new Color32((byte)((n.X * 0.5f + 0.5f) * 255), (byte)((n.Y * 0.5f + 0.5f) * 255), (byte)((n.Z * 0.5f + 0.5f) * 255), 255);
            for (var x = 0; x < size; x++)
            {
                pixels[y * size + x] = c;
            }
        }

        var texture = new Texture2D(size, size) { name = "Conveyor belt normals" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static T Own<T>(WorldAssets? assets, T asset) where T : EngineObject => assets is null ? asset : assets.Own(asset);
}
