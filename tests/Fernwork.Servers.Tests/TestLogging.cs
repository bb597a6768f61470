using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Fernwork.Servers.Tests;

internal static class TestLogging
{
    // The servers warn about every hostile input the tests send; keep test output readable.
    public static ILoggerFactory Factory => NullLoggerFactory.Instance;
}
