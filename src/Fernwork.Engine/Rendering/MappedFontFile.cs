using System.IO.MemoryMappedFiles;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// A font file mapped read-only into memory. A CJK collection is tens of megabytes of which a
/// game touches a small part; mapped, only the pages the parser reads become resident, and they
/// are shared with every other process using the font, instead of a copy on the managed heap.
/// </summary>
internal sealed unsafe class MappedFontFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private bool _disposed;

    private MappedFontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, long length)
    {
        _file = file;
        _view = view;
        Length = length;
        byte* p = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        Pointer = p + _view.PointerOffset;
    }

    public byte* Pointer { get; }

    public long Length { get; }

    public static MappedFontFile Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) throw new InvalidDataException("empty font file");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new MappedFontFile(file, view, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>A copy of the bytes, for the rare caller that wants the file's contents as an array.</summary>
    public byte[] ToArray() => new ReadOnlySpan<byte>(Pointer, checked((int)Length)).ToArray();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
