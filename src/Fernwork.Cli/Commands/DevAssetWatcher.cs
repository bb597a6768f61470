using System.Security.Cryptography;
using Fernwork.Content;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Media;
using Fernwork.Runtime.Resources;

namespace Fernwork.Cli.Commands;

/// <summary>
/// For `fernwork dev`: checks the content folder's assets, maps and sounds once a second (real time);
/// when one changed it rebuilds the folder beside the running client and hands the running game
/// only what changed: each changed bundle is put in place of its old file and reloaded (pictures
/// change on screen at once; templates, sounds and maps at their next use), each changed sound file
/// replaces its old one. A build that fails keeps everything as it was and shows why in the window.
/// </summary>
internal sealed class DevAssetWatcher : Behaviour
{
    public const float CheckInterval = 1f;
    private const string PanelTitle = "content rebuild";

    public DevProfile? Profile;
    private string? _signature;
    private float _nextCheck;

    protected override void Update()
    {
        if (Profile is null || Time.unscaledTime < _nextCheck) return;
        _nextCheck = Time.unscaledTime + CheckInterval;
        var signature = Signature(Profile.Source);
        if (_signature is null || signature == _signature)
        {
            _signature = signature;
            return;
        }
        _signature = signature;
        Rebuild(Profile);
    }

    /// <summary>Every file outside the scripts' folder with its size and time: scripts reload on their own.</summary>
    private static string Signature(string source)
    {
        var scripts = Path.Combine(source, ContentBuilder.LuaFolder) + Path.DirectorySeparatorChar;
        var lines = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(scripts, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => new FileInfo(f))
            .Select(f => $"{f.FullName}|{f.Length}|{f.LastWriteTimeUtc.Ticks}");
        return string.Join('\n', lines);
    }

    private static void Rebuild(DevProfile profile)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var output = Path.Combine(profile.Root, "rebuild");
        var result = ContentBuilder.Build(profile.Source, output);
        if (!result.Success)
        {
            foreach (var line in result.Errors) Log.Error("DEV: " + line);
            ErrorPanel.Show(PanelTitle, string.Join("\n", result.Errors.Take(8)), "the running game keeps its old assets; fix the file and save it again");
            return;
        }
        if (ErrorPanel.Text?.Contains(PanelTitle, StringComparison.Ordinal) == true) ErrorPanel.Clear();
        var built = Path.Combine(output, "app", Engine.Platform.Application.DataFolderName, Engine.Platform.Application.PackageFolderName);
        var package = Path.Combine(profile.Client, Engine.Platform.Application.DataFolderName, Engine.Platform.Application.PackageFolderName);
        var bundles = 0;
        var assets = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(built, "data", GameConst.AbDirName)))
        {
            var name = Path.GetFileName(file);
            var target = ResourceManager.Instance is { } rm ? rm.AbName2AbPath(name) : Path.Combine(package, "data", GameConst.AbDirName, name);
            if (!Replace(file, target)) continue;
            bundles++;
            foreach (var open in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.name == name).ToList())
            {
                var changed = open.ReloadFrom(target);
                assets += changed.Count;
                Log.Info($"DEV: reloaded bundle {name}: {string.Join(", ", changed.Select(c => c.Replace(AssetBundle.AssetPrefix, "")))}");
            }
        }
        var sounds = 0;
        var builtSounds = Path.Combine(built, SoundManager.SoundFolder);
        if (Directory.Exists(builtSounds))
        {
            foreach (var file in Directory.EnumerateFiles(builtSounds, "*", SearchOption.AllDirectories))
                if (Replace(file, Path.Combine(package, SoundManager.SoundFolder, Path.GetRelativePath(builtSounds, file)))) sounds++;
        }
        if (sounds > 0) SoundManager.ForgetPackagedClips();
        foreach (var record in new[] { "data/files.json", "data/version.json", "config.json" })
            Replace(Path.Combine(built, record), Path.Combine(package, record));
        Log.Info($"DEV: content rebuilt in {clock.ElapsedMilliseconds} ms: {bundles} bundles changed ({assets} assets in open bundles), {sounds} sounds");
    }

    /// <summary>Puts <paramref name="from"/> at <paramref name="to"/> when their bytes differ; a rename, so a reader of the old file keeps reading it whole.</summary>
    private static bool Replace(string from, string to)
    {
        if (File.Exists(to) && new FileInfo(to).Length == new FileInfo(from).Length && Hash(to).SequenceEqual(Hash(from))) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var temp = to + ".reload";
        File.Copy(from, temp, overwrite: true);
        File.Move(temp, to, overwrite: true);
        return true;
    }

    private static byte[] Hash(string file)
    {
        using var stream = File.OpenRead(file);
        return SHA256.HashData(stream);
    }
}
