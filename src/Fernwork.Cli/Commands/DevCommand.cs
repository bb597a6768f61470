using System.CommandLine;
using Fernwork.Content;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Lua;

namespace Fernwork.Cli.Commands;

/// <summary>
/// fernwork dev SRC: runs a content source folder for development. Assets come from a build of the
/// folder, scripts straight from SRC/lua (file mode), and every edited script is reloaded into the
/// running game through the scripts' own "Reimport".
/// </summary>
internal static class DevCommand
{
    public static Command Create()
    {
        var src = new Argument<DirectoryInfo>("SRC") { Description = "the content source folder (for example content/demo)" };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames" };
        var debug = DebugOption.Create();
        var profile = ProfileOption.Create();
        var inspect = InspectOption.Create();
        var command = new Command("dev", "Run a content folder with its scripts reloaded as they change") { src, headless, frames, debug, profile, inspect };
        command.SetAction(r => CliErrors.Guard(() => Run(r.GetValue(src)!, r.GetValue(headless), r.GetValue(frames), r.GetValue(debug), r.GetValue(profile), r.GetValue(inspect))));
        return command;
    }

    private static int Run(DirectoryInfo src, bool headless, int? frames, int? debugPort, FileInfo? profileFile, int? inspectPort)
    {
        if (!src.Exists) throw new CliException($"content folder {src.FullName} does not exist");
        ClientSession.RequireDisplay(headless);
        var scripts = Path.Combine(src.FullName, ContentBuilder.LuaFolder);
        if (!Directory.Exists(scripts)) throw new CliException($"{src.FullName} has no {ContentBuilder.LuaFolder}/ folder");
        var output = Path.Combine(Path.GetTempPath(), "fernwork-dev-" + Environment.ProcessId);
        var built = ContentBuilder.Build(src.FullName, output);
        if (!built.Success) throw new CliException(string.Join(Environment.NewLine + "fernwork: ", built.Errors), CliErrors.Failure);
        File.WriteAllText(Path.Combine(built.AppFolder, Application.DataFolderName, DeploymentSettings.FileName), """{"debugLog":true}""");

        using var console = new ConsoleLogSink();
        using var host = ClientSession.OpenHost(headless);
        using var debug = DebugOption.Start(debugPort);
        using var profile = ProfileOption.Start(profileFile);
        DeveloperHotupdate.luaDir = scripts;
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(scripts);
        Application.Configure(built.AppFolder);
        DeploymentSettings.Reload();
        var main = StartupScene.Create(DeploymentSettings.Current);
        // Scripts are read from the source folder, not from the built bundles.
        GameConst.LuaBundleMode = false;
        main.gameObject.AddComponent<DevScriptWatcher>();
        var inspector = InspectOption.Start(inspectPort, host);
        host.Run(frames);
        profile.Dispose();
        InspectOption.Stop(inspector);
        ClientSession.Stop();
        debug?.Finish(Application.ExitCode);
        try
        {
            Directory.Delete(output, true);
        }
        catch (IOException)
        {
        }
        return Application.ExitCode;
    }
}
