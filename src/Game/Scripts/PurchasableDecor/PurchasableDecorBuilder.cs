/*
 * Turns the configured decorations into scene objects and hands them back as one searchable list.
 * Build walks Placement, pairs each id with its configuration and its map site, and passes the
 * pair to BuildDecoration. That picks the model method for the id; the method adds meshes, lights,
 * sounds, particles and animations through Parts and returns the size of the collider. One Kit
 * serves the whole run, so the plain and ghost materials are shared between decorations. The
 * lights, sounds and animators are created disabled and the particles do not play on awake, so a
 * new decoration stays quiet until PurchasableDecorObject, which receives them, switches them on.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems.Sound;
using Calderwynfield.World;
using Calderwynfield.World.Building;

namespace Calderwynfield.PurchasableDecor;

/// <summary>The decorations of the game scene on their sites (shared by <see cref="PurchasableDecorFeature"/>).</summary>
public sealed class PurchasableDecorations
{
    /// <summary>
    /// Keeps the given list itself, without a copy. Build fills it in the order of Placement,
    /// leaving out entries it had to skip, so an index here is not a site number.
    /// </summary>
    internal PurchasableDecorations(IReadOnlyList<PurchasableDecorObject> all) => All = all;

    /// <summary>Every decoration, in the order of <see cref="PurchasableDecorFeature.Files"/>.</summary>
    public IReadOnlyList<PurchasableDecorObject> All { get; }

    /// <summary>The decoration of that configuration id, or none.</summary>
    public PurchasableDecorObject? Find(string id) => All.FirstOrDefault(d => d.Config?.Id == id);
}

/// <summary>
/// Builds the decorations: each on its decoration site of the map, on the interactable layer, with the collider the
/// look rays hit, an outline, the ghost materials and the parts that come alive once it is bought. Two stand by
/// the plaza, four at the corners of the house plot.
/// </summary>
public static class PurchasableDecorBuilder
{
    /// <summary>The translucent pale blue a ghost wears.</summary>
    public static readonly Color GhostColor = new(0.6f, 0.85f, 1f, 0.42f);

    /// <summary>The translucent gold a ghost for an advertisement wears.</summary>
    public static readonly Color RewardedGhostColor = new(1f, 0.82f, 0.4f, 0.45f);

    /// <summary>
    /// These colours go into the vertices of the meshes, not into a material, which is why models
    /// of different colours can share Kit.Plain.
    /// </summary>
    private static readonly Color Iron = new(0.16f, 0.17f, 0.18f);
    private static readonly Color Wood = new(0.55f, 0.37f, 0.22f);
    private static readonly Color DarkWood = new(0.36f, 0.24f, 0.15f);
    private static readonly Color Stone = new(0.62f, 0.6f, 0.56f);
    private static readonly Color DarkStone = new(0.45f, 0.44f, 0.42f);
    private static readonly Color Lamplight = new(1f, 0.86f, 0.55f);

    /// <summary>Which decoration stands on which numbered decoration site.</summary>
    public static IReadOnlyList<(string Id, int Site)> Placement { get; } =
    [
        ("Decor_GardenWindmill", 1), ("Decor_FirePit", 2), ("Decor_Birdhouse", 3), ("Decor_Fountain", 4),
        ("Decor_PlazaLamp", 5), ("Decor_FlowerBench", 6),
    ];

    /// <summary>Every configured decoration on its site, under the map's root.</summary>
    public static PurchasableDecorations Build(BuiltWorld world, IEnumerable<PurchasableDecorConfig> configs)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Runs before any decoration is made, because BuildDecoration and Parts.Mesh put their
        // objects on GameLayers.Interactable.
        GameLayers.Define();
        // May be null when the world's root carries no WorldAssets; Kit accepts that and then
        // registers nothing.
        var assets = world.Root.GetComponent<WorldAssets>();
        var root = new GameObject("Purchasable decorations");
        root.transform.SetParent(world.Root.transform, false);
        var kit = new Kit(assets);
        var built = new List<PurchasableDecorObject>();
        // Null configurations are dropped. Two with the same id make ToDictionary throw, so ids
        // must be unique, and they are compared with exact case.
        var byId = configs.Where(c => c is not null).ToDictionary(c => c.Id, StringComparer.Ordinal);
        foreach (var (id, number) in Placement)
        {
            // Placement drives the loop: an entry without a configuration or without its site on
            // the map is skipped quietly, and a configuration whose id is not in Placement is
            // never built.
            if (!byId.TryGetValue(id, out var config) || !world.Layout.TryGet(WorldSiteNames.Decoration(number), out var site))
            {
                continue;
            }

            var position = site.Position;
            // The reference can be set while the engine object is already destroyed, hence the
            // second test. Without a living terrain the decoration keeps the height stored in its
            // site.
            if (world.Terrain is { } terrain && EngineObject.Alive(terrain))
            {
                position.Y = terrain.SampleHeight(position);
            }

            // The look is the id itself, so the strings in Placement must match the cases in
            // BuildDecoration.
            built.Add(BuildDecoration(root.transform, id, config, position, FacingYaw(world.Layout, site), kit));
        }

        return new PurchasableDecorations(built);
    }

    /// <summary>A decoration faces the place it decorates: the house plot, or the plaza when that is nearer.</summary>
    private static float FacingYaw(WorldLayout layout, WorldSite site)
    {
        var house = layout.Get(WorldSiteNames.HousePlot).Position;
        var plaza = layout.Get(WorldSiteNames.PlayerSpawn).Position;
        // Compares straight-line distances, height included. A tie goes to the plaza, for which
        // the player's spawn site stands in.
        var target = Vector3.Distance(site.Position, house) < Vector3.Distance(site.Position, plaza) ? house : plaza;
        var to = target - site.Position;
        // X comes before Z so that the angle is a yaw counted from +Z towards +X: a target
        // straight along +Z gives 0 degrees, one along +X gives 90 and one along -X gives -90.
        // Height plays no part here.
        return MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
    }

    /// <summary>One decoration of the given look at a place, facing <paramref name="yawDegrees"/>.</summary>
    internal static PurchasableDecorObject BuildDecoration(Transform parent, string look, PurchasableDecorConfig? config, Vector3 position,
        float yawDegrees, Kit kit)
    {
        var go = new GameObject(look) { layer = GameLayers.Interactable };
        // Stays inactive while it is assembled, so the components added below are fully configured
        // before the object goes live at the end of the method.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        // Set after parenting, and as a world pose, so the decoration lands on the given position
        // whatever the parent's own transform is.
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yawDegrees, 0f));
        var parts = new Parts(go.transform, kit);
        // The model method fills the lists in parts and returns the full width, height and depth
        // of the collider. Any look not named here becomes a fountain; "Decor_Fountain" itself
        // relies on that default, so a misspelt look shows a fountain instead of failing.
        var size = look switch
        {
            "Decor_PlazaLamp" => PlazaLamp(parts),
            "Decor_FlowerBench" => FlowerBench(parts),
            "Decor_GardenWindmill" => GardenWindmill(parts),
            "Decor_FirePit" => FirePit(parts),
            "Decor_Birdhouse" => Birdhouse(parts),
            _ => Fountain(parts),
        };

        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // Models stand with their base at the origin, so the box is raised by half its height: a
        // lamp 3.2 high gets its centre at 1.6 and the box starts at the ground.
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = new Color(1f, 0.93f, 0.55f);
        outline.OutlineWidth = 3f;
        outline.enabled = false;
        var decor = go.AddComponent<PurchasableDecorObject>();
        decor.Configure(InteractableTypes.PurchasableDecor, box, outline);
        // Must follow the model method, since the lists are copied here as they stand; a part
        // added to Parts later would never be switched on. The configuration may be null, which
        // Find allows for.
        decor.ConfigureDecor(config, go.transform, kit.Ghost, kit.RewardedGhost, [.. parts.Sounds], [.. parts.Animators], [.. parts.Effects], [.. parts.Lights]);
        go.SetActive(true);
        return decor;
    }

    /// <summary>A cast-iron lamp post with a glass lantern; bought, the lantern glows and lights the plaza.</summary>
    private static Vector3 PlazaLamp(Parts p)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        // Each point is a radius and a height, from the ground upwards; the closing radius of 0
        // shuts the top of the post.
        ReadOnlySpan<Vector2> post = [new(0.16f, 0f), new(0.16f, 0.2f), new(0.1f, 0.28f), new(0.06f, 0.5f), new(0.05f, 2.5f), new(0.08f, 2.56f), new(0f, 2.58f)];
        b.Lathe(Vector3.Zero, post, 10, 0f, Iron, false);
        // The second vector of a box fits half its extent: the topmost box, centred at 3.12 with
        // 0.07, ends at 3.19, just inside the collider height of 3.2.
        b.Box(new Vector3(0f, 3.02f, 0f), new Vector3(0.2f, 0.03f, 0.2f), id, Iron);
        b.Box(new Vector3(0f, 3.12f, 0f), new Vector3(0.12f, 0.07f, 0.12f), id, Iron);
        b.Box(new Vector3(0f, 2.6f, 0f), new Vector3(0.17f, 0.02f, 0.17f), id, Iron);
        foreach (var (x, z) in new[] { (-0.15f, -0.15f), (0.15f, -0.15f), (-0.15f, 0.15f), (0.15f, 0.15f) })
        {
            b.Box(new Vector3(x, 2.8f, z), new Vector3(0.015f, 0.2f, 0.015f), id, Iron);
        }

        p.Mesh("Post", b, p.Kit.Plain);
        // The glass is a mesh of its own because it needs another material than the post. It is
        // plain white, so its colour comes from the Lamplight material.
        var glass = new ColoredMeshBuilder();
        glass.Box(new Vector3(0f, 2.8f, 0f), new Vector3(0.14f, 0.19f, 0.14f), id, Color.white);
        p.Mesh("Lantern", glass, p.Kit.Glowing("Lantern glass", Lamplight));
        p.Light(new Vector3(0f, 2.8f, 0f), Lamplight, 1.8f, 10f);
        return new Vector3(0.5f, 3.2f, 0.5f);
    }

    /// <summary>A wooden bench between two boxes of flowers, with butterflies about it once bought.</summary>
    private static Vector3 FlowerBench(Parts p)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        for (var i = 0; i < 3; i++)
        {
            // The three slats lie at z -0.12, 0.01 and 0.14, which leaves a narrow gap between
            // neighbours.
            b.Box(new Vector3(0f, 0.45f, -0.12f + i * 0.13f), new Vector3(0.7f, 0.025f, 0.055f), id, Wood);
        }

        b.Box(new Vector3(0f, 0.72f, 0.2f), new Vector3(0.7f, 0.06f, 0.02f), Quaternion.Euler(-10f, 0f, 0f), Wood);
        b.Box(new Vector3(0f, 0.88f, 0.23f), new Vector3(0.7f, 0.06f, 0.02f), Quaternion.Euler(-10f, 0f, 0f), Wood);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            b.Box(new Vector3(x, 0.22f, -0.1f), new Vector3(0.04f, 0.22f, 0.04f), id, DarkWood);
            b.Box(new Vector3(x, 0.45f, 0.2f), new Vector3(0.04f, 0.45f, 0.04f), id, DarkWood);
        }

        Color[] petals = [new(0.92f, 0.3f, 0.35f), new(0.98f, 0.85f, 0.3f), new(0.75f, 0.45f, 0.9f), new(1f, 1f, 0.95f)];
        foreach (var side in new[] { -1f, 1f })
        {
            var cx = side * 1.05f;
            b.Box(new Vector3(cx, 0.2f, 0f), new Vector3(0.28f, 0.2f, 0.3f), id, DarkWood);
            b.Box(new Vector3(cx, 0.41f, 0f), new Vector3(0.25f, 0.02f, 0.27f), id, new Color(0.3f, 0.22f, 0.14f));
            for (var i = 0; i < 9; i++)
            {
                // Nine flowers fill a 3 by 3 grid: the remainder picks the column and the quotient
                // the row. Flower 5 is in column 2, row 1, so it stands at cx + 0.18 and z 0.
                var x = cx - 0.18f + (i % 3) * 0.18f;
                var z = -0.18f + (i / 3) * 0.18f;
                b.Box(new Vector3(x, 0.5f, z), new Vector3(0.012f, 0.09f, 0.012f), id, new Color(0.3f, 0.55f, 0.25f));
                // The right-hand box starts one colour further on, so the two boxes do not mirror
                // each other: flower 5 takes petal 1 on the left and petal 2 on the right. The
                // growing yaw keeps the heads from lining up.
                b.Box(new Vector3(x, 0.6f, z), new Vector3(0.05f, 0.03f, 0.05f), Quaternion.Euler(0f, i * 20f, 0f), petals[(i + (side > 0 ? 1 : 0)) % petals.Length]);
            }
        }

        p.Mesh("Bench", b, p.Kit.Plain);
        var flutter = p.Particles("Butterflies", new Vector3(0f, 0.9f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        flutter.main.startLifetime = new ParticleRange(2.5f, 4f);
        flutter.main.startSpeed = new ParticleRange(0.15f, 0.4f);
        flutter.main.startSize = new ParticleRange(0.06f, 0.1f);
        flutter.main.startColor = new Color(1f, 0.9f, 0.4f);
        // Enough for the steady flow: 2.5 a second living at most 4 seconds makes about 10 at
        // once. Raise this together with the rate or the lifetime, or the cap starts to hold back
        // new ones.
        flutter.main.maxParticles = 12;
        flutter.emission.rateOverTime = 2.5f;
        flutter.shape.shapeType = ParticleSystemShapeType.Sphere;
        flutter.shape.radius = 0.9f;
        return new Vector3(2.7f, 1f, 0.8f);
    }

    /// <summary>A small wooden windmill whose sails turn once bought.</summary>
    private static Vector3 GardenWindmill(Parts p)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        ReadOnlySpan<Vector2> tower = [new(0.55f, 0f), new(0.45f, 1.6f), new(0.38f, 1.9f)];
        b.Lathe(Vector3.Zero, tower, 8, 0.2f, new Color(0.88f, 0.84f, 0.74f), false);
        ReadOnlySpan<Vector2> cap = [new(0.45f, 1.9f), new(0.3f, 2.2f), new(0f, 2.45f)];
        b.Lathe(Vector3.Zero, cap, 8, 0.2f, new Color(0.62f, 0.24f, 0.18f), false);
        b.Box(new Vector3(0f, 0.35f, -0.52f), new Vector3(0.15f, 0.33f, 0.03f), Quaternion.Euler(-4f, 0f, 0f), DarkWood);
        b.Box(new Vector3(0f, 1.15f, -0.47f), new Vector3(0.1f, 0.1f, 0.02f), Quaternion.Euler(-4f, 0f, 0f), new Color(0.3f, 0.4f, 0.5f));
        p.Mesh("Tower", b, p.Kit.Plain);

        // The sails are modelled round their own origin and moved to the hub afterwards, so that
        // turning the object about Z spins them on the axle; inside the tower mesh they could not
        // move.
        var sails = new ColoredMeshBuilder();
        sails.Box(Vector3.Zero, new Vector3(0.08f, 0.08f, 0.08f), id, DarkWood);
        for (var i = 0; i < 4; i++)
        {
            var turn = Quaternion.Euler(0f, 0f, i * 90f);
            // The centre is turned as well as the box, so each arm reaches outwards from the hub.
            // With i = 1 the centre (0, 0.45, 0) moves to (-0.45, 0, 0).
            sails.Box(Vector3.Transform(new Vector3(0f, 0.45f, 0f), turn), new Vector3(0.025f, 0.45f, 0.02f), turn, DarkWood);
            // Offset by 0.09 sideways before the turn, so the cloth hangs on the same side of
            // every arm.
            sails.Box(Vector3.Transform(new Vector3(0.09f, 0.55f, 0f), turn), new Vector3(0.07f, 0.33f, 0.008f), turn, new Color(0.93f, 0.9f, 0.82f));
        }

        var hub = p.Mesh("Sails", sails, p.Kit.Plain);
        hub.transform.localPosition = new Vector3(0f, 1.95f, -0.55f);
        var clip = new AnimationClip { name = "Sails turning", loop = true };
        // The path must equal the name given to the mesh above. One full turn takes 5 seconds at
        // constant speed, and since -360 degrees looks the same as 0 the loop has no visible seam.
        clip.SetCurve("Sails", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, 5f, -360f));
        p.Animate(clip);
        // Covers the tower, whose cap ends at 2.45. The tips of the sails, up to about 1.95 + 0.9
        // = 2.85, reach beyond the collider.
        return new Vector3(1.2f, 2.5f, 1.2f);
    }

    /// <summary>A ring of stones round crossed logs; bought, a fire crackles in it and lights the ground.</summary>
    private static Vector3 FirePit(Parts p)
    {
        var b = new ColoredMeshBuilder();
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI * 2f / 10f;
            var at = new Vector3(MathF.Cos(a) * 0.62f, 0.1f, MathF.Sin(a) * 0.62f);
            // The negative yaw turns each stone's X side outwards along its radius. Stones are 36
            // degrees apart, and because their number is even the two greys alternate all the way
            // round: stone 9 is dark beside the light stone 0.
            b.Box(at, new Vector3(0.14f, 0.12f, 0.1f), Quaternion.Euler(0f, -a * (180f / MathF.PI), 0f), i % 2 == 0 ? Stone : DarkStone);
        }

        foreach (var yaw in new[] { 0f, 60f, 120f })
        {
            // Three logs at 60 degree steps cross in the middle, and the 12 degree tilt lifts one
            // end of each so that they look stacked.
            b.Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.05f, 0.05f, 0.38f), Quaternion.Euler(12f, yaw, 0f), DarkWood);
        }

        b.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.45f, 0.02f, 0.45f), Quaternion.Identity, new Color(0.18f, 0.16f, 0.15f));
        p.Mesh("Stones", b, p.Kit.Plain);
        // A quarter turn back about X points the emitter's local +Z straight up, which sends the
        // flames upwards. The fountain and the butterflies use the same rotation.
        var fire = p.Particles("Fire", new Vector3(0f, 0.15f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        fire.main.startLifetime = new ParticleRange(0.5f, 0.9f);
        fire.main.startSpeed = new ParticleRange(0.6f, 1.2f);
        fire.main.startSize = new ParticleRange(0.12f, 0.22f);
        fire.main.startColor = new Color(1f, 0.62f, 0.2f);
        // Above the steady count of 40 a second times at most 0.9 seconds, about 36, so the cap
        // does not thin the fire.
        fire.main.maxParticles = 60;
        fire.emission.rateOverTime = 40f;
        fire.shape.shapeType = ParticleSystemShapeType.Cone;
        fire.shape.angle = 12f;
        fire.shape.radius = 0.2f;
        fire.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        // Yellow cools to red over a particle's life, while the opacity holds at 0.8 until halfway
        // and then drops to 0, so flames fade out instead of vanishing at once.
        fade.SetKeys([new GradientColorKey(new Color(1f, 0.85f, 0.35f), 0f), new GradientColorKey(new Color(0.9f, 0.25f, 0.08f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        fire.colorOverLifetime.color = fade;
        p.Light(new Vector3(0f, 0.6f, 0f), new Color(1f, 0.6f, 0.3f), 1.5f, 7f);
        p.Sound(DecorSounds.FireCrackle, new Vector3(0f, 0.3f, 0f));
        return new Vector3(1.6f, 0.5f, 1.6f);
    }

    /// <summary>A birdhouse on a pole with a bird on its perch; bought, the bird bobs and sings.</summary>
    private static Vector3 Birdhouse(Parts p)
    {
        var b = new ColoredMeshBuilder();
        var id = Quaternion.Identity;
        b.Box(new Vector3(0f, 0.8f, 0f), new Vector3(0.04f, 0.8f, 0.04f), id, DarkWood);
        b.Box(new Vector3(0f, 1.8f, 0f), new Vector3(0.18f, 0.2f, 0.16f), id, new Color(0.85f, 0.72f, 0.45f));
        // The two roof boards lean against each other: tilted by 40 degrees either way, their
        // inner ends meet at x 0, about 2.15 high.
        b.Box(new Vector3(-0.1f, 2.07f, 0f), new Vector3(0.13f, 0.015f, 0.2f), Quaternion.Euler(0f, 0f, 40f), new Color(0.5f, 0.2f, 0.15f));
        b.Box(new Vector3(0.1f, 2.07f, 0f), new Vector3(0.13f, 0.015f, 0.2f), Quaternion.Euler(0f, 0f, -40f), new Color(0.5f, 0.2f, 0.15f));
        // The dark entrance stands slightly proud of the front wall, which lies at z -0.16; level
        // with the wall, the two surfaces would flicker.
        b.Box(new Vector3(0f, 1.84f, -0.165f), new Vector3(0.05f, 0.05f, 0.005f), id, new Color(0.1f, 0.08f, 0.06f));
        b.Box(new Vector3(0f, 1.7f, -0.22f), new Vector3(0.01f, 0.01f, 0.06f), id, DarkWood);
        p.Mesh("House", b, p.Kit.Plain);

        // The bird is modelled with its feet near the origin and then set on the perch, so the
        // bobbing below tilts it about its feet.
        var bird = new ColoredMeshBuilder();
        bird.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.035f, 0.035f, 0.05f), id, new Color(0.55f, 0.35f, 0.22f));
        bird.Box(new Vector3(0f, 0.08f, -0.045f), new Vector3(0.025f, 0.025f, 0.025f), id, new Color(0.85f, 0.4f, 0.2f));
        bird.Box(new Vector3(0f, 0.08f, -0.075f), new Vector3(0.006f, 0.006f, 0.012f), id, new Color(0.95f, 0.75f, 0.3f));
        bird.Box(new Vector3(0f, 0.05f, 0.06f), new Vector3(0.02f, 0.008f, 0.035f), id, new Color(0.4f, 0.25f, 0.15f));
        var perched = p.Mesh("Bird", bird, p.Kit.Plain);
        perched.transform.localPosition = new Vector3(0f, 1.7f, -0.26f);
        var clip = new AnimationClip { name = "Bird bobbing", loop = true };
        // Two nods, to 25 degrees at 0.2 seconds and 20 degrees at 1.3, with rests between them.
        // The curve begins and ends at 0, so the 2.6 second loop repeats without a jerk. The path
        // must match the mesh name "Bird".
        clip.SetCurve("Bird", AnimatedProperty.RotationX, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.2f, 25f), new Keyframe(0.4f, 0f), new Keyframe(1.1f, 0f), new Keyframe(1.3f, 20f), new Keyframe(1.5f, 0f), new Keyframe(2.6f, 0f)));
        p.Animate(clip);
        p.Sound(DecorSounds.Birdsong, new Vector3(0f, 1.8f, 0f));
        return new Vector3(0.5f, 2.2f, 0.5f);
    }

    /// <summary>A round stone basin with a bowl on a column; bought, water jets from it and trickles down.</summary>
    private static Vector3 Fountain(Parts p)
    {
        var b = new ColoredMeshBuilder();
        // The profile climbs the outer wall, crosses the rim at 0.42 and comes down inside to a
        // floor at 0.25, so the basin is hollow.
        ReadOnlySpan<Vector2> basin = [new(0.8f, 0f), new(0.85f, 0.35f), new(0.78f, 0.42f), new(0.7f, 0.38f), new(0.7f, 0.25f), new(0f, 0.25f)];
        b.Lathe(Vector3.Zero, basin, 16, 0f, DarkStone, false, Stone);
        ReadOnlySpan<Vector2> column = [new(0.12f, 0.25f), new(0.08f, 0.9f), new(0.12f, 0.95f)];
        b.Lathe(Vector3.Zero, column, 10, 0f, Stone, false);
        ReadOnlySpan<Vector2> bowl = [new(0.1f, 0.92f), new(0.36f, 1.05f), new(0.38f, 1.12f), new(0.32f, 1.1f), new(0f, 1.04f)];
        b.Lathe(Vector3.Zero, bowl, 14, 0f, Stone, false);
        // The water is a flat disc 0.05 above the basin floor and below the rim; on the floor's
        // own height the two would overlap.
        ReadOnlySpan<Vector2> pool = [new(0.7f, 0.3f), new(0f, 0.3f)];
        b.Lathe(Vector3.Zero, pool, 16, 0f, new Color(0.35f, 0.55f, 0.7f), false);
        p.Mesh("Basin", b, p.Kit.Plain);
        var water = p.Particles("Water", new Vector3(0f, 1.12f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        water.main.startLifetime = new ParticleRange(0.7f, 1f);
        water.main.startSpeed = new ParticleRange(1.8f, 2.4f);
        water.main.startSize = new ParticleRange(0.03f, 0.06f);
        water.main.startColor = new Color(0.75f, 0.88f, 1f, 0.85f);
        // Gravity pulls the drops back after they leave the bowl; without it the cone would only
        // spray upwards.
        water.main.gravityModifier = 0.9f;
        water.main.maxParticles = 120;
        water.emission.rateOverTime = 70f;
        water.shape.shapeType = ParticleSystemShapeType.Cone;
        water.shape.angle = 16f;
        water.shape.radius = 0.03f;
        p.Sound(DecorSounds.FountainTrickle, new Vector3(0f, 0.5f, 0f));
        return new Vector3(1.7f, 1.2f, 1.7f);
    }

    /// <summary>The materials shared by the decorations of a scene.</summary>
    internal sealed class Kit
    {
        private readonly WorldAssets? _assets;
        private readonly Shader _shader = Shader.Find(Shader.VertexLitName)!;

        public Kit(WorldAssets? assets)
        {
            // Must come before the materials are made, since Own reads this field; while it is
            // null they would go unregistered.
            _assets = assets;
            Plain = Own(new Material(_shader) { name = "Decoration" });
            Ghost = GhostOf("Decoration ghost", GhostColor);
            RewardedGhost = GhostOf("Decoration ghost for an advertisement", RewardedGhostColor);
        }

        public Material Plain { get; }

        public Material Ghost { get; }

        public Material RewardedGhost { get; }

        /// <summary>A translucent material tinted and faintly glowing in its colour, so that a dark model still reads as a ghost.</summary>
        private Material GhostOf(string name, Color color)
        {
            // The transparent queue draws the ghost after the solid scene, which its alpha needs
            // in order to blend with what is behind it.
            var material = Own(new Material(_shader) { name = name, color = color, renderQueue = Material.TransparentQueue });
            // The glow is 45 percent of the tint: the pale blue (0.6, 0.85, 1) gives about (0.27,
            // 0.38, 0.45).
            material.SetColor("_EmissionColor", new Color(color.r * 0.45f, color.g * 0.45f, color.b * 0.45f, 1f));
            return material;
        }

        /// <summary>A material that glows in a colour (a lamp's glass).</summary>
        public Material Glowing(string name, Color color)
        {
            // Every call makes a new material, so fetch it once per model and reuse it for further
            // parts with the same glow.
            var material = Own(new Material(_shader) { name = name, color = color });
            material.SetColor("_EmissionColor", color);
            return material;
        }

        /// <summary>
        /// Hands the asset to the world's WorldAssets when there is one and otherwise returns it
        /// unregistered. Every mesh and material made here passes through it.
        /// </summary>
        public T Own<T>(T asset) where T : EngineObject => _assets is null ? asset : _assets.Own(asset);
    }

    /// <summary>What a decoration's model adds: its meshes, and the sounds, animations, particles and lights that run once it is bought.</summary>
    internal sealed class Parts(Transform root, Kit kit)
    {
        public Kit Kit { get; } = kit;

        public List<AudioSource> Sounds { get; } = new();

        public List<Animator> Animators { get; } = new();

        public List<ParticleSystem> Effects { get; } = new();

        public List<Light> Lights { get; } = new();

        /// <summary>
        /// The name matters beyond display: animation curves find the part by it.
        /// </summary>
        public GameObject Mesh(string name, ColoredMeshBuilder builder, Material material)
        {
            var go = new GameObject(name) { layer = GameLayers.Interactable };
            go.transform.SetParent(root, false);
            // A builder that yields no mesh leaves an object without a renderer. It is still
            // returned, so callers can place it without a null check.
            if (builder.ToMesh(root.name + " " + name) is { } mesh)
            {
                Kit.Own(mesh);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
            }

            return go;
        }

        public ParticleSystem Particles(string name, Vector3 at, Quaternion rotation)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root, false);
            go.transform.localPosition = at;
            go.transform.localRotation = rotation;
            var particles = go.AddComponent<ParticleSystem>();
            // Keeps the effect still when the finished decoration is activated; callers tune the
            // returned system further, and the Effects list is what later starts it.
            particles.main.playOnAwake = false;
            particles.main.loop = true;
            particles.main.duration = 2f;
            // Particles already in the air do not follow the emitter if it moves or turns.
            particles.main.simulationSpace = ParticleSystemSimulationSpace.World;
            Effects.Add(particles);
            return particles;
        }

        public void Light(Vector3 at, Color color, float intensity, float range)
        {
            var go = new GameObject("Light");
            go.transform.SetParent(root, false);
            go.transform.localPosition = at;
            var light = go.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = color;
            light.intensity = intensity;
            light.range = range;
            light.enabled = false;
            Lights.Add(light);
        }

        /// <summary>A looping sound that plays while the decoration is bought (created off; the decoration switches it).</summary>
        public void Sound(string clip, Vector3 at)
        {
            var go = new GameObject("Sound");
            go.transform.SetParent(root, false);
            go.transform.localPosition = at;
            var source = go.AddComponent<AudioSource>();
            // Switched off before playOnAwake is set, so the sound does not start during assembly;
            // enabling the source later is what begins the loop.
            source.enabled = false;
            source.clip = SoundLibrary.Get(clip);
            source.loop = true;
            source.playOnAwake = true;
            source.volume = 0.6f;
            source.spatialBlend = 1f;
            // Full volume up to 2 units, then a straight fall to silence at 18: at a distance of
            // 10 half is left, so 0.6 becomes 0.3.
            source.minDistance = 2f;
            source.maxDistance = 18f;
            source.rolloffMode = AudioRolloffMode.Linear;
            Sounds.Add(source);
        }

        /// <summary>An animator on the root playing <paramref name="clip"/> in a loop (paths are below the root).</summary>
        public void Animate(AnimationClip clip)
        {
            var controller = new AnimatorController { name = clip.name };
            controller.AddState(clip.name, clip);
            // Each call adds another Animator to the root, so a model should call this once and
            // put all its curves into that one clip.
            var animator = root.gameObject.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.enabled = false;
            Animators.Add(animator);
        }
    }
}
