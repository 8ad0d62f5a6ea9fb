using System.Reflection;

namespace Pemu.Client.Scripts;

/// <summary>
/// A one-member binding owned by a component: writes text into a named public field and property of its target
/// component, converting it for the member's type. Only text, number and flag members are bound.
/// </summary>
public sealed class BindingDetail
{
    /// <summary>The owner of the binding; disabled when the member does not exist.</summary>
    public Behaviour? Parent;
    /// <summary>The component whose member is written.</summary>
    public Component? Target;
    public string Property = "";
    /// <summary>The member's text value when the binding first wrote.</summary>
    public string ErrorValue = "";
    public FieldInfo? TargetField;
    public PropertyInfo? TargetProperty;

    private static readonly HashSet<Type> s_Bindable = [typeof(string), typeof(float), typeof(int), typeof(short), typeof(bool)];

    /// <summary>
    /// Text as a value of type <paramref name="T"/>: text unchanged; float and int 0 when unreadable; a 16-bit
    /// integer, or text when unreadable (which then cannot be stored); a flag true only for yes, on and 1 in any
    /// case; the text unchanged for any other type.
    /// </summary>
    public static object? GetCompatibleObject(Type T, string? S)
    {
        if (T == typeof(string)) return S;
        if (T == typeof(float)) return Inv.TryFloat(S, out float f) ? f : 0f;
        if (T == typeof(int)) return Inv.TryInt(S, out int i) ? i : 0;
        if (T == typeof(short)) return short.TryParse(S, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out short h) ? h : "";
        if (T == typeof(bool)) return S?.ToLowerInvariant() is "yes" or "on" or "1";
        return S;
    }

    /// <summary>Writes <paramref name="S"/> into the bound member; finds it on the first call.</summary>
    public void SetValue(string? S)
    {
        if (TargetField is null && TargetProperty is null)
        {
            if (Target is null) return;
            var type = Target.GetType();
            var field = type.GetField(Property, BindingFlags.Public | BindingFlags.Instance);
            if (field is not null && s_Bindable.Contains(field.FieldType) && !field.IsInitOnly)
            {
                TargetField = field;
                if (ErrorValue.Length == 0) ErrorValue = BindingReflectionOptions.TextOf(field.GetValue(Target));
                field.SetValue(Target, Stored(field.FieldType, S));
            }
            var property = type.GetProperty(Property, BindingFlags.Public | BindingFlags.Instance);
            if (property is not null && s_Bindable.Contains(property.PropertyType) && property.GetIndexParameters().Length == 0
                && property.GetGetMethod() is not null && property.GetSetMethod() is not null)
            {
                TargetProperty = property;
                if (ErrorValue.Length == 0) ErrorValue = BindingReflectionOptions.TextOf(property.GetValue(Target));
                property.SetValue(Target, Stored(property.PropertyType, S));
            }
            if (TargetField is null && TargetProperty is null)
            {
                if (Parent is not null) Parent.Enabled = false;
                Log.Info("Unable To Find Matching Property - Binding Disabled On " + (Parent?.SceneObject?.Name ?? ""));
                var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)
                    .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name));
                Log.Info("Candidates Are: " + string.Join("\n", names));
            }
            return;
        }
        if (TargetProperty is not null) TargetProperty.SetValue(Target, Stored(TargetProperty.PropertyType, S));
        else TargetField!.SetValue(Target, Stored(TargetField.FieldType, S));
    }

    private static object? Stored(Type t, string? S)
    {
        var v = GetCompatibleObject(t, S);
        if (v is null ? t.IsValueType : !t.IsInstanceOfType(v)) throw new InvalidOperationException($"\"{S}\" cannot be stored in a {t.Name} member.");
        return v;
    }
}
