using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.Architecture;

/// <summary>
/// Every static field and event of the engine and the game is either cleared by a new headless host or listed
/// below with the reason it may outlive one. The test plays the whole game for a while (which fills registrations,
/// lists and caches), then sets every settable static (numbers, flags, texts, events) to another value, makes a new
/// host and compares every static with what a fresh host had.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>Statics that outlive a host on purpose: "Type.field" (auto-properties by their name) and why.</summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
        // Set by the executable before its host starts the engine (tests set their own).
        ["Application.persistentDataPath"] = "the data folder, chosen on the command line before the host starts",
        ["Application._dataPath"] = "the folder of the shipped data files, beside the executable",
        ["Application.version"] = "the product's identity",
        ["Application.productName"] = "the product's identity",
        ["Application.companyName"] = "the product's identity",
        ["TutorialFeature.DeveloperDisabled"] = "the --tutorial option, set by the executable before its host starts",

        // Running numbers: only their order or uniqueness within the process matters.
        ["EngineObject._nextInstanceId"] = "instance ids stay unique for the whole process",
        ["Lifecycle._seq"] = "registration order numbers; only their order matters",
        ["SceneData._nextHandle"] = "scene handles stay unique for the whole process",
        ["PlatformScheduler._seq"] = "order numbers of scheduled callbacks; only their order matters",
        ["FontMetrics.Version"] = "texts compare it with the version they were laid out for; it only grows",
        ["JitterBridge.StepCount"] = "physics steps run by the process, for diagnostics",
        ["PhysicsWarmup._done"] = "the physics library's code, once rehearsed on its private world, stays compiled for the process",
        ["Transform.AnyVersion"] = "transform moves counted by the process; only compared with a value read from it earlier",

        // Caches of facts that are the same in every host.
        ["BehaviourTypeInfo.Cache"] = "which engine callbacks a component type declares",
        ["FieldContract.Cache"] = "the stored fields of a type",
        ["Cloner.FieldCache"] = "the serialised fields of a type, which a copy of an object carries over",
        ["InvokeScheduler.MethodCache"] = "methods found by name for delayed invokes",
        ["PhysicsCallbacks.Cache"] = "which physics callbacks a component type declares",
        ["Shader.Registry"] = "shader programs are registered once per process, like the programs on the graphics card",
        ["Shader.Ids"] = "shader property names and their ids, interned once per process",
        ["Shader.IdNames"] = "shader property names and their ids, interned once per process",
        ["WorldLayout._default"] = "the map's layout, made from code and never changed",
        ["RadioSounds._samples"] = "the radio broadcast's samples, made from code once and copied into each new clip",
        ["EngineReset.Actions"] = "the reset actions themselves, registered once by each type's static constructor",
    };

    [Fact]
    public void A_new_headless_host_clears_every_static_that_was_set()
    {
        var fields = StaticFields().ToList();
        using var folder = new TempDataFolder();
        Dictionary<FieldInfo, string> fresh;
        var kept = fields.Where(f => Kept.ContainsKey(Name(f))).ToDictionary(f => f, f => f.GetValue(null));
        using (var host = new HeadlessHost())
        {
            fresh = fields.ToDictionary(f => f, f => Fingerprint(f.GetValue(null)));
            PlayTheGame(host);
            foreach (var field in fields)
            {
                Change(field);
            }
        }

        using var next = new HeadlessHost();
        foreach (var (field, value) in kept.Where(k => !k.Key.IsInitOnly))
        {
            field.SetValue(null, value); // the tests after this one keep the real data folder, names and counters
        }

        var leaks = fields
            .Where(f => !Kept.ContainsKey(Name(f)))
            .Select(f => (Field: f, Fresh: fresh[f], Now: Fingerprint(f.GetValue(null))))
            .Where(x => x.Fresh != x.Now)
            .Select(x => $"{Name(x.Field)}: {x.Fresh} after a fresh host, {x.Now} after a new host")
            .ToList();
        Assert.True(leaks.Count == 0, "Statics that survive a new host (clear them with EngineReset.Register, or list them with a reason):\n" + string.Join("\n", leaks));
    }

    [Fact]
    public void Every_kept_static_exists()
    {
        var names = StaticFields().Select(Name).ToHashSet();
        Assert.All(Kept.Keys, k => Assert.Contains(k, names));
    }

    /// <summary>Boots the whole game, saves, reloads the game scene and plays on.</summary>
    private static void PlayTheGame(HeadlessHost host)
    {
        var run = new GameRun(host, features: GameFeatures.All);
        run.RunUntilGameStarted();
        run.RunFor(1f);
        SaveSystem.Instance!.Save(false, true);
        SceneManager.LoadScene(Managers.GameScenes.GameSceneIndex);
        run.RunFor(1f);
    }

    /// <summary>The static fields of the engine's and the game's types, closed generic service bases included.</summary>
    private static IEnumerable<FieldInfo> StaticFields()
    {
        var types = new HashSet<Type>();
        foreach (var type in new[] { typeof(EngineObject).Assembly, typeof(GameFeatures).Assembly }.SelectMany(a => a.GetTypes()))
        {
            if (IsGenerated(type))
            {
                continue;
            }

            if (!type.ContainsGenericParameters)
            {
                types.Add(type);
            }

            for (var b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsConstructedGenericType && !b.ContainsGenericParameters && (b.Assembly == typeof(EngineObject).Assembly || b.Assembly == typeof(GameFeatures).Assembly))
                {
                    types.Add(b);
                }
            }
        }

        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // Static constructors register their resets; run them all before the first host.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsLiteral && !field.Name.StartsWith("<>", StringComparison.Ordinal))
                {
                    yield return field;
                }
            }
        }
    }

    private static bool IsGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return false;
    }

    private static string Name(FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 0 and var end)
        {
            name = name[1..end];
        }

        var type = field.DeclaringType!;
        var typeName = type.IsConstructedGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(",", type.GetGenericArguments().Select(a => a.Name))}>"
            : type.Name;
        return $"{typeName}.{name}";
    }

    /// <summary>What a static holds, as far as a leak shows: its value, an event's handler count, a list's size.</summary>
    private static string Fingerprint(object? value) => value switch
    {
        null => "null",
        Delegate d => $"{d.GetInvocationList().Length} handler(s)",
        string s => $"\"{s}\"",
        IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum => f.ToString(null, CultureInfo.InvariantCulture),
        bool b => b.ToString(),
        ICollection c => $"{value.GetType().Name} of {c.Count}",
        _ when value.GetType().GetProperty("Count") is { } count && count.GetIndexParameters().Length == 0 => $"{value.GetType().Name} of {count.GetValue(value)}",
        EngineObject o => $"{o.GetType().Name} '{(EngineObject.Alive(o) ? o.name : "destroyed")}'",
        _ when value.GetType().IsValueType => value.ToString() ?? value.GetType().Name,
        _ => value.GetType().Name,
    };

    /// <summary>Sets a settable static to another value: a flag flipped, a number moved, a text changed, a handler added.</summary>
    private static void Change(FieldInfo field)
    {
        if (field.IsInitOnly)
        {
            return;
        }

        var type = field.FieldType;
        var value = field.GetValue(null);
        object? changed = type switch
        {
            _ when type == typeof(bool) => !(bool)value!,
            _ when type == typeof(string) => (value as string) + "~",
            _ when type.IsEnum => OtherEnumValue(type, value!),
            _ when type.IsPrimitive => Convert.ChangeType(Convert.ToDouble(value, CultureInfo.InvariantCulture) + 1, type, CultureInfo.InvariantCulture),
            _ when Nullable.GetUnderlyingType(type) is { } inner => value is null ? Activator.CreateInstance(inner) : null,
            _ when typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) =>
                Delegate.Combine((Delegate?)value, NoOp(type)),
            _ => value,
        };
        field.SetValue(null, changed);
    }

    private static object OtherEnumValue(Type type, object value)
    {
        var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(value)).ToList();
        return values.Count > 0 ? values[0] : value;
    }

    private static Delegate NoOp(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }
}
