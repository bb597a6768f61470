using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>Produces one field value for one instantiation (arrays and records are made fresh each time).</summary>
internal delegate object? TemplateValue(TemplateInstance instance);

/// <summary>Finds an asset named by its content path for a field of the given type; null when there is none.</summary>
public delegate EngineObject? TemplateAssetResolver(string path, Type type);

/// <summary>The objects of one instantiation, so references inside the tree resolve to the new copies.</summary>
internal sealed class TemplateInstance(GameObject root)
{
    public GameObject Root { get; } = root;

    public GameObject? Find(string path) => path.Length == 0 ? Root : Root.transform.Find(path)?.gameObject;
}

/// <summary>What the parser needs beside the JSON: names for error texts, the asset lookup, the tree's object paths.</summary>
internal sealed class TemplateParseContext(string templateName, TemplateAssetResolver? resolver, HashSet<string> objectPaths)
{
    public string TemplateName { get; } = templateName;

    public List<string> AssetReferences { get; } = new();

    public HashSet<string> ObjectPaths { get; } = objectPaths;

    public EngineObject? Resolve(string path, Type type) => resolver?.Invoke(path, type);

    public TemplateLoadException Error(string where, string what) => new($"Template \"{TemplateName}\": {where}: {what}");
}

/// <summary>Turns a JSON value into a producer of the value of a member of a known type.</summary>
internal static class TemplateValues
{
    public static TemplateValue Build(JsonNode? node, Type type, string where, TemplateParseContext ctx)
    {
        if (node is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw ctx.Error(where, $"null is not a {type.Name}");
            return static _ => null;
        }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (typeof(GameObject) == target || typeof(Component).IsAssignableFrom(target))
            return ObjectReference(node, target, where, ctx);
        if (typeof(EngineObject).IsAssignableFrom(target) || target == typeof(IObjectTemplate))
            return AssetReference(node, target, where, ctx);
        if (target.IsArray)
            return ArrayValue(node, target, where, ctx);
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            return ListValue(node, target, where, ctx);
        var constant = Constant(node, target, where, ctx, out var handled);
        if (handled) return _ => constant;
        if (node is JsonObject obj && target != typeof(string) && TemplateRecords.Record(target) is { } record)
            return RecordValue(obj, record.Type, record.New, where, ctx);
        throw ctx.Error(where, $"cannot set a {target.Name} from {Describe(node)}");
    }

