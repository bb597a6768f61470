using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Fernwork.Engine.Assets.Bundles;

/// <summary>
/// All bundle names and each bundle's direct dependencies. It is stored as the asset "AssetBundleManifest"
/// of the manifest bundle "assetbundles", as compact JSON: <c>{"bundles":{"ui":["common"],"common":[]}}</c>
/// (order kept). Names are lower-case; lookups lower-case their argument. A manifest is always acyclic and
/// names only listed bundles, which the builder and the parser both enforce, so a dependency walk ends.
/// </summary>
public sealed class BundleManifest
{
    public const string ManifestBundleName = "assetbundles";
    public const string ManifestAssetName = "AssetBundleManifest";

    private readonly string[] _names;
    private readonly Dictionary<string, string[]> _direct;

    internal BundleManifest(string[] names, Dictionary<string, string[]> direct)
    {
        _names = names;
        _direct = direct;
    }

    public int Count => _names.Length;

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    public bool Contains(string bundleName) => _direct.ContainsKey(Key(bundleName));

    /// <summary>The bundles <paramref name="bundleName"/> needs directly, in listed order; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(Key(bundleName), out var deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly or not, each once, ordered so that a
    /// bundle comes after all of its own dependencies (load order). Empty for an unknown name.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var root = Key(bundleName);
        if (!_direct.TryGetValue(root, out var rootDeps) || rootDeps.Length == 0)
        {
            return [];
        }

        // Iterative post-order walk: a long chain must not exhaust the stack.
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { root };
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (name, next) = stack.Pop();
            var deps = _direct[name];
            if (next < deps.Length)
            {
                stack.Push((name, next + 1));
                if (seen.Add(deps[next]))
                {
                    stack.Push((deps[next], 0));
                }
            }
            else if (name != root)
            {
                result.Add(name);
            }
        }

        return [.. result];
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("bundles");
            foreach (var name in _names)
            {
                writer.WriteStartArray(name);
                foreach (var dep in _direct[name])
                {
                    writer.WriteStringValue(dep);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The manifest bundle "assetbundles" holding this manifest, ready to write.</summary>
    public BundleWriter ToBundle() =>
        new BundleWriter(ManifestBundleName).Add(ManifestAssetName, BundleAssetType.Manifest, ToJson());

    /// <exception cref="BundleLoadException">The text is not a valid manifest.</exception>
    public static BundleManifest Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var builder = new BundleManifestBuilder();
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("bundles", out var bundles)
                || bundles.ValueKind != JsonValueKind.Object)
            {
                throw new BundleLoadException("Bundle manifest: expected an object with a \"bundles\" object.");
            }

            foreach (var bundle in bundles.EnumerateObject())
            {
                if (bundle.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new BundleLoadException($"Bundle manifest: the dependencies of \"{bundle.Name}\" are not a list.");
                }

                var deps = new List<string>();
                foreach (var dep in bundle.Value.EnumerateArray())
                {
                    deps.Add(dep.ValueKind == JsonValueKind.String
                        ? dep.GetString()!
                        : throw new BundleLoadException($"Bundle manifest: a dependency of \"{bundle.Name}\" is not a name."));
                }

                builder.Add(bundle.Name, deps);
            }

            return builder.Build();
        }
        catch (JsonException e)
        {
            throw new BundleLoadException($"Bundle manifest: not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new BundleLoadException($"Bundle manifest: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new BundleLoadException($"Bundle manifest: {e.Message}", e);
        }
    }

    public static bool TryParse(string json, [NotNullWhen(true)] out BundleManifest? manifest, out string error) =>
        Try(() => Parse(json), out manifest, out error);

    /// <summary>Reads the manifest asset out of the opened manifest bundle.</summary>
    /// <exception cref="BundleLoadException">The asset is missing, damaged or not a valid manifest.</exception>
    public static BundleManifest Load(BundleFile manifestBundle)
    {
        ArgumentNullException.ThrowIfNull(manifestBundle);
        if (!manifestBundle.Contains(ManifestAssetName))
        {
            throw new BundleLoadException($"Bundle \"{manifestBundle.Name}\" holds no \"{ManifestAssetName}\".");
        }

        return Parse(manifestBundle.ReadText(ManifestAssetName));
    }

    public static bool TryLoad(BundleFile manifestBundle, [NotNullWhen(true)] out BundleManifest? manifest, out string error) =>
        Try(() => Load(manifestBundle), out manifest, out error);

    private static string Key(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return bundleName.ToLowerInvariant();
    }

    private static bool Try(Func<BundleManifest> make, [NotNullWhen(true)] out BundleManifest? manifest, out string error)
    {
        try
        {
            manifest = make();
            error = string.Empty;
            return true;
        }
        catch (BundleLoadException e)
        {
            manifest = null;
            error = e.Message;
            return false;
        }
    }
}
