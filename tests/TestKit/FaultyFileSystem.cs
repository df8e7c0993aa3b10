using Engine;

namespace TestKit;

/// <summary>What a failing write reports.</summary>
public enum WriteFault
{
    /// <summary>The disk is full: an <see cref="IOException"/> "No space left on device" with the ENOSPC code.</summary>
    DiskFull,
    /// <summary>A device error: an <see cref="IOException"/> "Input/output error" with the EIO code.</summary>
    IoError,
}

/// <summary>
/// A file system that passes everything to another one, except writes under the folders it was told
/// to fail: those throw once a given number of bytes has been written, leaving the part written on disk,
/// as a real full disk does. Tests install it as <see cref="FileSystem.Current"/>; faults are keyed by
/// folder so tests running alongside are not touched.
/// </summary>
public sealed class FaultyFileSystem(IFileSystem inner) : IFileSystem
{
    public const int EnospcCode = 28;
    public const int EioCode = 5;

    private readonly Lock _lock = new();
    private readonly List<(string Root, WriteFault Fault, long AfterBytes)> _rules = [];

    public IFileSystem Inner { get; } = inner;

    /// <summary>Writes to files under <paramref name="folder"/> fail after <paramref name="afterBytes"/> bytes of each file.</summary>
    public void FailWritesUnder(string folder, WriteFault fault, long afterBytes = 0)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        lock (_lock) _rules.Add((root, fault, afterBytes));
    }

    public void ClearFaults()
    {
        lock (_lock) _rules.Clear();
    }

    public static IOException CreateException(WriteFault fault, string path) => fault switch
    {
        WriteFault.DiskFull => new IOException($"No space left on device : '{path}'", EnospcCode),
        _ => new IOException($"Input/output error : '{path}'", EioCode),
    };

    public bool FileExists(string path) => Inner.FileExists(path);
    public bool DirectoryExists(string path) => Inner.DirectoryExists(path);
    public long FileLength(string path) => Inner.FileLength(path);
    public Stream OpenRead(string path) => Inner.OpenRead(path);
    public Stream OpenWrite(string path) => Guard(path, Inner.OpenWrite(path));
    public Stream OpenAppend(string path) => Guard(path, Inner.OpenAppend(path));
    public void DeleteFile(string path) => Inner.DeleteFile(path);
    public void MoveFile(string source, string destination) => Inner.MoveFile(source, destination);
    public void CreateDirectory(string path) => Inner.CreateDirectory(path);
    public IReadOnlyList<string> EnumerateFiles(string directory, string searchPattern) => Inner.EnumerateFiles(directory, searchPattern);

    private Stream Guard(string path, Stream stream)
    {
        var full = Path.GetFullPath(path);
        lock (_lock)
        {
            foreach (var rule in _rules)
                if (full.StartsWith(rule.Root, StringComparison.Ordinal))
                    return new FailingStream(stream, full, rule.Fault, rule.AfterBytes);
        }
        return stream;
    }

    /// <summary>Writes through until the budget is spent, then writes what still fits and throws.</summary>
    private sealed class FailingStream(Stream inner, string path, WriteFault fault, long budget) : Stream
    {
        private long _left = budget;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length <= _left)
            {
                inner.Write(buffer);
                _left -= buffer.Length;
                return;
            }
            inner.Write(buffer[..(int)_left]);
            _left = 0;
            inner.Flush();
            throw CreateException(fault, path);
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