    private static string Describe(JsonNode node) => node.GetValueKind() switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => node.ToJsonString(),
    };

    private static TemplateValue ObjectReference(JsonNode node, Type type, string where, TemplateParseContext ctx)
    {
        if (node is not JsonObject obj || obj["ref"] is not JsonValue refValue || !refValue.TryGetValue<string>(out var path))
            throw ctx.Error(where, $"a {type.Name} is set by {{\"ref\": \"path/in/template\"}}");
        path = path.Trim('/');
        if (path == ".") path = string.Empty;
        if (!ctx.ObjectPaths.Contains(path)) throw ctx.Error(where, $"no object \"{path}\" in this template");
        if (type == typeof(GameObject)) return inst => inst.Find(path);
        return inst => inst.Find(path)?.GetComponent(type);
    }

    private static TemplateValue AssetReference(JsonNode node, Type type, string where, TemplateParseContext ctx)
    {
        if (node is not JsonObject obj || obj["asset"] is not JsonValue v || !v.TryGetValue<string>(out var path) || path.Length == 0)
            throw ctx.Error(where, $"a {type.Name} is set by {{\"asset\": \"content/path\"}}");
        ctx.AssetReferences.Add(path);
        var lookup = type == typeof(IObjectTemplate) ? typeof(ObjectTemplate) : type;
        var asset = ctx.Resolve(path, lookup);
        if (asset is not null && !type.IsInstanceOfType(asset)) asset = null;
        return _ => asset is not null && EngineObject.IsLive(asset) ? asset : null;
    }

    private static TemplateValue ArrayValue(JsonNode node, Type arrayType, string where, TemplateParseContext ctx)
    {
        var items = Items(node, where, ctx, arrayType.GetElementType()!);
        return inst =>
        {
            // The field's own array type: no array type is made at run time.
            var array = Array.CreateInstanceFromArrayType(arrayType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i](inst), i);
            return array;
        };
    }

    private static TemplateValue ListValue(JsonNode node, Type listType, string where, TemplateParseContext ctx)
    {
        var element = listType.GetGenericArguments()[0];
        var newList = TemplateRecords.List(element) ?? throw ctx.Error(where, $"lists of {element.Name} are not a template type");
        var items = Items(node, where, ctx, element);
        return inst =>
        {
            var list = newList();
            foreach (var item in items) list.Add(item(inst));
            return list;
        };
    }

    private static TemplateValue[] Items(JsonNode node, string where, TemplateParseContext ctx, Type element)
    {
        if (node is not JsonArray array) throw ctx.Error(where, $"expected a list of {element.Name}, got {Describe(node)}");
        var items = new TemplateValue[array.Count];
        for (var i = 0; i < array.Count; i++) items[i] = Build(array[i], element, $"{where}[{i}]", ctx);
        return items;
    }

    private static TemplateValue RecordValue(JsonObject obj, KnownType known, Func<object> create, string where, TemplateParseContext ctx)
    {
        var type = known.Type;
        var fields = new List<(SerializedMember Member, TemplateValue Value)>();
        foreach (var (key, value) in obj)
        {
            var member = SerializedMembers.Find(type, key) ?? throw ctx.Error($"{where}.{key}", $"{type.Name} has no field \"{key}\"");
            fields.Add((member, Build(value, member.Type, $"{where}.{key}", ctx)));
        }
        return inst =>
        {
            var record = create();
            foreach (var (member, value) in fields) member.Set(record, value(inst));
            return record;
        };
    }

    private static object? Constant(JsonNode node, Type type, string where, TemplateParseContext ctx, out bool handled)
    {
        handled = true;
        try
        {
            if (type == typeof(string)) return node is JsonValue ? node.GetValue<string>() : throw new FormatException();
            if (type == typeof(bool)) return node.GetValue<bool>();
            if (type.IsEnum) return EnumValue(node, type);
            if (type == typeof(int)) return node.GetValue<int>();
            if (type == typeof(long)) return node.GetValue<long>();
            if (type == typeof(float)) return node.GetValue<float>();
            if (type == typeof(double)) return node.GetValue<double>();
            if (type == typeof(short)) return node.GetValue<short>();
            if (type == typeof(byte)) return node.GetValue<byte>();
            if (type == typeof(uint)) return node.GetValue<uint>();
            if (type == typeof(Vector2)) { var f = Floats(node, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(node, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(node, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(node, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Rect)) { var f = Floats(node, 4); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color)) return ColorValue(node);
            if (type == typeof(Color32)) return (Color32)ColorValue(node);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw ctx.Error(where, $"cannot set a {type.Name} from {Describe(node)}");
        }
        handled = false;
        return null;
    }

    private static object EnumValue(JsonNode node, Type type)
    {
        if (node.GetValueKind() == JsonValueKind.String) return Enum.Parse(type, node.GetValue<string>(), ignoreCase: false);
        return Enum.ToObject(type, node.GetValue<long>());
    }

    private static float[] Floats(JsonNode node, int count)
    {
        if (node is not JsonArray a || a.Count != count) throw new FormatException();
        var result = new float[count];
        // A null item is a wrong value like any other, reported with its field by the caller.
        for (var i = 0; i < count; i++) result[i] = (a[i] ?? throw new FormatException()).GetValue<float>();
        return result;
    }

    // A colour is [r, g, b, a] in 0..1, or "#rrggbb" / "#rrggbbaa".
    private static Color ColorValue(JsonNode node)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            var hex = node.GetValue<string>().TrimStart('#');
            if (hex.Length != 6 && hex.Length != 8) throw new FormatException();
            var n = Convert.ToUInt32(hex.Length == 6 ? hex + "ff" : hex, 16);
            return new Color((n >> 24) / 255f, ((n >> 16) & 0xff) / 255f, ((n >> 8) & 0xff) / 255f, (n & 0xff) / 255f);
        }
        if (node is JsonArray { Count: 3 }) { var f = Floats(node, 3); return new Color(f[0], f[1], f[2]); }
        var c = Floats(node, 4);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
