using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Localization;
using Fernwork.Runtime.Resources;

namespace Fernwork.Content;

/// <summary>
/// Builds a content source folder (layout in content/README.md) into asset bundles, an installed client folder
/// (OUT/app) and an update-server release tree (OUT/server). The same source gives byte-identical bundles.
/// </summary>
public static class ContentBuilder
{
    public const string LuaFolder = "lua";
    public const string AssetsFolder = "assets";
    public const string MapsFolder = "maps";
    public const string LuaAssetFolder = "Persist/Lua/";
    public const string ConfigTemplatePath = "AssetConfigData" + ObjectTemplate.FileExtension;
    public static readonly string[] ServerFolders = ["rq5_test", "rq5"];

    /// <summary>
    /// Builds <paramref name="source"/> into <paramref name="output"/>; failures come back as one line each.
    /// Without <paramref name="signing"/> the build is explicitly unsigned.
    /// </summary>
    public static ContentBuildResult Build(string source, string output, IProgress<ContentBuildProgress>? progress = null, ReleaseSigning? signing = null)
    {
        // Baking maps places building masks in the engine's one scene for a moment: builds in one
        // process take turns, or two of them would read each other's masks.
        lock (s_OneAtATime) return BuildAlone(source, output, progress, signing);
    }

    private static readonly Lock s_OneAtATime = new();

    private static ContentBuildResult BuildAlone(string source, string output, IProgress<ContentBuildProgress>? progress, ReleaseSigning? signing)
    {
        var result = new ContentBuildResult();
        try
        {
            Run(Path.GetFullPath(source), Path.GetFullPath(output), progress, result, signing ?? ReleaseSigning.Unsigned);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the source holds, the caller gets one line, never an exception.
            result.Errors.Add($"build failed: {e.Message}");
        }
        return result;
    }

