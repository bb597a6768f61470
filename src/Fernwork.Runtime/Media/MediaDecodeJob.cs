using System.Collections;
using System.Diagnostics;

namespace Fernwork.Runtime.Media;

/// <summary>
/// Decodes bytes from outside on a worker thread, a few at a time so memory stays bounded, while a routine
/// on the main thread waits for it with a time budget. A job that overruns is abandoned: its result is
/// dropped when it arrives and the caller carries on with an error.
/// </summary>
public sealed class MediaDecodeJob
{
    // Each job may hold a whole picture's pixels (up to the pixel limit) while it decodes.
    private static readonly SemaphoreSlim s_Workers = new(2, 2);

    private readonly Task<(object? Value, string? Error)> m_Task;

    /// <summary>Real seconds a decode may take before it is dropped (a setting).</summary>
    public static double BudgetSeconds { get; set; } = 10;

    private MediaDecodeJob(Func<(object?, string?)> decode)
    {
        m_Task = Task.Run(async () =>
        {
            await s_Workers.WaitAsync().ConfigureAwait(false);
            try
            {
                return decode();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return ((object?)null, (string?)$"decoder failure ({e.Message})");
            }
            catch (OutOfMemoryException)
            {
                return (null, "no memory to decode it");
            }
            finally
            {
                s_Workers.Release();
            }
        });
    }

    public object? Value { get; private set; }

    public string? Error { get; private set; }

    public static MediaDecodeJob Start(Func<(object?, string?)> decode) => new(decode);

    /// <summary>A routine step: waits (frame by frame) until the decode ends or the budget is spent.</summary>
    public IEnumerator Wait()
    {
        var clock = Stopwatch.StartNew();
        while (!m_Task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > BudgetSeconds)
            {
                Error = $"decoding took longer than {BudgetSeconds:0.#} s";
                yield break;
            }
            yield return null;
        }
        (Value, Error) = m_Task.Result;
        if (Value is null) Error ??= "not decodable";
    }
}
