using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>
/// A tree of scene objects read from template JSON (file extension ".tpl"):
/// <code>
/// { "name": "Root", "active": true, "layer": 0, "tag": "Untagged",
///   "transform": { "type": "Transform", "fields": { "localPosition": [0, 1, 0] } },
///   "components": [ { "type": "SomeComponent", "fields": { "m_Speed": 8, "m_Icon": { "asset": "Art/icon.png" },
///                                                          "m_Target": { "ref": "Child" } } } ],
///   "children": [ { "name": "Child" } ] }
/// </code>
/// Everything but "name" is optional. The JSON is checked and compiled once when the template is loaded;
/// <see cref="Instantiate"/> only creates objects and runs the prepared setters.
/// </summary>
public sealed class ObjectTemplate : EngineObject, IObjectTemplate
{
    public const string FileExtension = ".tpl";

    private readonly Node _root;

    private ObjectTemplate(string name, Node root, IReadOnlyList<string> assetReferences) : base(name)
    {
        _root = root;
        AssetReferences = assetReferences;
    }

    /// <summary>Content paths of every asset the template refers to, in order of appearance (repeats kept).</summary>
    public IReadOnlyList<string> AssetReferences { get; }

    /// <summary>Name of the root object the template creates.</summary>
    public string RootName => _root.Name;

    /// <exception cref="TemplateLoadException">The JSON is malformed or names an unknown type or field.</exception>
    public static ObjectTemplate Parse(string name, string json, TemplateAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new TemplateLoadException($"Template \"{name}\": not valid JSON: {e.Message}", e);
        }
        if (doc is not JsonObject rootJson) throw new TemplateLoadException($"Template \"{name}\": the root must be an object");