    private static void Run(string source, string output, IProgress<ContentBuildProgress>? progress, ContentBuildResult result, ReleaseSigning signing)
    {
        // The component types templates name live in the runtime.
        ResourceComponents.Register();
        if (!Directory.Exists(source))
        {
            result.Errors.Add($"{source}: no such content folder");
            return;
        }
        // Every missing piece is reported at once, one line each.
        result.Errors.AddRange(ContentRequirements.Missing(source));
        var settingsFile = Path.Combine(source, ContentSettings.FileName);
        ContentSettings? settings = null;
        try
        {
            if (File.Exists(settingsFile)) settings = ContentSettings.Read(settingsFile);
        }
        catch (JsonException e)
        {
            result.Errors.Add(BuildMessages.Json(settingsFile, e));
        }
        catch (IOException e)
        {
            result.Errors.Add($"{settingsFile}: {e.Message}");
        }
        var versionText = ReadIfPresent(source, "version.json");
        var configText = ReadIfPresent(source, "config.json");
        CheckJsonObject(source, "version.json", versionText, result, static t => JsonRecordIO.Parse<JsonVersion>(t));
        CheckJsonObject(source, "config.json", configText, result);
        if (settings is not null) CheckRules(settings, settingsFile, result);

        // The scripts are compiled even when the files above are broken, so one run reports every error.
        progress?.Report(new ContentBuildProgress("scan", 0, 1));
        var assets = Scan(source, result);
        if (!result.Success || settings is null) return;
        // A broken map does not hide a broken template or table: every file is read before the run stops.
        AddMaps(source, output, assets, settings, result);
        Assign(assets, settings, result);
        ContentRequirements.CheckScriptBundles(assets, settings, settingsFile, result);
        DefaultContent.Complete(assets, settings, settingsFile, result);
        CheckReferences(assets, result);
        if (!result.Success) return;
        progress?.Report(new ContentBuildProgress("atlases", 0, 1));
        Atlases.SpriteAtlases.Pack(assets, settings, settingsFile, result);
        if (!result.Success) return;

        var byPath = assets.ToDictionary(a => a.AssetPath.ToLowerInvariant(), StringComparer.Ordinal);
        var configTemplate = ConfigTemplate(assets, settings, byPath, result);
        if (!result.Success) return;

        // Bundles are written one at a time into a staging folder and copied into place from there,
        // so a build holds one asset in memory at a time, whatever the size of the content.
        var staging = Path.Combine(output, ".staging");
        ResetFolder(staging);
        try
        {
            var bundles = BuildBundles(assets, configTemplate, byPath, settings, result, progress, staging);
            if (!result.Success) return;

            var version = JsonRecordIO.Parse<JsonVersion>(versionText!);
            Write(output, bundles, versionText!, configText!, version, source, signing);
            LuaSourceMap.Write(Path.Combine(output, "app", Engine.Platform.Application.DataFolderName), assets, LuaAssetFolder);
            result.BundleCount = bundles.Count;
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
        result.AssetCount = assets.Count;
        result.AppFolder = Path.Combine(output, "app");
        result.ServerFolder = Path.Combine(output, "server");
        progress?.Report(new ContentBuildProgress("done", 1, 1));
    }

    private static string? ReadIfPresent(string source, string name)
    {
        var path = Path.Combine(source, name);
        // A missing file was already reported by ContentRequirements.
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>A packaged record the client reads at boot must be a JSON object (and, when given, parse as its record).</summary>
    private static void CheckJsonObject(string source, string name, string? text, ContentBuildResult result, Action<string>? parse = null)
    {
        if (text is null) return;
        try
        {
            JsonRecordIO.ParseObject(text, name);
            parse?.Invoke(text);
        }
        catch (JsonException e)
        {
            result.Errors.Add(BuildMessages.Json(Path.Combine(source, name), e));
        }
    }

    private static void CheckRules(ContentSettings settings, string file, ContentBuildResult result)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (settings.WinSize < 1) result.Errors.Add($"{file}: winSize must be at least 1");
        foreach (var rule in settings.Bundles)
        {
            var name = rule.Name.ToLowerInvariant();
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
                result.Errors.Add($"{file}: invalid bundle name \"{rule.Name}\"");
            else if (name is BundleManifest.ManifestBundleName or ResourceManager.ConfigBundleName)
                result.Errors.Add($"{file}: the bundle name \"{rule.Name}\" is reserved");
            else if (!names.Add(name))
                result.Errors.Add($"{file}: the bundle \"{rule.Name}\" is listed twice");
            foreach (var folder in rule.Include)
            {
                if (!IsBelowRoot(folder)) result.Errors.Add($"{file}: the folder \"{folder}\" of bundle \"{rule.Name}\" is not below the content root");
            }
        }
        foreach (var map in settings.Maps)
        {
            foreach (var path in new[] { map.Lua, map.NavMesh })
                if (path is not null && !IsBelowRoot(path)) result.Errors.Add($"{file}: the map {map.Id} path \"{path}\" is not below the content root");
        }
    }

    private static bool IsBelowRoot(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Length > 0 && !p.StartsWith('/') && !(p.Length >= 2 && p[1] == ':') && !p.Split('/').Contains("..");
    }

    private static List<ContentAsset> Scan(string source, ContentBuildResult result)
    {
        var assets = new List<ContentAsset>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var rootWithSlash = source.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        using var syntax = new LuaSyntaxCheck();
        foreach (var (folder, isLua) in new[] { (LuaFolder, true), (AssetsFolder, false) })
        {
            var dir = Path.Combine(source, folder);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
            foreach (var file in files)
            {
                var real = new FileInfo(file).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file;
                if (!Path.GetFullPath(real).StartsWith(rootWithSlash, StringComparison.Ordinal))
                {
                    result.Errors.Add($"{file}: the asset is not below the content root ({real})");
                    continue;
                }
                var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                string assetPath;
                BundleAssetType type;
                if (isLua)
                {
                    if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
                    if (syntax.Check(file) is { } broken)
                    {
                        result.Errors.Add(broken);
                        continue;
                    }
                    assetPath = LuaAssetFolder + rel[..^4] + ".bytes";
                    type = BundleAssetType.Text;
                }
                else
                {
                    assetPath = rel;
                    type = ContentAsset.TypeOf(rel);
                }
                var key = assetPath.ToLowerInvariant();
                if (key == ConfigTemplatePath.ToLowerInvariant())
                {
                    result.Errors.Add($"{file}: \"{assetPath}\" is generated by the build and cannot be a source asset");
                    continue;
                }
                if (seen.TryGetValue(key, out var other))
                {
                    result.Errors.Add($"{file}: duplicate asset path \"{assetPath}\" (also from {other})");
                    continue;
                }
                seen[key] = file;
                assets.Add(new ContentAsset(file, assetPath, type));
            }
        }
        return assets;
    }

    /// <summary>
    /// Bakes every map source folder ("maps/NAME/map.json", or one Tiled map "maps/NAME/NAME.tmx" or ".tmj") into
    /// generated assets in the map's bundle and a configuration entry; a bad map fails the build with one line
    /// naming the file and the element. A Tiled map's preview goes to "OUT/maps/NAME.preview.png".
    /// </summary>
    private static void AddMaps(string source, string output, List<ContentAsset> assets, ContentSettings settings, ContentBuildResult result)
    {
        var maps = Path.Combine(source, MapsFolder);
        if (!Directory.Exists(maps)) return;
        var taken = assets.Select(a => a.AssetPath.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        foreach (var folder in Directory.EnumerateDirectories(maps).Order(StringComparer.Ordinal))
        {
            var file = Path.Combine(folder, Maps.MapSource.FileName);
            Maps.BakedMap baked;
            try
            {
                var found = Maps.MapBaker.SourceFile(folder);
                if (found is null) continue;
                file = found;
                baked = Maps.MapBaker.Bake(folder);
            }
            catch (Exception e) when (e is Maps.MapSourceException or IOException or UnauthorizedAccessException)
            {
                result.Errors.Add(BuildMessages.JsonBehind(file, e) ?? $"{file}: {e.Message}");
                continue;
            }
            if (settings.Maps.Any(m => m.Id == baked.Id))
            {
                result.Errors.Add($"{file}: id: the map {baked.Id} is defined twice");
                continue;
            }
            if (baked.Bundle is ResourceManager.ConfigBundleName or BundleManifest.ManifestBundleName)
            {
                result.Errors.Add($"{file}: bundle: the bundle name \"{baked.Bundle}\" is reserved");
                continue;
            }
            settings.Maps.Add(baked.Rule);
            foreach (var w in baked.Warnings) result.Warnings.Add($"{file}: {w}");
            if (baked.Preview is { } preview)
            {
                var path = Path.Combine(output, MapsFolder, Path.GetFileName(folder) + ".preview.png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, preview);
                result.Previews.Add(path);
            }
            foreach (var g in baked.Assets)
            {
                if (!taken.Add(g.AssetPath.ToLowerInvariant()))
                {
                    result.Errors.Add($"{file}: the generated asset \"{g.AssetPath}\" is also a source asset");
                    continue;
                }
                assets.Add(new ContentAsset(file, g.AssetPath, g.Type) { Generated = g.Bytes, Bundle = baked.Bundle });
            }
        }
    }

    private static void Assign(List<ContentAsset> assets, ContentSettings settings, ContentBuildResult result)
    {
        var mapAssets = settings.Maps.SelectMany(m => new[] { m.Lua, m.NavMesh, m.Objects }).Where(p => p is not null).Select(p => p!.ToLowerInvariant()).ToHashSet();
        foreach (var asset in assets)
        {
            var path = asset.AssetPath.ToLowerInvariant();
            // Map data is read while only the configuration bundle is open, so it travels inside it.
            if (mapAssets.Contains(path))
            {
                asset.Bundle = ResourceManager.ConfigBundleName;
                continue;
            }
            if (asset.Bundle.Length > 0) continue; // generated with its bundle
            var best = -1;
            foreach (var rule in settings.Bundles)
            {
                foreach (var folder in rule.Include)
                {
                    var prefix = folder.Replace('\\', '/').Trim('/').ToLowerInvariant() + "/";
                    if (path.StartsWith(prefix, StringComparison.Ordinal) && prefix.Length > best)
                    {
                        best = prefix.Length;
                        asset.Bundle = rule.Name.ToLowerInvariant();
                    }
                }
            }
            // Scripts without a bundle are one line of their own (ContentRequirements).
            if (best < 0 && !path.StartsWith(LuaAssetFolder.ToLowerInvariant(), StringComparison.Ordinal))
                result.Errors.Add($"{asset.SourceFile}: no bundle includes \"{asset.AssetPath}\"");
        }
    }

    private static void CheckReferences(List<ContentAsset> assets, ContentBuildResult result)
    {
        var known = assets.Select(a => a.AssetPath.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            try
            {
                switch (asset.Type)
                {
                    case BundleAssetType.Template:
                        asset.References.AddRange(ObjectTemplate.Parse(asset.AssetPath, asset.ReadText()).AssetReferences);
                        break;
                    case BundleAssetType.Texture:
                        // Decoded whole here, as every client will: a cut, unsupported or oversized picture fails the build.
                        var picture = asset.Generated ?? File.ReadAllBytes(asset.SourceFile);
                        if (Fernwork.Engine.Rendering.Pictures.PictureDecoder.Decode(picture, out var pictureError) is null)
                            throw new FormatException(pictureError ?? "not a PNG, JPEG or WebP picture");
                        break;
                    case BundleAssetType.Sprite:
                        if (JsonNode.Parse(asset.ReadText())?["texture"] is JsonValue t) asset.References.Add(t.GetValue<string>());
                        break;
                    case BundleAssetType.Animation:
                        Fernwork.Engine.Animation.AnimationClipFile.Parse(asset.AssetPath, asset.ReadText());
                        break;
                    case BundleAssetType.NavMesh:
                        Fernwork.Engine.Navigation.NavMeshData.FromBytes(File.ReadAllBytes(asset.SourceFile), asset.AssetPath);
                        break;
                    case BundleAssetType.Text when LocaleTables.IsTable(asset.AssetPath):
                        // A broken language table would only be noticed on a player's screen: it fails the build.
                        LocaleTables.Parse(asset.ReadText(), asset.AssetPath);
                        break;
                    case BundleAssetType.Material:
                        if (JsonNode.Parse(asset.ReadText())?["textures"] is JsonObject textures)
                            asset.References.AddRange(textures.Select(kv => kv.Value?.GetValue<string>()).OfType<string>());
                        break;
                }
            }
            catch (Exception e) when (e is TemplateLoadException or JsonException or InvalidOperationException or FormatException)
            {
                result.Errors.Add(BuildMessages.JsonBehind(asset.SourceFile, e) ?? $"{asset.SourceFile}: {e.Message}");
                continue;
            }
            foreach (var reference in asset.References.Distinct())
            {
                if (!known.Contains(reference.Replace('\\', '/').TrimStart('/').ToLowerInvariant()))
                    result.Errors.Add($"{asset.SourceFile}: refers to the missing asset \"{reference}\"");
            }
        }
    }

    private static string ConfigTemplate(List<ContentAsset> assets, ContentSettings settings, Dictionary<string, ContentAsset> byPath, ContentBuildResult result)
    {
        var data = new JsonArray();
        foreach (var asset in assets.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
            data.Add((JsonNode)new JsonObject { ["m_AssetPath"] = asset.AssetPath, ["m_AbName"] = asset.Bundle });
        var maps = new JsonArray();
        foreach (var map in settings.Maps.OrderBy(m => m.Id))
        {
            var entry = new JsonObject { ["m_Key"] = map.Id };
            foreach (var (field, path) in new[] { ("m_LuaData", map.Lua), ("m_NavMeshData", map.NavMesh), ("m_Objects", map.Objects) })
            {
                if (path is null) continue;
                if (!byPath.ContainsKey(path.ToLowerInvariant())) result.Errors.Add($"{ContentSettings.FileName}: map {map.Id} refers to the missing asset \"{path}\"");
                entry[field] = new JsonObject { ["asset"] = path };
            }
            maps.Add((JsonNode)entry);
        }
        var root = new JsonObject
        {
            ["name"] = "AssetConfigData",
            ["components"] = new JsonArray
            {
                (JsonNode)new JsonObject
                {
                    ["type"] = nameof(AssetBundleConfigData),
                    ["fields"] = new JsonObject
                    {
                        ["m_Data"] = data,
                        ["m_AbCycle"] = settings.AbCycle,
                        ["m_WinSize"] = settings.WinSize,
                        ["m_AbPermanentList"] = new JsonArray(settings.Bundles.Where(b => b.Permanent).Select(b => (JsonNode)b.Name.ToLowerInvariant()).ToArray()),
                        ["m_AbPreloadList"] = new JsonArray(settings.Bundles.Where(b => b.Preload).Select(b => (JsonNode)b.Name.ToLowerInvariant()).ToArray()),
                    },
                },
                (JsonNode)new JsonObject { ["type"] = nameof(MapData), ["fields"] = new JsonObject { ["m_Data"] = maps } },
            },
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <returns>Each bundle's name and the staged file that holds it.</returns>
    private static SortedDictionary<string, string> BuildBundles(List<ContentAsset> assets, string configTemplate, Dictionary<string, ContentAsset> byPath,
        ContentSettings settings, ContentBuildResult result, IProgress<ContentBuildProgress>? progress, string staging)
    {
        var groups = assets.GroupBy(a => a.Bundle).ToDictionary(g => g.Key, g => g.OrderBy(a => AssetBundle.EntryName(a.AssetPath), StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
        if (!groups.ContainsKey(ResourceManager.ConfigBundleName)) groups[ResourceManager.ConfigBundleName] = new();
        var manifest = new BundleManifestBuilder();
        var bundles = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Configured bundles first, then those only generated content fills (maps), then the configuration.
        var order = settings.Bundles.Select(b => b.Name.ToLowerInvariant()).Where(groups.ContainsKey)
            .Concat(groups.Keys.Order(StringComparer.Ordinal)).Where(n => n != ResourceManager.ConfigBundleName)
            .Append(ResourceManager.ConfigBundleName).Distinct().ToList();
        var done = 0;
        foreach (var name in order)
        {
            progress?.Report(new ContentBuildProgress("bundle " + name, done++, order.Count));
            using var writer = new BundleWriter(name, spillToDisk: true);
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in groups[name])
            {
                if (asset.Generated is { } generated) writer.Add(AssetBundle.EntryName(asset.AssetPath), asset.Type, generated);
                // A picture goes in by its pixels: file dates would make every build of unchanged art differ.
                else if (asset.Type == BundleAssetType.Texture) writer.Add(AssetBundle.EntryName(asset.AssetPath), asset.Type, PictureMetadata.Strip(asset.ReadBytes()));
                else writer.AddFile(AssetBundle.EntryName(asset.AssetPath), asset.Type, asset.SourceFile);
                foreach (var reference in asset.References)
                {
                    var target = byPath[reference.Replace('\\', '/').TrimStart('/').ToLowerInvariant()].Bundle;
                    if (target != name) deps.Add(target);
                }
            }
            if (name == ResourceManager.ConfigBundleName)
                writer.Add(AssetBundle.EntryName(ConfigTemplatePath), BundleAssetType.Template, configTemplate);
            manifest.Add(name, deps);
            bundles[name] = Path.Combine(staging, name);
            writer.WriteFile(bundles[name]);
        }
        try
        {
            using var manifestWriter = manifest.Build().ToBundle();
            bundles[BundleManifest.ManifestBundleName] = Path.Combine(staging, BundleManifest.ManifestBundleName);
            manifestWriter.WriteFile(bundles[BundleManifest.ManifestBundleName]);
        }
        catch (InvalidOperationException e)
        {
            result.Errors.Add($"{ContentSettings.FileName}: {e.Message}");
        }
        return bundles;
    }

    private static void Write(string output, SortedDictionary<string, string> bundles, string versionText, string configText, JsonVersion version, string source, ReleaseSigning signing)
    {
        var dataFolder = Path.Combine(output, "app", Engine.Platform.Application.DataFolderName);
        var package = Path.Combine(dataFolder, Engine.Platform.Application.PackageFolderName);
        ResetFolder(package);
        var files = new JsonFileInfo();
        foreach (var (name, staged) in bundles)
        {
            var listed = GameConst.AbDirName + "/" + name;
            CopyFile(staged, Path.Combine(package, "data", listed));
            using var stream = File.OpenRead(staged);
            var md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            stream.Position = 0;
            files.bundleList.Add(new JsonBundleInfo { name = listed, size = stream.Length, md5 = md5, sha256 = Convert.ToHexStringLower(SHA256.HashData(stream)) });
        }
        var filesText = JsonRecordIO.ToJson(files);
        WriteText(Path.Combine(package, "config.json"), configText);
        WriteText(Path.Combine(package, "data", "version.json"), versionText);
        WriteText(Path.Combine(package, "data", "files.json"), filesText);
        WriteText(Path.Combine(dataFolder, "version.json"), versionText);
        // The keys the client trusts travel with the package, read-only: a settings file can add one, never remove it.
        var keys = PackagedReleaseKeys.PathIn(package);
        WriteText(keys, PackagedReleaseKeys.Format(signing.PublicKeys));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        CopySounds(source, package);

        var onlineUpdate = Path.Combine(source, "onlineupdate.txt");
        var onlineText = File.Exists(onlineUpdate) ? File.ReadAllText(onlineUpdate) : string.Empty;
        foreach (var folder in ServerFolders)
        {
            var platform = Path.Combine(output, "server", folder, Util.PlatformName);
            ResetFolder(platform);
            WriteText(Path.Combine(platform, "version.json"), versionText);
            WriteText(Path.Combine(platform, $"files_{version.resver}.json"), filesText);
            WriteText(Path.Combine(platform, "onlineupdate.txt"), onlineText);
            foreach (var (name, staged) in bundles) CopyFile(staged, Path.Combine(platform, GameConst.AbDirName, name));
            if (signing.Key is not null) ReleasePublisher.SignRecords(platform, version.resver, signing.Key);
        }
    }

    /// <summary>The source's "sounds" folder goes with the client as package/Sounds, where the sound manager plays from.</summary>
    private static void CopySounds(string source, string package)
    {
        var sounds = Path.Combine(source, "sounds");
        if (!Directory.Exists(sounds)) return;
        foreach (var file in Directory.EnumerateFiles(sounds, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            CopyFile(file, Path.Combine(package, Runtime.Media.SoundManager.SoundFolder, Path.GetRelativePath(sounds, file)));
    }

    // Only folders the build owns are emptied, so stale bundles never survive a rebuild.
    private static void ResetFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private static void WriteText(string path, string text) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text));
}
