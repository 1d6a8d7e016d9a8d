/*
 * Copies a game object tree in two phases, sharing one map from source objects to copies.
 * CloneStructure first creates every object and component and fills the map; only then does
 * CopyFields run, with CopyValue swapping mapped references for their copies. Instantiate drives
 * this, then parents and poses the copy, and hands it to Lifecycle last. Originals that are
 * neither game objects nor components take the shorter CloneAsset path. Which fields are copied is
 * worked out by reflection once per type and cached.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Calderwynfield.Engine;

/// <summary>
/// Deep copies of object hierarchies. Serialised fields (public, or marked <see cref="SerializeFieldAttribute"/>,
/// and not <see cref="NonSerializedAttribute"/>) are copied; references into the copied hierarchy are remapped to
/// the copies, references outside it are kept; serialisable plain classes, arrays and lists are copied by value;
/// every other field starts at its initialiser's default.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Also ends cycles among plain classes. A node whose field points to itself is copied at
    /// depths 0 to 9, giving ten nested copies, and at depth 10 the source's own reference is
    /// stored.
    /// </summary>
    private const int MaxDepth = 10;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        // An object with only a pending destroy still counts as alive here and can be cloned.
        if (!EngineObject.Alive(original))
        {
            throw new ArgumentException("The object you want to instantiate is destroyed.", nameof(original));
        }

        GameObject sourceRoot;
        switch (original)
        {
            case GameObject g:
                sourceRoot = g;
                break;
            case Component c:
                sourceRoot = c.gameObject;
                break;
            default:
                return (T)CloneAsset(original);
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CloneStructure(sourceRoot, map);
        copyRoot.name = sourceRoot.name + "(Clone)";
        // Needs the complete map: a component may refer to one that comes later in the hierarchy.
        // A throwing OnCloned is logged, so the remaining components still get their fields.
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc)
            {
                CopyFields(sc, dc, map);
                try
                {
                    dc.OnCloned(sc);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, dc);
                }
            }
        }

        // Place the copy, then bring it to life in one pass.
        var t = copyRoot.transform;
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = sourceRoot.transform.position;
            wr = sourceRoot.transform.rotation;
            ws = sourceRoot.transform.lossyScale;
        }

        // A null or destroyed parent makes the copy a scene root.
        if (parent is not null && EngineObject.Alive(parent))
        {
            t.SetParentRaw(parent);
            parent.AddChildInternal(t);
        }
        else
        {
            SceneManager.AdoptNewRoot(copyRoot);
        }

        // An explicit position wins over worldPositionStays, and a missing rotation then means
        // identity.
        if (position.HasValue)
        {
            t.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
        }
        else if (worldPositionStays)
        {
            t.SetPositionAndRotation(wp, wr);
            var ps = parent?.lossyScale ?? Vector3.One;
            // Divides out the parent's scale on each axis: a source of world scale 2 under a
            // parent of scale 4 gets local scale 0.5.
            t.localScale = new Vector3(ws.X / NonZero(ps.X), ws.Y / NonZero(ps.Y), ws.Z / NonZero(ps.Z));
        }
        else
        {
            t.localPosition = t.localPosition; // marks the world pose dirty under its new parent
        }

        if (SceneManager.IsBuilding)
        {
            ValidateTree(copyRoot);
        }

        // Comes last so that lifecycle callbacks see copied fields, the final parent and the final
        // pose.
        Lifecycle.RefreshHierarchy(copyRoot);
        // For a component original, the map gives its counterpart on the copy.
        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map[original];
    }

    /// <summary>
    /// A nearly zero parent scale is replaced by 1, which keeps infinities and NaN out of the local
    /// scale.
    /// </summary>
    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    internal static void ValidateTree(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is Behaviour b)
            {
                Lifecycle.Invoke(b, static x => x.OnValidate());
            }
        }

        foreach (var child in go.transform.Children)
        {
            ValidateTree(child.gameObject);
        }
    }

    /// <summary>
    /// Builds the subtree depth first without copying any component fields. Destroyed components
    /// and children are skipped and stay out of the map, so references to them are kept as they
    /// are.
    /// </summary>
    private static GameObject CloneStructure(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateDetached(src.name, src.activeSelf, src.layer, src.tag, src.isStatic);
        map[src] = copy;
        map[src.transform] = copy.transform;
        foreach (var c in src.Components)
        {
            // The new game object already has its transform, which was mapped above.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachRaw(cc);
            map[c] = cc;
        }

        foreach (var child in src.transform.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var cc = CloneStructure(child.gameObject, map);
            cc.transform.SetParentRaw(copy.transform);
            copy.transform.AddChildInternal(cc.transform);
        }

        return copy;
    }

    /// <summary>
    /// The map holds only the asset itself: self-references move to the copy, while references to
    /// other engine objects stay shared. The name is set after the hook, so the suffix stands
    /// whatever the hook does.
    /// </summary>
    private static EngineObject CloneAsset(EngineObject original)
    {
        var copy = (EngineObject)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance) { [original] = copy };
        CopyFields(original, copy, map);
        copy.OnAssetClonedInternal(original);
        copy.name = original.name + "(Clone)";
        return copy;
    }

    /// <summary>The serialised fields of a type, base types included, down to the engine's own bases.</summary>
    internal static FieldInfo[] SerializedFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject) && x != typeof(Component) &&
                        x != typeof(Behaviour); x = x.BaseType)
        {
            // Transform's own fields are left out; Instantiate sets the copy's pose and parent
            // instead.
            if (x.Assembly == typeof(Cloner).Assembly && x == typeof(Transform))
            {
                break;
            }

            // Reflection does not report a base type's private fields on a derived type, so each
            // level is asked for its own; DeclaredOnly keeps inherited public fields from being
            // listed twice.
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });

    /// <summary>
    /// Expects dst to have the same runtime type as src, since the source's FieldInfo objects are
    /// used on both. A field that fails with one of the caught exceptions is logged and keeps its
    /// default, and the loop goes on.
    /// </summary>
    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        foreach (var f in SerializedFields(src.GetType()))
        {
            try
            {
                f.SetValue(dst, CopyValue(f.GetValue(src), map, depth));
            }
            catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
            {
                Debug.LogWarning($"[Cloner] Field {src.GetType().Name}.{f.Name} was not copied: {e.Message}");
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // Objects outside the cloned hierarchy are not in the map and stay shared.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                // The delegate keeps its targets, even those that lie inside the cloned hierarchy.
                return value;
        }

        var type = value.GetType();
        // Structs are taken whole, without a look at their fields, so references inside them are
        // not remapped.
        if (type.IsValueType)
        {
            return value;
        }

        if (depth >= MaxDepth)
        {
            return value;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            // Elements without references need no remapping, so a shallow clone is enough; other
            // arrays go element by element.
            if (elementType.IsPrimitive || elementType.IsEnum)
            {
                return array.Clone();
            }

            var copy = Array.CreateInstance(elementType, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }

            return copy;
        }

        // Matches List itself only; a class derived from it falls through to the checks below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, map, depth + 1));
            }

            return list;
        }

        // The attribute must be on the class itself. Creating the copy through its parameterless
        // constructor gives fields that are not serialised their initial values.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy, map, depth + 1);
            return copy;
        }

        return value; // shared reference (services, caches, unknown types)
    }
}
