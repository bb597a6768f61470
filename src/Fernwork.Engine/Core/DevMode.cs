namespace Fernwork.Engine.Core;

/// <summary>
/// Set by developer runs (fernwork dev): turns on the diagnostics a developer wants and a player must
/// not pay for, such as warnings about text that does not fit its box or reads of undefined globals.
/// </summary>
public static class DevMode
{
    public static bool Enabled { get; set; }
}
