using System.Text.Json.Nodes;
using Engine.Assets;
using GameFramework;

namespace ContentBuilder;

/// <summary>
/// A screen template's binding table, made from its nodes: a node marked <c>"bind": {"name": "…", "types": […]}</c>
/// becomes one record of the root's <see cref="UIConfig"/> list (added when the root has none), in node order, with
/// a reference to each named component of the node. The names must be those of the binding table; a name the
/// scripts would know two nodes by, or a binding on a node without such a component, is refused or reported.
/// </summary>
internal static class ScreenBindings
{
    private const string UIConfigType = "GameFramework.UIConfig";

    public static void Fill(JsonObject root, string file, List<string> warnings)
    {
        var records = new JsonArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        Walk(root, string.Empty, true, records, names, file, warnings);
        if (records.Count == 0) return;
        if (root["components"] is not JsonArray components) root["components"] = components = [];
        var config = components.OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() is UIConfigType or nameof(UIConfig));
        if (config is null)
        {
            config = new JsonObject { ["type"] = UIConfigType };
            components.Add(config);
        }
        if (config["fields"] is not JsonObject fields) config["fields"] = fields = [];
        if (fields["list"] is not null) throw new InvalidDataException("the root's UIConfig has a list of its own as well as bound nodes; bind the nodes only");
        fields["list"] = records;
    }

    private static void Walk(JsonObject node, string path, bool isRoot, JsonArray records, HashSet<string> names, string file, List<string> warnings)
    {
        if (node["bind"] is JsonNode bind) records.Add(Record(node, path, bind, names, file, warnings));
        if (node["children"] is not JsonArray children) return;
        foreach (var child in children.OfType<JsonObject>())
        {
            var name = child["name"]?.GetValue<string>() ?? "Node";
            Walk(child, isRoot || path.Length == 0 ? name : path + "/" + name, false, records, names, file, warnings);
        }
    }

    private static JsonObject Record(JsonObject node, string path, JsonNode bind, HashSet<string> names, string file, List<string> warnings)
    {
        var where = path.Length == 0 ? "the root" : $"'{path}'";
        if (bind is not JsonObject b || b["name"] is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var name) || name.Length == 0)
            throw new InvalidDataException($"\"bind\" on {where} needs a \"name\"");
        if (!names.Add(name)) throw new InvalidDataException($"two nodes are bound as '{name}'");
        var types = b["types"] is JsonArray list ? list.Select(t => t?.GetValue<string>() ?? string.Empty).ToList() : [];
        var bits = 0;
        var compList = new JsonArray();
        var comp = new JsonArray();
        foreach (var type in types)
        {
            var index = Array.IndexOf(UIConfig.ComponentTypeStr, type);
            if (index < 0) throw new InvalidDataException($"\"bind\" on {where}: '{type}' is not a bindable component type");
            var bit = (int)Enum.Parse<EComponentType>(type);
            bits |= bit;
            JsonNode? reference = Carries(node, type) ? new JsonObject { ["node"] = path, ["component"] = type } : null;
            if (reference is null) warnings.Add($"{file}: {where} is bound as {type} but carries no such component");
            compList.Add(new JsonObject { ["m_Name"] = type, ["m_Type"] = bit, ["m_Component"] = reference });
            comp.Add(reference?.DeepClone());
        }
        node.Remove("bind");
        return new JsonObject { ["go"] = new JsonObject { ["node"] = path }, ["name"] = name, ["type"] = bits, ["compList"] = compList, ["comp"] = comp };
    }

    // A rect node carries its rect; otherwise one of its components must be of that type (or derive from it).
    private static bool Carries(JsonObject node, string type)
    {
        if (type == nameof(EComponentType.RectTransform)) return node["rect"] is JsonObject;
        var wanted = ComponentTypes.Resolve(type);
        if (wanted is null || node["components"] is not JsonArray components) return false;
        foreach (var c in components.OfType<JsonObject>())
            if (c["type"]?.GetValue<string>() is { } name && ComponentTypes.Resolve(name) is { } t && wanted.IsAssignableFrom(t)) return true;
        return false;
    }
}
