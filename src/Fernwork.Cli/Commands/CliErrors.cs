namespace Fernwork.Cli.Commands;

/// <summary>Turns any failure into one clear line for the user and the details into a log file.</summary>
internal static class CliErrors
{
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>A parser message without .NET type names: "as expected type 'System.Int32'" becomes "(expected a whole number)".</summary>
    public static string Plain(string message) => System.Text.RegularExpressions.Regex.Replace(
        message, @"\s*as expected type '([^']*)'\.?", m => $" (expected {Describe(m.Groups[1].Value)}).");

    private static string Describe(string type) => type switch
    {
        _ when type.Contains("Int32") || type.Contains("Int64") => "a whole number",
        _ when type.Contains("Single") || type.Contains("Double") => "a number",
        _ when type.Contains("Boolean") => "true or false",
        _ when type.Contains("FileInfo") => "a file path",
        _ when type.Contains("DirectoryInfo") => "a folder path",
        _ => "a different value",
    };

    public static int Guard(Func<int> body)
    {
        try
        {
            return body();
        }
        catch (CliException e)
        {
            Console.Error.WriteLine($"fernwork: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            var log = Path.Combine(Path.GetTempPath(), $"fernwork-error-{Environment.ProcessId}.log");
            try
            {
                File.WriteAllText(log, e.ToString());
            }
            catch (IOException)
            {
                log = "(no log written)";
            }
            Console.Error.WriteLine($"fernwork: {e.Message} (details in {log})");
            return Failure;
        }
    }
}

/// <summary>A failure the user can act on; its message is all they see.</summary>
internal sealed class CliException(string message, int exitCode = CliErrors.UsageError) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
