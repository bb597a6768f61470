using System.Diagnostics;

namespace Fernwork.Cli.Commands;

/// <summary>
/// Marks a client folder as in use by this process (a lock file holding its process id), so no other
/// command lays it out again or shares its data folder while it runs. A lock left by a process that
/// no longer runs is taken over.
/// </summary>
internal sealed class ClientLock : IDisposable
{
    public const string FileName = ".fernwork-client.lock";
    private readonly string _path;

    private ClientLock(string path) => _path = path;

    /// <summary>The process id holding <paramref name="clientFolder"/>, or null when it is free.</summary>
    public static int? Holder(string clientFolder)
    {
        var path = Path.Combine(clientFolder, FileName);
        if (!File.Exists(path)) return null;
        if (!int.TryParse(File.ReadAllText(path).Trim(), out var pid) || pid == Environment.ProcessId) return null;
        return IsRunning(pid) ? pid : null;
    }

    /// <summary>Whether a process of that id is running now.</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public static ClientLock Acquire(string clientFolder, string whatToDoInstead)
    {
        if (Holder(clientFolder) is { } pid)
            throw new CliException($"the client in {clientFolder} is running (process {pid}); {whatToDoInstead}");
        Directory.CreateDirectory(clientFolder);
        var path = Path.Combine(clientFolder, FileName);
        try
        {
            File.WriteAllText(path, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder nobody can write to cannot be changed by a second client either: it runs unlocked.
            Console.Error.WriteLine($"fernwork: warning: {clientFolder} cannot be written ({e.Message}): it runs without a lock, and updates are off");
            return new ClientLock(path);
        }
        return new ClientLock(path);
    }

    public void Dispose()
    {
        try
        {
            if (File.Exists(_path) && File.ReadAllText(_path).Trim() == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                File.Delete(_path);
        }
        catch (IOException)
        {
            // A lock we cannot remove is taken over by the next start, since this process is gone by then.
        }
    }
}
