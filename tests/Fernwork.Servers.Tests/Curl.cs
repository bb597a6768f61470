using System.Diagnostics;

namespace Fernwork.Servers.Tests;

/// <summary>One curl request: its status, its response headers (names lower-cased, last value wins) and its body.</summary>
internal sealed record CurlResponse(int Status, Dictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.GetValueOrDefault(name.ToLowerInvariant());

    public static async Task<CurlResponse> RunAsync(Uri url, params string[] args)
    {
        using var temp = new TempFolder();
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-S", "--max-time", "20", "-D", temp.Combine("headers"), "-o", temp.Combine("body"), "-w", "%{http_code}" }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add(url.AbsoluteUri);
        using var process = Process.Start(info)!;
        var status = await process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl {string.Join(' ', args)} {url} failed ({process.ExitCode}): {error}");
        var headers = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(temp.Combine("headers")))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        var body = File.Exists(temp.Combine("body")) ? await File.ReadAllBytesAsync(temp.Combine("body")) : [];
        return new CurlResponse(int.Parse(status, System.Globalization.CultureInfo.InvariantCulture), headers, body);
    }
}
