using System.CommandLine;
using Fernwork.Cli.Commands;

Fernwork.Engine.Core.StartupTrace.Mark("command: entered");
Fernwork.Lua.LuaState.PrepareProcess();

var root = new RootCommand("Fernwork: run, debug and ship Lua games on the desktop");
(string Name, Func<Command> Create)[] commands =
[
    ("play", PlayCommand.Create),
    ("run", RunCommand.Create),
    ("serve", ServeCommand.Create),
    ("new", NewCommand.Create),
    ("build-content", BuildContentCommand.Create),
    ("publish", PublishCommand.Create),
    ("keygen", KeygenCommand.Create),
    ("lua", LuaCommand.Create),
    ("dev", DevCommand.Create),
    ("api", ApiCommand.Create),
    ("bots", BotsCommand.Create),
];
// A named command is the only one built: building them all loads every subsystem's assembly
// (and compiles their option types) before the one asked for starts. Help and mistakes see all.
var named = args.Length > 0 ? Array.FindIndex(commands, c => c.Name == args[0]) : -1;
foreach (var (_, create) in named >= 0 ? [commands[named]] : commands) root.Subcommands.Add(create());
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
