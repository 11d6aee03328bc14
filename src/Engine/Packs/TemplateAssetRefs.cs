using System.Text.Json;

namespace Norva.Engine;

/// <summary>
/// One asset a view template names ({"asset":name}): where, and the type the member wants. <see cref="Wanted"/> is
/// null where the member is unknown (an unregistered component or a field it lacks), so any asset of the name fits.
/// </summary>
public readonly record struct TemplateAssetRef(string Path, string Component, string Member, string Name, Type Wanted)
{
    public override string ToString() => ViewTemplate.Describe(Path) + " " + Component + "." + Member + " -> " + Name + (Wanted == null ? string.Empty : " (" + Wanted.Name + ")");
}

/// <summary>Lists the assets a template names, with the types its members want, without building it (for content checks).</summary>
public static class TemplateAssetRefs
{
    public static IReadOnlyList<TemplateAssetRef> Of(ViewTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var found = new List<TemplateAssetRef>();
        Walk(template.Root, string.Empty, found);
        return found;
    }

    private static void Walk(ViewNode node, string path, List<TemplateAssetRef> found)
    {
        foreach (var c in node.Components)
        {
            Type type = ComponentTypes.Find(c.Type);
            foreach (var (member, value) in c.Fields)
            {
                var m = type == null ? null : TemplateValues.FindMember(type, member, typeof(Component));
                Values(value, m == null ? null : TemplateValues.MemberType(m), 0, (name, wanted) => found.Add(new TemplateAssetRef(path, c.Type, member, name, wanted)));
            }
        }
        foreach (var child in node.Children)
        {
            Walk(child, path.Length == 0 ? child.Name : path + "/" + child.Name, found);
        }
    }

    // follows the member's type into lists and plain structs as the template reader does; unknown types stay null
    private static void Values(JsonElement v, Type t, int depth, Action<string, Type> add)
    {
        if (depth > 16)
        {
            return;
        }
        if (t != null)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
        }
        switch (v.ValueKind)
        {
            case JsonValueKind.Object when v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String && v.EnumerateObject().Count() == 1:
                add(a.GetString(), t);
                break;
            case JsonValueKind.Array:
                Type element = t == null ? null
                    : t.IsArray ? t.GetElementType()
                    : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
                    : null;
                foreach (var e in v.EnumerateArray())
                {
                    Values(e, element, depth + 1, add);
                }
                break;
            case JsonValueKind.Object:
                foreach (var p in v.EnumerateObject())
                {
                    var m = t == null ? null : TemplateValues.FindMember(t, p.Name, typeof(object));
                    Values(p.Value, m == null ? null : TemplateValues.MemberType(m), depth + 1, add);
                }
                break;
        }
    }
}
