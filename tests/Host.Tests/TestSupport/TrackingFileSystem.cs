/*
 * Passes file operations on to a DiskFileSystem and keeps a record of the streams for tests to
 * inspect. OpenRead notes the path and hands back the disk's own stream, while OpenWrite and
 * OpenAppend go through Track, which wraps the disk stream in a TrackedStream and lists it. Each
 * wrapper holds its owner, so one FailWrites switch governs all the streams opened for writing,
 * both those already open and those opened later.
 */
using Engine;

namespace Host.Tests.TestSupport;

/// <summary>
/// The disk, with every stream opened for writing recorded, so tests can see whether it was closed, and
/// every file opened for reading; <see cref="FailWrites"/> makes later writes to those streams throw as a full disk does.
/// </summary>
public sealed class TrackingFileSystem : IFileSystem
{
    private readonly DiskFileSystem _disk = new();
    private readonly List<TrackedStream> _opened = [];

    public IReadOnlyList<TrackedStream> Opened => _opened;

    public List<string> Read { get; } = [];

    public bool FailWrites { get; set; }

    public bool FileExists(string path) => _disk.FileExists(path);
    public bool DirectoryExists(string path) => _disk.DirectoryExists(path);
    public long FileLength(string path) => _disk.FileLength(path);
    public Stream OpenRead(string path)
    {
        // The path is noted before the disk is asked, so an attempt that throws is listed too.
        Read.Add(path);
        return _disk.OpenRead(path);
    }

    public Stream OpenWrite(string path) => Track(_disk.OpenWrite(path));
    public Stream OpenAppend(string path) => Track(_disk.OpenAppend(path));
    public void DeleteFile(string path) => _disk.DeleteFile(path);
    public void MoveFile(string source, string destination) => _disk.MoveFile(source, destination);
    public void CreateDirectory(string path) => _disk.CreateDirectory(path);
    public IReadOnlyList<string> EnumerateFiles(string directory, string searchPattern) => _disk.EnumerateFiles(directory, searchPattern);

    private TrackedStream Track(Stream inner)
    {
        // The disk stream is opened before Track runs, so a failed open for writing leaves no
        // entry in the list.
        var s = new TrackedStream(inner, this);
        _opened.Add(s);
        return s;
    }

    public sealed class TrackedStream(Stream inner, TrackingFileSystem owner) : Stream
    {
        public bool IsClosed { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => !IsClosed;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The switch is read on each call, so a stream opened while writes worked begins to
            // throw once a test sets FailWrites, and the bytes of that call never reach the disk
            // stream.
            if (owner.FailWrites) throw FaultyFileSystem.CreateException(WriteFault.DiskFull, "tracked");
            inner.Write(buffer, offset, count);
        }

        public override void Flush()
        {
            if (owner.FailWrites) throw FaultyFileSystem.CreateException(WriteFault.DiskFull, "tracked");
            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        protected override void Dispose(bool disposing)
        {
            // The flag makes a second close harmless to the inner stream, and it is set first so
            // that the stream counts as closed even if disposing the inner one throws.
            if (disposing && !IsClosed)
            {
                IsClosed = true;
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
