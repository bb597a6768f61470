using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// A shader by name with its properties and render queue. The null backend keeps every property;
/// the window backend compiles the shader and sets the properties when drawing.
/// </summary>
public class Material : EngineObject
{
    public const int DefaultRenderQueue = 2000;
    public const int TransparentRenderQueue = 3000;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(string shaderName, string? name = null) : base(name ?? shaderName) => this.shaderName = shaderName;

    public Material(Material source) : base(source.Name)
    {
        shaderName = source.shaderName;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._tags) _tags[k] = v;
    }

    public string shaderName { get; set; }

    /// <summary>Draw order among world renderers; -1 means the shader's own (opaque 2000).</summary>
    public int renderQueue
    {
        get => _renderQueue < 0 ? DefaultRenderQueue : _renderQueue;
        set => _renderQueue = value;
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Any texture: a picture, or a render target a camera draws into.</summary>
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>The material's own value of a shader tag, else its shader's, else "".</summary>
    public string GetTag(string tag) => _tags.TryGetValue(tag, out var v) ? v : Shader.Find(shaderName).GetTag(tag);

    /// <summary>Overrides a shader tag for this material ("" removes the override).</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag);
        else _tags[tag] = value;
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The floats for the renderer's per-batch loop: walked as a dictionary, its enumerator is not boxed.</summary>
    internal Dictionary<string, float> FloatsByName => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
}