        var paths = new HashSet<string>(StringComparer.Ordinal);
        CollectPaths(rootJson, string.Empty, isRoot: true, paths, name);
        var ctx = new TemplateParseContext(name, resolver, paths);
        var root = ParseNode(rootJson, string.Empty, isRoot: true, ctx);
        return new ObjectTemplate(name, root, ctx.AssetReferences.AsReadOnly());
    }

    public static bool TryParse(string name, string json, TemplateAssetResolver? resolver, out ObjectTemplate? template, out string error)
    {
        try
        {
            template = Parse(name, json, resolver);
            error = string.Empty;
            return true;
        }
        catch (TemplateLoadException e)
        {
            template = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Creates the tree inactive, sets every field, places it under <paramref name="parent"/>, then activates it
    /// (when the template's root is active) so Awake and OnEnable run as for any new object.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template \"{Name}\" has been destroyed");
        var created = new List<(Component Component, ComponentPlan Plan)>();
        var rootGo = Create(_root, null, created);
        var instance = new TemplateInstance(rootGo);
        foreach (var (component, plan) in created)
            foreach (var (member, value) in plan.Fields)
                member.Set(component, value(instance));
        if (parent is not null) rootGo.transform.SetParent(parent, false);
        if (_root.Active) rootGo.SetActive(true);
        return rootGo;
    }

    private static GameObject Create(Node node, GameObject? parent, List<(Component, ComponentPlan)> created)
    {
        var go = new GameObject(node.Name);
        // Nothing is attached yet, so deactivating first means no lifecycle callback runs before the fields are set.
        go.SetActive(false);
        go.layer = node.Layer;
        if (node.Tag is not null) go.tag = node.Tag;
        if (node.Transform.Type != typeof(Transform)) go.AddComponent(node.Transform.Type);
        created.Add((go.transform, node.Transform));
        if (parent is not null)
        {
            go.transform.SetParent(parent.transform, false);
            if (node.Active) go.SetActive(true);
        }
        foreach (var plan in node.Components) created.Add((go.AddComponent(plan.Type), plan));
        foreach (var child in node.Children) Create(child, go, created);
        return go;
    }

    private static void CollectPaths(JsonObject json, string path, bool isRoot, HashSet<string> paths, string templateName)
    {
        paths.Add(path);
        if (json["children"] is not JsonArray children) return;
        foreach (var child in children)
        {
            if (child is not JsonObject c || c["name"] is not JsonValue v || !v.TryGetValue<string>(out var name)) continue;
            var childPath = isRoot ? name : path + "/" + name;
            paths.Add(childPath);
            CollectPaths(c, childPath, false, paths, templateName);
        }
    }

    private static Node ParseNode(JsonObject json, string path, bool isRoot, TemplateParseContext ctx)
    {
        var where = path.Length == 0 ? "root" : $"object \"{path}\"";
        if (json["name"] is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var name))
            throw ctx.Error(where, "\"name\" is missing or not a string");
        foreach (var (key, _) in json)
        {
            if (key is not ("name" or "active" or "layer" or "tag" or "transform" or "components" or "children"))
                throw ctx.Error(where, $"unknown key \"{key}\"");
        }
        var active = Read(json, "active", true, where, ctx);
        var layer = Read(json, "layer", 0, where, ctx);
        var tag = json["tag"] is JsonValue t && t.TryGetValue<string>(out var tagText) ? tagText : null;

        var transform = json["transform"] is JsonObject tj
            ? ParseComponent(tj, where, ctx, requireTransform: true)
            : new ComponentPlan(typeof(Transform), []);

        var components = new List<ComponentPlan>();
        if (json["components"] is { } cj)
        {
            if (cj is not JsonArray list) throw ctx.Error(where, "\"components\" must be a list");
            foreach (var c in list)
                components.Add(c is JsonObject co ? ParseComponent(co, where, ctx, requireTransform: false) : throw ctx.Error(where, $"each of \"components\" must be an object, got {c?.ToJsonString() ?? "null"}"));
        }

        var children = new List<Node>();
        if (json["children"] is { } chj)
        {
            if (chj is not JsonArray list) throw ctx.Error(where, "\"children\" must be a list");
            foreach (var c in list)
            {
                if (c is not JsonObject co) throw ctx.Error(where, $"each of \"children\" must be an object, got {c?.ToJsonString() ?? "null"}");
                var childName = co["name"] is JsonValue cv && cv.TryGetValue<string>(out var s) ? s : "?";
                children.Add(ParseNode(co, isRoot ? childName : path + "/" + childName, false, ctx));
            }
        }
        return new Node(name, active, layer, tag, transform, components, children);
    }

    private static T Read<T>(JsonObject json, string key, T fallback, string where, TemplateParseContext ctx)
    {
        if (json[key] is not { } node) return fallback;
        try
        {
            return node.GetValue<T>();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw ctx.Error(where, $"\"{key}\" must be a {typeof(T).Name}");
        }
    }

    private static ComponentPlan ParseComponent(JsonObject json, string where, TemplateParseContext ctx, bool requireTransform)
    {
        var typeName = json["type"] is JsonValue tv && tv.TryGetValue<string>(out var s) ? s : requireTransform ? "Transform" : null;
        if (typeName is null) throw ctx.Error(where, "a component needs a \"type\"");
        var type = typeName == "Transform" ? typeof(Transform) : ComponentRegistry.Resolve(typeName);
        if (type is null) throw ctx.Error(where, $"unknown component type \"{typeName}\"");
        if (requireTransform != typeof(Transform).IsAssignableFrom(type))
            throw ctx.Error(where, requireTransform ? $"\"{typeName}\" is not a transform kind" : $"a transform kind (\"{typeName}\") belongs in \"transform\"");
        var fields = new List<(SerializedMember, TemplateValue)>();
        if (json["fields"] is { } fj)
        {
            if (fj is not JsonObject fo) throw ctx.Error(where, $"the fields of {typeName} must be an object");
            foreach (var (key, value) in fo)
            {
                var fieldWhere = $"{where}, component {typeName}, field {key}";
                var member = SerializedMembers.Find(type, key) ?? throw ctx.Error(fieldWhere, $"{typeName} has no field \"{key}\"");
                fields.Add((member, TemplateValues.Build(value, member.Type, fieldWhere, ctx)));
            }
        }
        return new ComponentPlan(type, fields);
    }

    internal sealed record ComponentPlan([property: DynamicallyAccessedMembers(TemplateMembers.Kept)][param: DynamicallyAccessedMembers(TemplateMembers.Kept)] Type Type, List<(SerializedMember Member, TemplateValue Value)> Fields);

    private sealed record Node(string Name, bool Active, int Layer, string? Tag, ComponentPlan Transform, List<ComponentPlan> Components, List<Node> Children);
}
