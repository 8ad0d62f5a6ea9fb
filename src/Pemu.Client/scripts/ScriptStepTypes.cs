using System.Globalization;
using System.Reflection;

namespace Pemu.Client.Scripts;

/// <summary>
/// The step-class table and the field setter: a document element's name picks a step class (exactly, else with
/// "script" in front), and its attributes set the class's public fields of simple kinds, names matched ignoring case.
/// </summary>
public static class ScriptStepTypes
{
    private static readonly Dictionary<string, Type> s_Types = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();
    private static readonly object s_Lock = new();
    private static bool s_Discovered;

    /// <summary>Names no document may set, whatever the class declares.</summary>
    private static readonly HashSet<string> s_Reserved = new(StringComparer.OrdinalIgnoreCase) { "State", "Parent", "Persistent", "Blocking", "Complete" };

    /// <summary>Adds a step class under its own name (classes in this assembly are found without it).</summary>
    public static void Register(Type stepType)
    {
        if (!typeof(ScriptStep).IsAssignableFrom(stepType) || stepType.IsAbstract || stepType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{stepType.Name} is not a concrete step class with a parameterless constructor.", nameof(stepType));
        lock (s_Lock)
        {
            Discover();
            s_Types[stepType.Name] = stepType;
        }
    }

    /// <summary>The step class a node name selects: the name itself, else "script" + name; null when neither exists.</summary>
    public static Type? Lookup(string nodeName)
    {
        lock (s_Lock)
        {
            Discover();
            if (s_Types.TryGetValue(nodeName, out var t)) return t;
            return s_Types.TryGetValue("script" + nodeName, out t) ? t : null;
        }
    }

    /// <summary>A fresh step of the class a node name selects, with its class defaults; null when there is none.</summary>
    public static ScriptStep? Create(string nodeName)
    {
        var t = Lookup(nodeName);
        return t is null ? null : (ScriptStep)Activator.CreateInstance(t)!;
    }

    /// <summary>The fields a document may set, in declaration order (base class fields after the class's own).</summary>
    public static IReadOnlyList<FieldInfo> SettableFields(Type stepType)
    {
        lock (s_Lock)
        {
            if (s_Fields.TryGetValue(stepType, out var fields)) return fields;
            fields = stepType.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly && !s_Reserved.Contains(f.Name) && f.GetCustomAttribute<StepInternalAttribute>() is null && IsSimple(f.FieldType))
                .OrderBy(f => Depth(f.DeclaringType!)).ThenBy(f => f.MetadataToken)
                .ToArray();
            s_Fields[stepType] = fields;
            return fields;
        }
    }

    /// <summary>Sets every settable field named <paramref name="name"/> (ignoring case); texts that do not convert leave the field alone.</summary>
    public static void SetField(ScriptStep step, string name, string value)
    {
        foreach (var f in SettableFields(step.GetType()))
        {
            if (!string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (TryConvert(f.FieldType, value, out var converted)) f.SetValue(step, converted);
        }
    }

    private static bool IsSimple(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(string);

    private static bool TryConvert(Type t, string text, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(bool))
        {
            if (!bool.TryParse(text.Trim(), out bool b)) return false;
            value = b;
            return true;
        }
        if (t == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
            value = i;
            return true;
        }
        if (t == typeof(float))
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
            value = f;
            return true;
        }
        if (t == typeof(double))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return false;
            value = d;
            return true;
        }
        return false;
    }

    private static int Depth(Type t)
    {
        // Derived classes first: a command's own fields come before those of the classes it builds on.
        int d = 0;
        for (var b = t; b is not null; b = b.BaseType) d++;
        return -d;
    }

    /// <summary>Every concrete step class of this assembly, by class name; the member-less bases are not commands.</summary>
    private static void Discover()
    {
        if (s_Discovered) return;
        s_Discovered = true;
        foreach (var t in typeof(ScriptStep).Assembly.GetTypes())
        {
            if (!typeof(ScriptStep).IsAssignableFrom(t) || t.IsAbstract || t.IsNested || t == typeof(ScriptStep) || t == typeof(SubScriptStep)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            s_Types[t.Name] = t;
        }
    }
}
