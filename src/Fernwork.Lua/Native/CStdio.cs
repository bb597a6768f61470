using System.Runtime.InteropServices;

namespace Fernwork.Lua.Native;

/// <summary>C's stdio, which LuaJIT's print and io.write write through.</summary>
internal static partial class CStdio
{
    /// <summary>fflush(NULL): every open C stream.</summary>
    [LibraryImport("libc", EntryPoint = "fflush")]
    public static partial int FlushAll(IntPtr stream);
}
