using System.Reflection;
using System.Reflection.Emit;
using Calderwynfield.Managers;

namespace Calderwynfield.Game.Tests.SceneFlow;

/// <summary>
/// The features a test boots: the services, the features it names and every feature those need, in the order of
/// <see cref="GameFeatures.All"/>. What a feature needs is read from the feature itself: the parts it asks for with
/// <see cref="SceneBuild.Require{T}"/> and the features before it that <see cref="SceneBuild.Share{T}"/> them, found
/// in the compiled code of each feature's class. A part a feature only looks for (<see cref="SceneBuild.Find{T}"/>)
/// is optional, so a test that relies on it names that feature too.
/// </summary>
internal static class SceneFeatures
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static readonly Dictionary<Type, (HashSet<Type> Requires, HashSet<Type> Shares)> Uses =
        GameFeatures.All.ToDictionary(f => f.GetType(), f => ReadUses(f.GetType()));

    /// <summary>The services, <paramref name="features"/> and what they require, in build order.</summary>
    public static IReadOnlyList<IGameFeature> With(params Type[] features)
    {
        var order = GameFeatures.All.Select(f => f.GetType()).ToList();
        var chosen = new HashSet<Type>();
        var pending = new Stack<Type>(features);
        while (pending.TryPop(out var feature))
        {
            if (!order.Contains(feature))
            {
                throw new ArgumentException($"{feature.Name} is not in GameFeatures.All.", nameof(features));
            }

            if (!chosen.Add(feature))
            {
                continue;
            }

            foreach (var part in Uses[feature].Requires)
            {
                pending.Push(SharerBefore(order, feature, part));
            }
        }

        return GameFeatures.All.Where(f => f.IsService || chosen.Contains(f.GetType())).ToArray();
    }

    /// <summary>The parts <paramref name="feature"/> requires, each with the feature before it that shares it.</summary>
    public static IEnumerable<(Type Part, Type Sharer)> Requirements(Type feature)
    {
        var order = GameFeatures.All.Select(f => f.GetType()).ToList();
        return Uses[feature].Requires.Select(part => (part, SharerBefore(order, feature, part)));
    }

    /// <summary>The nearest feature before <paramref name="feature"/> that shares <paramref name="part"/> (a later share replaces an earlier one).</summary>
    private static Type SharerBefore(List<Type> order, Type feature, Type part) =>
        order.Take(order.IndexOf(feature)).LastOrDefault(f => Uses[f].Shares.Contains(part))
        ?? throw new InvalidOperationException($"{feature.Name} requires the {part.Name}, which no feature before it in GameFeatures.All shares.");

    /// <summary>The part types of the <see cref="SceneBuild"/> calls in the methods of <paramref name="feature"/> and of its nested (compiler-made) classes.</summary>
    private static (HashSet<Type> Requires, HashSet<Type> Shares) ReadUses(Type feature)
    {
        var requires = new HashSet<Type>();
        var shares = new HashSet<Type>();
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in WithNested(feature))
        {
            foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
            {
                foreach (var called in CalledMethods(method))
                {
                    if (called is MethodInfo { IsGenericMethod: true } generic && generic.DeclaringType == typeof(SceneBuild))
                    {
                        var set = generic.Name switch
                        {
                            nameof(SceneBuild.Require) => requires,
                            nameof(SceneBuild.Share) => shares,
                            _ => null,
                        };
                        set?.Add(generic.GetGenericArguments()[0]);
                    }
                }
            }
        }

        return (requires, shares);
    }

    private static IEnumerable<Type> WithNested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested).Prepend(type);

    /// <summary>The methods called in <paramref name="method"/>'s body, read from its IL one instruction at a time.</summary>
    private static IEnumerable<MethodBase> CalledMethods(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            var value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            var opCode = OpCodesByValue[value];
            at += opCode.Size;
            if (opCode.OperandType == OperandType.InlineMethod)
            {
                yield return method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
            }

            at += opCode.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
                _ => 4,
            };
        }
    }
}
