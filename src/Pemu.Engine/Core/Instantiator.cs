/*
 * Clones an object tree by reflection, in passes that must keep their order. CopyTree first builds
 * inactive objects with fresh components and records each template-to-copy pair in a map; only
 * then are fields and transforms copied, because a field may refer to any object in the tree.
 * Parenting, layout, names and active flags follow, and World.RefreshActive comes last, on a
 * finished tree. CopyValue does the recursive work for field values, and the reflection results
 * are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pemu.Engine;

/// <summary>Marks a private field that a copy made by Instantiate keeps (public fields and public auto-properties are kept anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Deep copy of an object tree. Each component is made anew and gets the template's serialized state:
/// public fields, public auto-properties and [SerializeField] fields. Lists, arrays and [Serializable] classes
/// are copied; references into the copied tree point at the copies, references outside stay as they are;
/// delegates (run-time listeners) are not copied.
/// </summary>
public static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
        => Clone(template, parent, worldPositionStays, out _);

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys compare by identity, so an Equals override on an engine type cannot merge two
        // entries.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Build inactive, so no callback sees a half-copied tree; activate at the end.
        var root = CopyTree(template, null, map);
        foreach (var (src, dst) in map)
        {
            // Transforms are left to the next pass, which copies their local values explicitly
            // instead of by reflection.
            if (src is Component sc && dst is Component dc && src is not Transform) CopyFields(sc, dc, map);
        }
        foreach (var (src, dst) in map)
        {
            if (src is Transform st && dst is Transform dt) CopyTransform(st, dt);
        }
        if (parent is not null)
        {
            root.Transform.SetParentRaw(parent);
            root.Layer = template.Layer;
            // The template's world position and rotation are restored under the new parent, but
            // scale stays the copied local one. Without the flag, all the copied local values
            // apply relative to the parent.
            if (worldPositionStays)
            {
                var t = template.Transform;
                root.Transform.Position = t.Position;
                root.Transform.Rotation = t.Rotation;
            }
        }
        if (root.Transform is RectTransform rt) rt.Relayout();
        else root.Transform.ForceDirty();
        root.Name = template.Name + "(Clone)";
        // Flags are only recorded here; an object inactive in the template stays inactive in the
        // copy.
        foreach (var (src, dst) in map)
            if (src is SceneObject ss && dst is SceneObject ds) ds.SetActiveSilently(ss.ActiveSelf);
        World.RefreshActive(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.Name, parent, ui: src.Transform is RectTransform, active: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        map[src] = dst;
        // The new object already has its transform, so the pair is mapped here and the loop below
        // passes over transforms.
        map[src.Transform] = dst.Transform;
        foreach (var c in src.m_Components)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it still
            // points at the template's.
            if (c is Transform || c.m_Destroyed) continue;
            // Needs a parameterless constructor, which may be private; a type without one makes
            // the clone throw.
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true) ?? throw new InvalidOperationException(c.GetType().Name));
            map[c] = copy;
            dst.AttachComponent(copy); // inactive: no Awake yet
        }
        foreach (var child in src.Transform.m_Children)
        {
            if (child.SceneObject.m_Destroyed) continue;
            CopyTree(child.SceneObject, dst.Transform, map);
        }
        return dst;
    }

    private static void CopyTransform(Transform src, Transform dst)
    {
        if (src is RectTransform rs && dst is RectTransform rd) rd.CopyRectFrom(rs);
        dst.SetLocalRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields(src.GetType()))
        {
            var v = CopyValue(f.GetValue(src), f.FieldType, map, 0);
            if (!IsSkip(v)) f.SetValue(dst, v);
        }
    }

    /// <summary>
    /// Returns the copied value, null, or the Skip marker when the type is not one that gets
    /// copied. The map holds engine objects only, so two fields sharing one list or plain object
    /// end up with separate copies.
    /// </summary>
    private static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        // Past this depth of nested arrays, lists and structs, the value is shared with the
        // template instead of copied.
        if (depth > 16) return v;
        switch (v)
        {
            case EngineObject eo:
                // A reference to a child inside the tree becomes the cloned child; one to an asset
                // or an outside object is kept.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case Delegate:
                // Delegate fields of classes are already filtered out by SerializedFields, so this
                // serves delegates inside arrays, lists and structs.
                return null;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (type.IsArray)
        {
            var arr = (Array)v;
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            // A new array has no constructor-made element to fall back on, so a skipped element is
            // stored as it is and shared with the template.
            for (int i = 0; i < arr.Length; i++) { var e = arr.GetValue(i); var c = CopyValue(e, et, map, depth + 1); copy.SetValue(IsSkip(c) ? e : c, i); }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var et = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) { var c = CopyValue(item, et, map, depth + 1); copy.Add(IsSkip(c) ? item : c); }
            return copy;
        }
        if (type.IsValueType)
        {
            // Structs copy by value; a struct holding engine references gets them remapped.
            if (!HasReferenceFields(type)) return v;
            // Filled in while boxed, since SetValue on an unboxed struct would change a temporary.
            // No constructor runs, so every field is written, private and read-only ones included.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in AllInstanceFields(type)) { var e = f.GetValue(v); var c = CopyValue(e, f.FieldType, map, depth + 1); f.SetValue(boxed, IsSkip(c) ? e : c); }
            return boxed;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) || typeof(IInstantiateCopy).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true) ?? RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(v, copy, map);
            return copy;
        }
        // Anything else is run-time state: the copy keeps the value its constructor made.
        return Skip;
    }

    /// <summary>
    /// A marker separate from null, because null is itself a valid value to copy.
    /// </summary>
    private static readonly object Skip = new();

    private static readonly ConcurrentDictionary<Type, bool> s_HasRefs = new();

    /// <summary>Whether a struct holds references anywhere inside it (primitives and enums never do).</summary>
    private static bool HasReferenceFields(Type t) => s_HasRefs.GetOrAdd(t, static type =>
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
        foreach (var f in AllInstanceFields(type))
        {
            var ft = f.FieldType;
            // Strings count as references too, so a struct with a string in it is rebuilt field by
            // field.
            if (!ft.IsValueType) return true;
            if (ft != type && HasReferenceFields(ft)) return true;
        }
        return false;
    });

    private static IEnumerable<FieldInfo> AllInstanceFields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private static FieldInfo[] SerializedFields(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Each level is read on its own because reflection on a derived type leaves out the
        // private fields of its bases. Stopping at Component keeps identity, owner and destroyed
        // flags from being copied.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields, including those behind get-only properties, keep what the
                // constructor made unless marked.
                if (f.IsInitOnly && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // In AudioSource, Loop is kept as a public field and m_Clip through its attribute,
                // while m_Position is left out, so a copy starts from the beginning.
                bool keep = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)) || IsPublicAutoPropertyBackingField(cur, f);
                if (keep) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// The property's name is cut from between the angle brackets of the field's name and looked up
    /// on the declaring type. Only the getter must be public; a property with a private setter is
    /// still copied.
    /// </summary>
    private static bool IsPublicAutoPropertyBackingField(Type owner, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        var propName = f.Name[1..f.Name.IndexOf('>')];
        var p = owner.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is not null && p.GetMethod is { IsPublic: true };
    }

    internal static bool IsSkip(object? v) => ReferenceEquals(v, Skip);
}

/// <summary>A plain class whose instances Instantiate copies field by field (like [Serializable]).</summary>
public interface IInstantiateCopy { }
