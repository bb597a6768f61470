using System.CommandLine;
using Fernwork.Cli.Commands;

Fernwork.Engine.Core.StartupTrace.Mark("command: entered");

var root = new RootCommand("Fernwork: run, debug and ship Lua games on the desktop");
root.Subcommands.Add(PlayCommand.Create());
root.Subcommands.Add(RunCommand.Create());
root.Subcommands.Add(ServeCommand.Create());
root.Subcommands.Add(BuildContentCommand.Create());
root.Subcommands.Add(PublishCommand.Create());
root.Subcommands.Add(KeygenCommand.Create());
root.Subcommands.Add(LuaCommand.Create());
root.Subcommands.Add(DevCommand.Create());
root.Subcommands.Add(ApiCommand.Create());
root.Subcommands.Add(BotsCommand.Create());
return CliErrors.Guard(() =>
{
    var parsed = root.Parse(args);
    // A wrong command line is one line and a hint, not the whole help.
    if (parsed.Errors.Count > 0)
    {
        var error = parsed.Errors.FirstOrDefault(e => !e.Message.StartsWith("Required command", StringComparison.Ordinal)) ?? parsed.Errors[0];
        var command = string.Join(' ', parsed.CommandResult.Command is var c && c != root ? ["fernwork", c.Name] : new[] { "fernwork" });
        Console.Error.WriteLine($"fernwork: {CliErrors.Plain(error.Message)} (see {command} --help)");
        return CliErrors.UsageError;
    }
    return parsed.Invoke();
});
