using Microsoft.Win32.SafeHandles;

namespace Fernwork.Engine.Assets.Bundles;

/// <summary>Where a bundle's bytes live: in memory (a web request body) or in a file read by position.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="target"/> from <paramref name="offset"/>; callers have checked the range.</summary>
    public abstract void Read(long offset, Span<byte> target);

    public virtual void Dispose()
    {
    }

    public sealed class Memory(ReadOnlyMemory<byte> bytes) : BundleSource
    {
        public override long Length => bytes.Length;

        public override void Read(long offset, Span<byte> target) =>
            bytes.Span.Slice((int)offset, target.Length).CopyTo(target);
    }

    /// <summary>Positional reads, so concurrent entry reads need no lock and the file is never read whole.</summary>
    public sealed class File(SafeFileHandle handle) : BundleSource
    {
        private readonly long _length = RandomAccess.GetLength(handle);

        public override long Length => _length;

        public override void Read(long offset, Span<byte> target)
        {
            while (!target.IsEmpty)
            {
                var read = RandomAccess.Read(handle, target, offset);
                if (read <= 0)
                {
                    throw new EndOfStreamException("The bundle file became shorter while it was open.");
                }

                target = target[read..];
                offset += read;
            }
        }

        public override void Dispose() => handle.Dispose();
    }
}
