namespace Fernwork.Engine.Rendering;

/// <summary>What the window's renderer holds on the GPU: textures and render targets, and their pixel bytes.</summary>
public static class GpuMemory
{
    private static int s_Textures;
    private static long s_Bytes;

    /// <summary>Textures and render targets uploaded and not yet freed.</summary>
    public static int Textures => Volatile.Read(ref s_Textures);

    /// <summary>Their pixel bytes (4 per pixel).</summary>
    public static long Bytes => Interlocked.Read(ref s_Bytes);

    internal static void Add(int textures, long bytes)
    {
        Interlocked.Add(ref s_Textures, textures);
        Interlocked.Add(ref s_Bytes, bytes);
    }
}
