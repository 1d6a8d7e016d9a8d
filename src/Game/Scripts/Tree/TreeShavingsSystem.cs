using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The scene's one wood-shavings system: it answers every shavings request of a hit with a few pooled shavings
/// thrown out of the cut under rigid-body physics, freezes them once they settle (or after their physics time) and
/// returns them to the pool after their lifetime. The live count and the count under physics are bounded, the
/// oldest making room. Its clocks are the game's scaled time, so they stand still while the game is paused.
/// </summary>
public sealed class TreeShavingsSystem : Behaviour
{
    private const string Prefix = "[TreeShavingsSystem] ";

    private readonly List<ActiveShavingData> _activeShavings = new();
    private readonly Stack<ActiveShavingData> _spareRecords = new();
    private int _spawnCounter;
    private bool _subscribed;

    /// <summary>The live shavings, in spawn order apart from removals.</summary>
    public IReadOnlyList<ActiveShavingData> ActiveShavings => _activeShavings;

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            TreeShavingsEvents.OnSpawnRequested += HandleSpawnRequest;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            TreeShavingsEvents.OnSpawnRequested -= HandleSpawnRequest;
            _subscribed = false;
        }
    }

    protected override void Update() => UpdateShavings(Time.time);

    /// <summary>Answers one request: its count of shavings, after room is made for them.</summary>
    public void HandleSpawnRequest(TreeShavingsSpawnRequest request)
    {
        if (!request.IsValid)
        {
            return;
        }

        var settings = request.ShavingsConfig!;
        if (settings.ShavingTemplates.Count == 0)
        {
            Log(settings, "Shaving template list is empty; no shavings are spawned.");
            return;
        }

        var count = CalculateSpawnCount(settings, request.HitData.DamageAmount, request.IntensityMultiplier);
        if (count == 0)
        {
            return;
        }

        EnsureAliveCapacity(settings, count);
        for (var i = 0; i < count; i++)
        {
            SpawnSingleShaving(request);
        }
    }

    /// <summary>A random base count from the settings' range plus the damage bonus (halves to even), capped per hit, at least 0.</summary>
    public static int CalculateSpawnCount(TreeShavingsConfig settings, float damage, float intensity)
    {
        var lo = Math.Min(settings.MinSpawnCount, settings.MaxSpawnCount);
        var hi = Math.Max(settings.MinSpawnCount, settings.MaxSpawnCount);
        var baseCount = Rng.Range(lo, hi + 1);
        var bonus = (int)MathF.Round(damage * settings.DamageToSpawnCountMultiplier * intensity, MidpointRounding.ToEven);
        return Math.Max(Math.Min(baseCount + bonus, settings.MaxSpawnCountPerHit), 0);
    }

    /// <summary>With overflow removal on, removes the oldest shavings until <paramref name="incoming"/> more fit the live limit.</summary>
    public void EnsureAliveCapacity(TreeShavingsConfig settings, int incoming)
    {
        if (!settings.DespawnOldestOnOverflow)
        {
            return;
        }

        var due = _activeShavings.Count + incoming - settings.MaxAliveShavings;
        for (; due > 0; due--)
        {
            if (FindOldestShaving() is not { } oldest)
            {
                return;
            }

            DespawnShaving(oldest);
        }
    }

    /// <summary>One shaving of a request, from the pool, placed at the cut and launched.</summary>
    public void SpawnSingleShaving(TreeShavingsSpawnRequest request)
    {
        var settings = request.ShavingsConfig!;
        var template = GetRandomTemplate(settings);
        if (template is null)
        {
            return;
        }

        var instance = ObjectPool.Get(template);
        if (instance is null)
        {
            Log(settings, "Pool gave no instance of template '" + template.name + "'.");
            return;
        }

        var body = instance.GetComponent<Rigidbody>();
        if (body is null)
        {
            Log(settings, "Shaving '" + instance.name + "' has no Rigidbody; it goes back to the pool.");
            ObjectPool.Return(instance);
            return;
        }

        var colliders = instance.GetComponentsInChildren<Collider>(true);
        PrepareSpawnedObject(instance, body, colliders, settings);
        var hit = request.HitData;
        var position = BuildSpawnPosition(hit, settings, request.TreeTransform);
        var rotation = Rng.rotationUniform;
        var direction = BuildLaunchDirection(hit, settings);
        var impulse = BuildImpulse(hit, settings, request.IntensityMultiplier);
        var spin = BuildAngularVelocity(settings);
        instance.transform.SetPositionAndRotation(position, rotation);
        body.position = position;
        body.rotation = rotation;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.AddForce(direction * impulse, ForceMode.Impulse);
        body.angularVelocity = spin;

        var now = Time.time;
        var record = _spareRecords.Count > 0 ? _spareRecords.Pop() : new ActiveShavingData();
        record.ShavingObject = instance;
        record.ShavingTransform = instance.transform;
        record.ShavingBody = body;
        record.Colliders = colliders;
        record.Config = settings;
        record.SpawnTime = now;
        record.PhysicsDisableTime = now + settings.PhysicsActiveTime;
        record.DespawnTime = now + settings.FullLifetime;
        record.PhysicsDisabled = false;
        record.SpawnOrder = ++_spawnCounter;
        record.SpawnPosition = position;
        record.MinimumPhysicsDisableTime = now + settings.MinimumPhysicsActiveTime;
        record.TooCloseDespawnCheckTime = now + settings.TooCloseToSpawnDespawnDelay;
        _activeShavings.Add(record);
        EnforceActivePhysicsLimit(settings);
    }

    /// <summary>One of the settings' templates at random; null when the pick is empty.</summary>
    public static GameObject? GetRandomTemplate(TreeShavingsConfig settings)
    {
        var list = settings.ShavingTemplates;
        if (list.Count == 0)
        {
            return null;
        }

        var template = list[Rng.Range(0, list.Count)];
        return template is not null && EngineObject.Alive(template) ? template : null;
    }

    /// <summary>Active, on the shavings layer, a live body with the settings' tuning, every collider on.</summary>
    public static void PrepareSpawnedObject(GameObject instance, Rigidbody body, Collider[] colliders, TreeShavingsConfig settings)
    {
        instance.SetActive(true);
        if (settings.ForceLayerOnSpawn)
        {
            var layer = LayerMask.NameToLayer(settings.ShavingsLayerName);
            if (layer < 0)
            {
                Log(settings, "Layer '" + settings.ShavingsLayerName + "' was not found.");
            }
            else
            {
                SetLayerRecursively(instance.transform, layer);
            }
        }

        body.mass = settings.Mass;
        body.drag = settings.Drag;
        body.angularDrag = settings.AngularDrag;
        body.useGravity = true;
        body.isKinematic = false;
        body.interpolation = settings.Interpolation;
        body.collisionDetectionMode = settings.CollisionDetectionMode;
        body.WakeUp();
        SetCollidersEnabled(colliders, true);
    }

    /// <summary>The hit's contact centre pushed out along the normal, scattered along the blade and the surface, lifted a little.</summary>
    public static Vector3 BuildSpawnPosition(in TreeHitData hit, TreeShavingsConfig settings, Transform? tree) =>
        hit.WorldContactCenter + hit.WorldNormal * settings.SurfaceOffset + BuildBladeOffset(hit, settings) +
        BuildTangentOffset(hit, settings, tree) + new Vector3(0f, settings.VerticalSpawnOffset, 0f);

    /// <summary>A random offset along the blade's contact line; none (and no random draw) for a point hit.</summary>
    public static Vector3 BuildBladeOffset(in TreeHitData hit, TreeShavingsConfig settings)
    {
        var blade = hit.WorldBladeDirection;
        if (blade == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        return blade * Rng.Range(-settings.AlongBladeRandomOffset, settings.AlongBladeRandomOffset);
    }

    /// <summary>
    /// A random offset sideways along the surface: across the normal and world up; along the tree's right axis (world
    /// right without a tree) when the normal is vertical.
    /// </summary>
    public static Vector3 BuildTangentOffset(in TreeHitData hit, TreeShavingsConfig settings, Transform? tree)
    {
        var cross = Vector3.Cross(hit.WorldNormal, Vector3.UnitY);
        Vector3 t;
        if (!(cross.LengthSquared() > float.Epsilon))
        {
            t = tree is not null && EngineObject.Alive(tree) ? tree.right : Vector3.UnitX;
        }
        else
        {
            t = NormalizeOrZero(cross);
        }

        return t * Rng.Range(-settings.TangentRandomOffset, settings.TangentRandomOffset);
    }

    /// <summary>The weighted blend of the normal, the reversed swing, world up and a random direction, turned by a random spread.</summary>
    public static Vector3 BuildLaunchDirection(in TreeHitData hit, TreeShavingsConfig settings)
    {
        var d = Vector3.Zero;
        var normal = hit.WorldNormal;
        if (normal.LengthSquared() > float.Epsilon)
        {
            d += NormalizeOrZero(normal) * settings.NormalDirectionWeight;
        }

        var swing = hit.WorldSwingDirection;
        if (swing.LengthSquared() > float.Epsilon)
        {
            d -= NormalizeOrZero(swing) * settings.InverseSwingDirectionWeight;
        }

        d += Vector3.UnitY * settings.UpDirectionWeight + Rng.onUnitSphere * settings.RandomDirectionWeight;
        if (d.LengthSquared() > float.Epsilon)
        {
            d = NormalizeOrZero(d);
        }
        else
        {
            d = normal.LengthSquared() > float.Epsilon ? NormalizeOrZero(normal) : Vector3.UnitY;
        }

        var angle = Rng.Range(0f, settings.SpreadAngle);
        var axis = RandomAxis();
        var turned = NormalizeOrZero(Vector3.Transform(d, Quaternion.CreateFromAxisAngle(axis, angle * MathF.PI / 180f)));
        return turned.LengthSquared() > float.Epsilon ? turned : d;
    }

    /// <summary>A random launch impulse plus the damage bonus, at least 0.</summary>
    public static float BuildImpulse(in TreeHitData hit, TreeShavingsConfig settings, float intensity) =>
        MathF.Max(Rng.Range(settings.MinImpulse, settings.MaxImpulse) + hit.DamageAmount * settings.DamageToImpulseMultiplier * intensity, 0f);

    /// <summary>A random spin about a random axis.</summary>
    public static Vector3 BuildAngularVelocity(TreeShavingsConfig settings)
    {
        var axis = RandomAxis();
        return axis * Rng.Range(settings.MinAngularVelocity, settings.MaxAngularVelocity);
    }

    /// <summary>Freezes the oldest flying shavings while more fly than the settings allow.</summary>
    public void EnforceActivePhysicsLimit(TreeShavingsConfig settings)
    {
        while (CountActivePhysicsShavings() > settings.MaxActivePhysicsShavings)
        {
            if (FindOldestActivePhysicsShaving() is not { } oldest)
            {
                return;
            }

            DisablePhysics(oldest);
        }
    }

    /// <summary>Shavings whose physics is still on.</summary>
    public int CountActivePhysicsShavings()
    {
        var n = 0;
        foreach (var s in _activeShavings)
        {
            if (!s.PhysicsDisabled)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The live shaving with the lowest spawn order, or null.</summary>
    public ActiveShavingData? FindOldestShaving()
    {
        ActiveShavingData? oldest = null;
        foreach (var s in _activeShavings)
        {
            if (oldest is null || s.SpawnOrder < oldest.SpawnOrder)
            {
                oldest = s;
            }
        }

        return oldest;
    }

    /// <summary>The flying shaving with the lowest spawn order, or null.</summary>
    public ActiveShavingData? FindOldestActivePhysicsShaving()
    {
        ActiveShavingData? oldest = null;
        foreach (var s in _activeShavings)
        {
            if (!s.PhysicsDisabled && (oldest is null || s.SpawnOrder < oldest.SpawnOrder))
            {
                oldest = s;
            }
        }

        return oldest;
    }

    /// <summary>Freezes a shaving once: no velocity, kinematic, colliders off when the settings say so.</summary>
    public static void DisablePhysics(ActiveShavingData shaving)
    {
        if (shaving.PhysicsDisabled)
        {
            return;
        }

        if (shaving.ShavingBody is { } body && EngineObject.Alive(body))
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = true;
        }

        if (shaving.Config is { DisableCollidersWhenKinematic: true })
        {
            SetCollidersEnabled(shaving.Colliders, false);
        }

        shaving.PhysicsDisabled = true;
    }

    /// <summary>Takes a shaving out of the list and returns its object to the pool at once.</summary>
    public void DespawnShaving(ActiveShavingData shaving)
    {
        _activeShavings.Remove(shaving);
        if (shaving.ShavingObject is { } go && EngineObject.Alive(go))
        {
            if (shaving.ShavingBody is { } body && EngineObject.Alive(body))
            {
                if (!body.isKinematic)
                {
                    body.velocity = Vector3.Zero;
                    body.angularVelocity = Vector3.Zero;
                }

                body.isKinematic = true;
            }

            SetCollidersEnabled(shaving.Colliders, true);
            ObjectPool.Return(go);
        }

        Recycle(shaving);
    }

    /// <summary>One frame of the live shavings at game time <paramref name="now"/>, from the newest to the oldest.</summary>
    public void UpdateShavings(float now)
    {
        for (var i = _activeShavings.Count - 1; i >= 0; i--)
        {
            if (i >= _activeShavings.Count)
            {
                continue;
            }

            var s = _activeShavings[i];
            if (s.ShavingObject is not { } go || !EngineObject.Alive(go))
            {
                _activeShavings.RemoveAt(i);
                Recycle(s);
                continue;
            }

            if (ShouldDespawnBecauseTooCloseToSpawn(s, now))
            {
                DespawnShaving(s);
                continue;
            }

            if (!s.PhysicsDisabled && (now >= s.PhysicsDisableTime || (CanDisablePhysicsEarly(s, now) && IsShavingSettled(s))))
            {
                DisablePhysics(s);
            }

            if (now >= s.DespawnTime)
            {
                DespawnShaving(s);
            }
        }
    }

    /// <summary>Still within the too-close radius of its spawn point once the delay has passed.</summary>
    public static bool ShouldDespawnBecauseTooCloseToSpawn(ActiveShavingData s, float now) =>
        s.Config is { DespawnIfTooCloseToSpawn: true } c && now >= s.TooCloseDespawnCheckTime && GetDistanceFromSpawn(s) <= c.TooCloseToSpawnDespawnDistance;

    /// <summary>An early freeze is allowed: past the least physics time and far enough from the spawn point.</summary>
    public static bool CanDisablePhysicsEarly(ActiveShavingData s, float now) =>
        s.Config is { DisablePhysicsEarlierWhenSettled: true } c && now >= s.MinimumPhysicsDisableTime &&
        GetDistanceFromSpawn(s) >= c.MinimumDistanceFromSpawnToAllowSleep;

    /// <summary>No body, or slow and barely spinning.</summary>
    public static bool IsShavingSettled(ActiveShavingData s)
    {
        if (s.ShavingBody is not { } body || !EngineObject.Alive(body) || s.Config is not { } c)
        {
            return true;
        }

        return body.velocity.Length() <= c.SleepVelocityThreshold && body.angularVelocity.Length() <= c.SleepAngularVelocityThreshold;
    }

    /// <summary>The straight distance from the spawn point; the largest float when the transform is gone.</summary>
    public static float GetDistanceFromSpawn(ActiveShavingData s) =>
        s.ShavingTransform is { } t && EngineObject.Alive(t) ? Vector3.Distance(t.position, s.SpawnPosition) : float.MaxValue;

    /// <summary>Puts an object and every descendant on a layer.</summary>
    public static void SetLayerRecursively(Transform root, int layer)
    {
        root.gameObject.layer = layer;
        for (var i = 0; i < root.childCount; i++)
        {
            SetLayerRecursively(root.GetChild(i), layer);
        }
    }

    public static void SetCollidersEnabled(Collider[] colliders, bool enabled)
    {
        foreach (var c in colliders)
        {
            if (c is not null && EngineObject.Alive(c))
            {
                c.enabled = enabled;
            }
        }
    }

    private void Recycle(ActiveShavingData s)
    {
        s.ShavingObject = null;
        s.ShavingTransform = null;
        s.ShavingBody = null;
        s.Colliders = [];
        s.Config = null;
        _spareRecords.Push(s);
    }

    private static Vector3 RandomAxis()
    {
        var axis = Rng.onUnitSphere;
        return axis.LengthSquared() > float.Epsilon ? NormalizeOrZero(axis) : Vector3.UnitY;
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var squared = v.LengthSquared();
        return squared > float.Epsilon && MathF.Sqrt(squared) > 0.00001f ? v / MathF.Sqrt(squared) : Vector3.Zero;
    }

    private static void Log(TreeShavingsConfig settings, string message)
    {
        if (settings.EnableDebugLogs)
        {
            Debug.Log(Prefix + message);
        }
    }
}
