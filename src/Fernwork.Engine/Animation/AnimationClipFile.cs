using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Engine.Animation;

/// <summary>
/// Reads ".anim" clip files, JSON of this form (times in seconds):
/// <code>
/// { "length": 0.8, "frameRate": 12, "wrapMode": "loop",
///   "curves": [
///     { "path": "body", "property": "localPosition.y", "interpolation": "smooth", "keys": [[0, 0], [0.4, 0.1], [0.8, 0]] },
///     { "property": "color.a", "keys": [[0, 1], [0.8, 0.5]] },
///     { "path": "body", "property": "material._RH", "keys": [[0, 0], [0.8, 0.3]] } ],
///   "spriteFrames": { "path": "body", "fps": 10, "frames": [0, 1, 2, 3] } }
/// </code>
/// "path" is a child path below the animated object ("" or absent: the object itself). Properties:
/// localPosition / localEulerAngles / localScale (also position / rotation / scale) with .x .y .z; color.r .g .b .a;
/// spriteFrame; material.NAME. "interpolation" is linear (default), constant or smooth; sprite frames always step.
/// "spriteFrames" is shorthand for a sprite-frame curve showing the frames one after the other. "wrapMode" is
/// default, once, clamp, loop, pingpong or clampforever. "length" defaults to the last key's time.
/// </summary>
public static class AnimationClipFile
{
    public static AnimationClip Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new AnimationClipLoadException($"clip \"{name}\": not valid JSON ({e.Message})", e);
        }
        if (root is not JsonObject o) throw Fail(name, "the file must hold a JSON object");
        try
        {
            var curves = new List<AnimationClipCurve>();
            if (o["curves"] is { } list)
            {
                if (list is not JsonArray array) throw Fail(name, "\"curves\" must be a list");
                for (var i = 0; i < array.Count; i++) curves.Add(Curve(name, $"curves[{i}]", array[i]));
            }
            if (o["spriteFrames"] is { } frames) curves.Add(SpriteFrames(name, frames));
            if (curves.Count == 0) throw Fail(name, "no \"curves\" and no \"spriteFrames\"");
            var length = o["length"] is { } l ? Number(name, "length", l) : -1f;
            if (o["length"] is not null && length < 0f) throw Fail(name, "\"length\" must not be negative");
            var rate = o["frameRate"] is { } r ? Number(name, "frameRate", r) : 30f;
            if (rate <= 0f) throw Fail(name, "\"frameRate\" must be positive");
            var wrap = o["wrapMode"] is { } w ? Wrap(name, w) : WrapMode.Default;
            return new AnimationClip(name, curves, length, rate, wrap);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException and not AnimationClipLoadException)
        {
            throw Fail(name, e.Message);
        }
    }

    private static AnimationClipLoadException Fail(string name, string what) => new($"clip \"{name}\": {what}");

    private static float Number(string name, string where, JsonNode? node)
    {
        if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw Fail(name, $"{where}: expected a number, got {node?.ToJsonString() ?? "null"}");
    }

    private static WrapMode Wrap(string name, JsonNode node) => (node as JsonValue)?.TryGetValue<string>(out var s) == true ? s.ToLowerInvariant() switch
    {
        "default" => WrapMode.Default,
        "once" => WrapMode.Once,
        "clamp" => WrapMode.Clamp,
        "loop" => WrapMode.Loop,
        "pingpong" => WrapMode.PingPong,
        "clampforever" => WrapMode.ClampForever,
        _ => throw Fail(name, $"wrapMode: unknown mode \"{s}\" (default, once, clamp, loop, pingpong, clampforever)"),
    } : throw Fail(name, $"wrapMode: expected a text, got {node.ToJsonString()}");

    private static AnimationClipCurve Curve(string name, string where, JsonNode? node)
    {
        if (node is not JsonObject c) throw Fail(name, $"{where}: expected an object");
        var path = Text(name, $"{where}.path", c["path"]) ?? "";
        var propertyText = Text(name, $"{where}.property", c["property"]) ?? throw Fail(name, $"{where}: needs \"property\"");
        var (property, axis, material) = Property(name, $"{where}.property", propertyText);
        var interpolation = (Text(name, $"{where}.interpolation", c["interpolation"]) ?? "linear").ToLowerInvariant() switch
        {
            "linear" => CurveInterpolation.Linear,
            "constant" => CurveInterpolation.Constant,
            "smooth" => CurveInterpolation.Smooth,
            var other => throw Fail(name, $"{where}.interpolation: unknown \"{other}\" (linear, constant, smooth)"),
        };
        if (property == AnimatedProperty.SpriteFrame) interpolation = CurveInterpolation.Constant;
        if (c["keys"] is not JsonArray keys || keys.Count == 0) throw Fail(name, $"{where}.keys: expected a list of [time, value] pairs");
        var frames = new Keyframe[keys.Count];
        for (var k = 0; k < keys.Count; k++)
        {
            if (keys[k] is not JsonArray { Count: 2 } pair) throw Fail(name, $"{where}.keys[{k}]: expected [time, value]");
            frames[k] = new Keyframe(Number(name, $"{where}.keys[{k}][0]", pair[0]), Number(name, $"{where}.keys[{k}][1]", pair[1]));
            if (frames[k].time < 0f) throw Fail(name, $"{where}.keys[{k}]: time must not be negative");
            if (k > 0 && !(frames[k].time > frames[k - 1].time))
                throw Fail(name, string.Create(CultureInfo.InvariantCulture, $"{where}.keys[{k}]: time {frames[k].time} is not after {frames[k - 1].time}"));
        }
        return new AnimationClipCurve(path, property, axis, material, new AnimationCurve(frames, interpolation));
    }

    private static AnimationClipCurve SpriteFrames(string name, JsonNode node)
    {
        if (node is not JsonObject s) throw Fail(name, "spriteFrames: expected an object");
        var path = Text(name, "spriteFrames.path", s["path"]) ?? "";
        var fps = s["fps"] is { } f ? Number(name, "spriteFrames.fps", f) : 10f;
        if (fps <= 0f) throw Fail(name, "spriteFrames.fps: must be positive");
        if (s["frames"] is not JsonArray list || list.Count == 0) throw Fail(name, "spriteFrames.frames: expected a list of frame numbers");
        // One more key holds the last frame for its full duration, so the clip's length covers every frame.
        var keys = new Keyframe[list.Count + 1];
        for (var i = 0; i < list.Count; i++) keys[i] = new Keyframe(i / fps, Number(name, $"spriteFrames.frames[{i}]", list[i]));
        keys[^1] = new Keyframe(list.Count / fps, keys[^2].value);
        return new AnimationClipCurve(path, AnimatedProperty.SpriteFrame, 0, null, new AnimationCurve(keys, CurveInterpolation.Constant));
    }

    private static string? Text(string name, string where, JsonNode? node)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw Fail(name, $"{where}: expected a text, got {node.ToJsonString()}");
    }

    private static (AnimatedProperty, int, string?) Property(string name, string where, string text)
    {
        if (text == "spriteFrame") return (AnimatedProperty.SpriteFrame, 0, null);
        if (text.StartsWith("material.", StringComparison.Ordinal) && text.Length > "material.".Length)
            return (AnimatedProperty.MaterialFloat, 0, text["material.".Length..]);
        var dot = text.LastIndexOf('.');
        if (dot > 0 && dot == text.Length - 2)
        {
            var head = text[..dot];
            var c = text[^1];
            AnimatedProperty? p = head switch
            {
                "localPosition" or "position" => AnimatedProperty.LocalPosition,
                "localEulerAngles" or "rotation" => AnimatedProperty.LocalEulerAngles,
                "localScale" or "scale" => AnimatedProperty.LocalScale,
                "color" => AnimatedProperty.Color,
                _ => null,
            };
            var axis = p == AnimatedProperty.Color ? "rgba".IndexOf(c) : "xyz".IndexOf(c);
            if (p is { } known && axis >= 0) return (known, axis, null);
        }
        throw Fail(name, $"{where}: unknown property \"{text}\" (localPosition.x, localEulerAngles.y, localScale.z, color.a, spriteFrame, material.NAME)");
    }
}
