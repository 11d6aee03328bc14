using System.Reflection;

namespace Norva.Client.uikit;

/// <summary>A display label for an enum value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class EnumLabelAttribute : Attribute
{
    public string label;

    public EnumLabelAttribute(string label) => this.label = label;

    /// <summary>The label on the field of the enum value; the empty string when it has none.</summary>
    public static string GetEnumLabel(Enum value)
    {
        if (value == null)
        {
            return string.Empty;
        }
        Type type = value.GetType();
        long wanted = Convert.ToInt64(value);
        string name = null;
        foreach (object v in Enum.GetValues(type))
        {
            if (Convert.ToInt64(v) == wanted)
            {
                name = Enum.GetName(type, v);
                break;
            }
        }
        if (name == null)
        {
            return string.Empty;
        }
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.Name == name && f.GetCustomAttribute<EnumLabelAttribute>() is { } a)
            {
                return a.label;
            }
        }
        return string.Empty;
    }
}
