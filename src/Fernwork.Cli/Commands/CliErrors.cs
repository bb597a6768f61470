namespace Fernwork.Cli.Commands;

/// <summary>Turns any failure into one clear line for the user and the details into a log file.</summary>
internal static class CliErrors
{
    public const int Failure = 1;
    public const int UsageError = 2;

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
