namespace Fernwork.Servers.Config;

/// <summary>The paths clients fetch the game configuration from, one per network environment.</summary>
public static class GameConfigPaths
{
    public const string InternalTest = "/file/json/rq5/xy_1/gm-default/a.json";
    public const string ExternalTest = "/file/json/rq5/xy_2/gm-default/a.json";
    public const string Production = "/file/json/rq5/xy_3/gm-default/a.json";

    public static IReadOnlyList<string> All { get; } = [InternalTest, ExternalTest, Production];

    /// <summary>1 is the internal test, 2 the external test; every other value is production.</summary>
    public static string ForEnvironment(int netEnv) => netEnv switch
    {
        1 => InternalTest,
        2 => ExternalTest,
        _ => Production,
    };
}
