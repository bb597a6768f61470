using System.Text.Json.Nodes;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Debugging;

// The requests: those the adapter answers itself, and those the agent answers in the Lua state.
public sealed partial class DebugSession
{
    private readonly Dictionary<string, JsonObject> _breakpointsByFile = new(StringComparer.Ordinal);
    private (bool Uncaught, bool Raised)? _exceptions;

    /// <summary>What a request asks of the agent: a command, its arguments, and how the rows it emits become the body.</summary>
    private sealed record AgentCall(string Command, object?[] Args, Func<List<object?[]>, JsonObject?> Finish);

    /// <summary>A request that resumes the script: continue, a step, or detach.</summary>
    private sealed record Resume(string Mode);

    private static JsonObject Args(JsonObject request) => request["arguments"] as JsonObject ?? [];

    private static int IntArg(JsonObject args, string name, int fallback = 0) =>
        args[name] is JsonValue v && v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : fallback;

    private static string? StringArg(JsonObject args, string name) =>
        args[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private void HandleRunning(JsonObject request)
    {
        switch (Route(request))
        {
            case AgentCall call:
                _rows.Clear();
                if (_dispatch is not { IsAlive: true })
                {
                    _transport.SendResponse(request, false, message: "no script is running yet");
                    break;
                }
                Dispatch(call.Command, call.Args);
                Respond(request, call.Finish);
                break;
            case Resume { Mode: "detach" }:
                if (_detach is { IsAlive: true } d) CallAgent(() => d.Call());
                break;
            case Resume:
                // Nothing is stopped: the script runs already.
                _transport.SendResponse(request, true, new JsonObject { ["allThreadsContinued"] = true });
                break;
        }
    }

    private void Respond(JsonObject request, Func<List<object?[]>, JsonObject?> finish)
    {
        var error = _rows.Find(r => r.Length == 2 && r[0] is "error");
        if (error is not null)
        {
            _transport.SendResponse(request, false, message: error[1] as string);
            return;
        }
        JsonObject? body;
        try
        {
            body = finish(_rows);
        }
        catch (RequestFailed f)
        {
            _transport.SendResponse(request, false, message: f.Message);
            return;
        }
        _transport.SendResponse(request, true, body);
    }

    private sealed class RequestFailed(string message) : Exception(message);

    private void Dispatch(string command, params object?[] args)
    {
        if (_dispatch is not { IsAlive: true } d) return;
        CallAgent(() => d.CallWith(a =>
        {
            a.Push(command);
            foreach (var v in args) PushValue(a, v);
            return args.Length + 1;
        }, 0));
    }

    private static void PushValue(LuaArgs a, object? v)
    {
        switch (v)
        {
            case null: a.PushNil(); break;
            case string s: a.Push(s); break;
            case bool b: a.Push(b); break;
            case int i: a.Push((double)i); break;
            case double d: a.Push(d); break;
            default: a.Push(v.ToString()); break;
        }
    }

    private static void CallAgent(Action call)
    {
        try
        {
            call();
        }
        catch (LuaException e)
        {
            Log.Warning("DEBUGGER: " + e.Message);
        }
    }

    /// <summary>Answers a request the adapter can answer alone, or says what the agent or a resume must do.</summary>
    private object? Route(JsonObject request)
    {
        var command = StringArg(request, "command") ?? "";
        var args = Args(request);
        switch (command)
        {
            case "initialize":
                _transport.SendResponse(request, true, Capabilities());
                _transport.SendEvent("initialized");
                return null;
            case "launch":
            case "attach":
                _transport.SendResponse(request, true);
                return null;
            case "configurationDone":
                _configured = true;
                _transport.SendResponse(request, true);
                return null;
            case "setBreakpoints":
                return SetBreakpoints(request, args);
            case "setExceptionBreakpoints":
            {
                var filters = args["filters"] as JsonArray ?? [];
                var names = filters.Select(f => f?.GetValue<string>()).ToList();
                _exceptions = (names.Contains("uncaught"), names.Contains("raised"));
                return new AgentCall("exceptions", [_exceptions.Value.Uncaught, _exceptions.Value.Raised], static _ => null);
            }
            case "threads":
                return new AgentCall("threads", [], static rows => new JsonObject
                {
                    ["threads"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject { ["id"] = (int)(double)r[0]!, ["name"] = (string)r[1]! }).ToArray()),
                });
            case "stackTrace":
                return StackTrace(args);
            case "scopes":
                return new AgentCall("scopes", [IntArg(args, "frameId")], static rows => new JsonObject
                {
                    ["scopes"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject
                    {
                        ["name"] = (string)r[0]!,
                        ["variablesReference"] = (int)(double)r[1]!,
                        ["expensive"] = (string)r[0]! == "Globals",
                        ["presentationHint"] = (string)r[0]! == "Locals" ? "locals" : null,
                    }).ToArray()),
                });
            case "variables":
                return new AgentCall("variables", [IntArg(args, "variablesReference"), IntArg(args, "start"), IntArg(args, "count")],
                    static rows => new JsonObject { ["variables"] = new JsonArray(rows.Select(VariableRow).ToArray()) });
            case "setVariable":
                return new AgentCall("setVariable", [IntArg(args, "variablesReference"), StringArg(args, "name") ?? "", StringArg(args, "value") ?? "nil"], static rows =>
                {
                    var r = rows.Count > 0 ? rows[^1] : [false, "no answer"];
                    if (r[0] is not true) throw new RequestFailed(r[1] as string ?? "cannot set the variable");
                    return new JsonObject { ["value"] = (string?)r[1], ["type"] = (string?)r[2] };
                });
            case "evaluate":
            {
                object? frame = args["frameId"] is null ? null : IntArg(args, "frameId");
                return new AgentCall("evaluate", [frame, StringArg(args, "expression") ?? "", StringArg(args, "context") ?? "repl"], static rows =>
                {
                    var r = rows.Count > 0 ? rows[^1] : [false, "no answer"];
                    if (r[0] is not true) throw new RequestFailed(r[1] as string ?? "evaluation failed");
                    return new JsonObject { ["result"] = (string?)r[1], ["type"] = (string?)r[2], ["variablesReference"] = (int)(double)r[3]! };
                });
            }
            case "continue":
                return new Resume("continue");
            case "next":
            case "stepIn":
            case "stepOut":
                return new Resume(command);
            case "pause":
                _transport.SendResponse(request, true);
                // Running: the agent stops at the next line any script runs.
                if (!_paused) Dispatch("pause");
                return null;
            case "disconnect":
            {
                _transport.SendResponse(request, true);
                var terminate = args["terminateDebuggee"] is JsonValue t && t.TryGetValue<bool>(out var tb) && tb;
                if (terminate) Application.Quit(0);
                _breakpointsByFile.Clear();
                _exceptions = null;
                _configured = false;
                _transport.DropClient();
                return new Resume("detach");
            }
            case "terminate":
                _transport.SendResponse(request, true);
                Application.Quit(0);
                return new Resume("detach");
            default:
                _transport.SendResponse(request, false, message: $"unsupported request {command}");
                return null;
        }
    }

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsSetVariable"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsTerminateRequest"] = true,
        ["supportTerminateDebuggee"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(
            new JsonObject { ["filter"] = "uncaught", ["label"] = "Uncaught script errors", ["default"] = true },
            new JsonObject { ["filter"] = "raised", ["label"] = "Every error raised", ["default"] = false }),
    };

    private static JsonNode VariableRow(object?[] r)
    {
        var v = new JsonObject
        {
            ["name"] = (string)r[0]!,
            ["value"] = (string)r[1]!,
            ["type"] = (string)r[2]!,
            ["variablesReference"] = (int)(double)r[3]!,
        };
        if (r.Length > 4 && r[4] is double n && n > 100) v["namedVariables"] = (int)n;
        return v;
    }

    private object? SetBreakpoints(JsonObject request, JsonObject args)
    {
        var path = (args["source"] as JsonObject)?["path"]?.GetValue<string>();
        if (path is null)
        {
            _transport.SendResponse(request, false, message: "setBreakpoints needs source.path");
            return null;
        }
        var file = SourcePaths.Normalize(path);
        _breakpointsByFile[file] = args;
        var list = args["breakpoints"] as JsonArray ?? [];
        _pendingBreakpoints = list;
        return new AgentCall("setBreakpoints", [file, list.Count], rows =>
        {
            var result = new JsonArray();
            for (var i = 0; i < list.Count; i++)
            {
                var line = list[i] is JsonObject b ? IntArg(b, "line") : 0;
                var problem = rows.Find(r => r.Length == 2 && r[0] is double d && (int)d == i + 1);
                var bp = new JsonObject { ["verified"] = problem is null, ["line"] = line };
                if (problem is not null) bp["message"] = (string?)problem[1];
                result.Add((JsonNode)bp);
            }
            return new JsonObject { ["breakpoints"] = result };
        });
    }

    private void ApplyBreakpoints(string file, JsonObject args)
    {
        var list = args["breakpoints"] as JsonArray ?? [];
        _pendingBreakpoints = list;
        Dispatch("setBreakpoints", file, list.Count);
    }

    /// <summary>host.breakpoint(i): the i-th breakpoint of the request being applied.</summary>
    private int NextBreakpoint(LuaArgs a)
    {
        var i = a.Int(1) - 1;
        if (_pendingBreakpoints is not { } list || i < 0 || i >= list.Count || list[i] is not JsonObject b)
        {
            a.Push(0.0);
            return 1;
        }
        a.Push((double)IntArg(b, "line"));
        a.Push(StringArg(b, "condition") ?? "");
        a.Push(StringArg(b, "hitCondition") ?? "");
        a.Push(StringArg(b, "logMessage") ?? "");
        return 4;
    }

    private AgentCall StackTrace(JsonObject args)
    {
        var start = Math.Max(0, IntArg(args, "startFrame"));
        var levels = IntArg(args, "levels");
        return new AgentCall("stack", [IntArg(args, "threadId", 1)], rows =>
        {
            var frames = new JsonArray();
            foreach (var r in rows.Skip(start).Take(levels > 0 ? levels : int.MaxValue))
            {
                var path = (string)r[2]!;
                var source = new JsonObject { ["name"] = Path.GetFileName(path) };
                if (Path.IsPathRooted(path)) source["path"] = path;
                frames.Add((JsonNode)new JsonObject
                {
                    ["id"] = (int)(double)r[0]!,
                    ["name"] = (string)r[1]!,
                    ["source"] = source,
                    ["line"] = (int)(double)r[3]!,
                    ["column"] = 1,
                });
            }
            return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = rows.Count };
        });
    }

    // ---- host functions the agent calls -------------------------------------------------------------

    /// <summary>host.emit(...): one row of the answer being built.</summary>
    private int Emit(LuaArgs a)
    {
        var row = new object?[a.Count];
        for (var i = 0; i < row.Length; i++)
        {
            row[i] = a.TypeOf(i + 1) switch
            {
                LuaType.Number => a.Number(i + 1),
                LuaType.Boolean => a.Bool(i + 1),
                LuaType.String => a.String(i + 1),
                _ => null,
            };
        }
        if (_rows.Count < 100_000) _rows.Add(row);
        return 0;
    }

    /// <summary>host.path(source): the file a chunk came from, or nil for chunks no editor can open.</summary>
    private int PathOf(LuaArgs a)
    {
        var source = a.String(1);
        a.Push(source is null ? null : SourcePaths.FileOf(source));
        return 1;
    }

    /// <summary>host.members(object): the variables scripts see on a bound object's class and its bases, or nil.</summary>
    private int MembersOf(LuaArgs a)
    {
        if (a.PeekObject(1) is not { } o || _lua is not { } lua)
        {
            a.PushNil();
            return 1;
        }
        var catalog = lua.Catalog;
        var name = catalog.ClassOf(o.GetType());
        var names = new List<string>();
        for (var depth = 0; name is not null && depth < 32; depth++)
        {
            if (catalog.Find(name) is not { } c) break;
            foreach (var m in c.Members)
                if (m.Kind == Fernwork.Lua.Binding.BoundMemberKind.Variable && !names.Contains(m.Name)) names.Add(m.Name);
            name = c.Base;
        }
        if (names.Count == 0)
        {
            a.PushNil();
            return 1;
        }
        a.NewTable(names.Count);
        for (var i = 0; i < names.Count; i++)
        {
            a.Push(names[i]);
            a.SetIndex(-2, i + 1);
        }
        return 1;
    }

    /// <summary>
    /// host.wait(reason, text, thread): the script is stopped. Answers the request the agent just worked on,
    /// tells the client why it stopped (first call), then repaints and serves requests until one needs the
    /// agent (returned as command and arguments) or resumes ("run", mode).
    /// </summary>
    private int Wait(LuaArgs a)
    {
        if (_pending is { } p)
        {
            _pending = null;
            Respond(p.Request, p.Finish);
        }
        _rows.Clear();
        // Nobody to tell: a stop without a client (it left in between) lets the script go on.
        if (!_transport.HasClient) return PushResume(a, "detach");
        var reason = a.String(1);
        _stoppedThread = a.Count >= 3 ? a.Int(3) : 1;
        _paused = true;
        if (reason is not null)
        {
            var body = new JsonObject
            {
                ["reason"] = reason,
                ["threadId"] = _stoppedThread,
                ["allThreadsStopped"] = true,
            };
            if (a.String(2) is { } text)
            {
                body["text"] = text;
                body["description"] = "Paused on exception";
            }
            _transport.SendEvent("stopped", body);
        }
        while (true)
        {
            if (_clientLeft)
            {
                _clientLeft = false;
                _breakpointsByFile.Clear();
                _exceptions = null;
                _configured = false;
                return PushResume(a, "detach");
            }
            if (!PausedFrames.Step())
            {
                // The window is closing: let the script go and end the run as a close does.
                Application.Quit(0);
                return PushResume(a, "detach");
            }
            if (!_transport.TryTake(out var m, PausedFrames.Paced ? 0 : 15)) continue;
            switch (Route(m))
            {
                case AgentCall call:
                    _pending = (m, call.Finish);
                    a.Push(call.Command);
                    foreach (var v in call.Args) PushValue(a, v);
                    return call.Args.Length + 1;
                case Resume r:
                    if (r.Mode != "detach") _transport.SendResponse(m, true, new JsonObject { ["allThreadsContinued"] = true });
                    return PushResume(a, r.Mode);
            }
        }
    }

    private int PushResume(LuaArgs a, string mode)
    {
        _paused = false;
        PausedFrames.Resume();
        a.Push("run");
        a.Push(mode);
        return 2;
    }
}
