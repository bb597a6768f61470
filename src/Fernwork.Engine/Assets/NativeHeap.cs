using System.Runtime.InteropServices;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets;

/// <summary>
/// Gives the C heap's free pages back to the system. Decoders and the graphics and audio libraries free their
/// buffers with free(), but glibc keeps freed memory in its arenas for reuse, so a session that decodes many
/// pictures keeps a resident high-water mark of them long after they are gone. Called after an unload, when
/// much has just been freed at once.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_Unavailable;

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint keep);

    public static void Trim()
    {
        if (s_Unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl keeps no such arenas): nothing to hand back.
            s_Unavailable = true;
            Log.Info($"memory: the C library has no malloc_trim ({e.GetType().Name}); freed native memory stays with its allocator");
        }
    }
}
