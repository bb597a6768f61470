using System.CommandLine;
using Fernwork.Cli.Commands;

var root = new RootCommand("Fernwork: run, debug and ship Lua games on the desktop");
root.Subcommands.Add(PlayCommand.Create());
root.Subcommands.Add(RunCommand.Create());
root.Subcommands.Add(ServeCommand.Create());
root.Subcommands.Add(BuildContentCommand.Create());
root.Subcommands.Add(PublishCommand.Create());
root.Subcommands.Add(KeygenCommand.Create());
root.Subcommands.Add(LuaCommand.Create());
root.Subcommands.Add(DevCommand.Create());
return CliErrors.Guard(() => root.Parse(args).Invoke());
