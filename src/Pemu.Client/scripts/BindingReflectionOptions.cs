using System.Globalization;
using System.Reflection;

namespace Pemu.Client.Scripts;

/// <summary>
/// One member reached by a member path ("Transform.LocalScale", "Name"): resolved from a scene object through
/// public fields first and public properties second, names exact, read and written as text. Procedures come
/// from outside, so a path only passes through scene objects, transforms and plain vectors and colours, and only
/// stops at text, number, flag or such plain-value members; any other member is refused with a log line.
/// </summary>
public sealed class BindingReflectionOptions
{
    public FieldInfo? Field;
    /// <summary>Used only when <see cref="Field"/> is none.</summary>
    public PropertyInfo? Property;
    /// <summary>The object that owns the member.</summary>
    public object? Parent;

    private static readonly HashSet<Type> s_PlainOwners = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color)];
    private static readonly HashSet<Type> s_Simple = [typeof(string), typeof(float), typeof(int), typeof(short), typeof(bool)];

    /// <summary>The member's declared type.</summary>
    public Type MemberType => Field?.FieldType ?? Property!.PropertyType;

    private string MemberName => Field?.Name ?? Property!.Name;

    /// <summary>Whether a path may pass through (or reach members of) a value of this type.</summary>
    public static bool IsOpenOwner(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || s_PlainOwners.Contains(t);

    /// <summary>Whether a path may end at a member of this type.</summary>
    public static bool IsOpenMember(Type t) => s_Simple.Contains(t) || IsOpenOwner(t);

    /// <summary>
    /// Resolves <paramref name="Value"/> on <paramref name="Obj"/>; none when a name matches no member, or the
    /// member is not open to procedures (logged). A path through a member whose value is none raises an error.
    /// </summary>
    public static BindingReflectionOptions? Get(object? Obj, string? Value)
    {
        object? current = Obj;
        string path = Value ?? "";
        while (true)
        {
            if (current is null) throw new InvalidOperationException($"the member path \"{Value}\" passes through a member that holds nothing.");
            string head = path, rest = "";
            int dot = path.IndexOf('.');
            if (dot >= 0)
            {
                head = path[..dot];
                rest = path[(dot + 1)..];
                Log.Warning("Attempting To Locate Member " + head + " With Children " + rest);
            }
            var type = current.GetType();
            var field = type.GetField(head, BindingFlags.Public | BindingFlags.Instance);
            var property = field is null ? type.GetProperty(head, BindingFlags.Public | BindingFlags.Instance) : null;
            if (property is not null && property.GetIndexParameters().Length > 0) property = null;
            if (field is null && property is null) return null;
            var found = new BindingReflectionOptions { Field = field, Property = property, Parent = current };
            if (!IsOpenOwner(type) || !IsOpenMember(found.MemberType))
            {
                Log.Warning($"Member path \"{Value}\": {type.Name}.{head} ({found.MemberType.Name}) is not open to procedures; nothing is changed.");
                return null;
            }
            if (rest.Length == 0) return found;
            if (!IsOpenOwner(found.MemberType))
            {
                Log.Warning($"Member path \"{Value}\": the members of {type.Name}.{head} are not open to procedures; nothing is changed.");
                return null;
            }
            // A plain value comes back boxed: what is written into it stays in the copy.
            current = found.GetRaw();
            path = rest;
        }
    }

    /// <summary>The member's value as it is.</summary>
    public object? GetRaw()
    {
        if (Field is not null) return Field.GetValue(Parent);
        if (Property!.GetGetMethod() is null) throw new InvalidOperationException($"{MemberName} cannot be read.");
        return Property.GetValue(Parent);
    }

    /// <summary>Writes a value of the member's type; a read-only member raises an error.</summary>
    public void SetRaw(object? value)
    {
        if (Field is not null)
        {
            if (Field.IsInitOnly || Field.IsLiteral) throw new InvalidOperationException($"{MemberName} cannot be written.");
            Field.SetValue(Parent, value);
            return;
        }
        if (Property!.GetSetMethod() is null) throw new InvalidOperationException($"{MemberName} cannot be written.");
        Property.SetValue(Parent, value);
    }

    /// <summary>The member's current value in its text form ("True", "1.5").</summary>
    public string GetValue() => TextOf(GetRaw());

    /// <summary>Converts <paramref name="S"/> for the member's type and writes it; text that cannot be stored raises an error.</summary>
    public void SetValue(string? S)
    {
        var converted = GetCompatibleObject(MemberType, S);
        if (converted is not null && !MemberType.IsInstanceOfType(converted))
            throw new InvalidOperationException($"\"{S}\" cannot be stored in {MemberName} ({MemberType.Name}).");
        if (converted is null && MemberType.IsValueType) throw new InvalidOperationException($"{MemberName} ({MemberType.Name}) cannot hold nothing.");
        SetRaw(converted);
    }

    /// <summary>The text converted for a member of type <paramref name="T"/>, as <see cref="BindingDetail.GetCompatibleObject"/>.</summary>
    public static object? GetCompatibleObject(Type T, string? S) => BindingDetail.GetCompatibleObject(T, S);

    internal static string TextOf(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
