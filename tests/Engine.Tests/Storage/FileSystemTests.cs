/*
 * Runs the static FileSystem on a real temporary folder through a FaultyFileSystem, which wraps
 * the file system in use before and can make writes under a chosen folder fail. Results are
 * checked with System.IO directly, which bypasses the wrapper and shows what is really on disk.
 * FileSystem.Current is shared static state, so the constructor swaps it and Dispose puts the
 * earlier one back.
 */
namespace Engine.Tests.Storage;

public sealed class FileSystemTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the file system that was
    /// in place before the swap.
    /// </summary>
    private readonly IFileSystem _previous = FileSystem.Current;
    private readonly FaultyFileSystem _faulty;

    public FileSystemTests()
    {
        _faulty = new FaultyFileSystem(_previous);
        FileSystem.Current = _faulty;
    }

    public void Dispose()
    {
        FileSystem.Current = _previous;
        _dir.Dispose();
    }

    [Fact]
    public void TextIsUtf8WithoutMarkAndAMarkIsSkippedOnRead()
    {
        var path = _dir.File("t.txt");
        FileSystem.WriteAllText(path, "中文 a");
        FileSystem.AppendAllText(path, "b");
        // Bytes are compared because File.ReadAllText would silently drop a mark and hide it.
        Assert.Equal("中文 ab"u8.ToArray(), File.ReadAllBytes(path));
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'x']);
        Assert.Equal("x", FileSystem.ReadAllText(path));
    }

    [Theory]
    [InlineData(WriteFault.DiskFull, FaultyFileSystem.EnospcCode, "No space left on device")]
    [InlineData(WriteFault.IoError, FaultyFileSystem.EioCode, "Input/output error")]
    public void AFaultyWriteThrowsTheDeviceError(WriteFault fault, int code, string message)
    {
        // Ten bytes are written with four allowed, so "0123" reaches the disk before the
        // exception.
        _faulty.FailWritesUnder(_dir.Path, fault, afterBytes: 4);
        var e = Assert.Throws<IOException>(() => FileSystem.WriteAllText(_dir.File("a.txt"), "0123456789"));
        Assert.Equal(code, e.HResult);
        Assert.StartsWith(message, e.Message);
        // Like a real full disk, what fitted is on disk.
        Assert.Equal("0123", File.ReadAllText(_dir.File("a.txt")));
    }

    [Fact]
    public void FaultsAreKeptToTheirFolder()
    {
        using var other = new TempFolder();
        _faulty.FailWritesUnder(_dir.Path, WriteFault.DiskFull);
        FileSystem.WriteAllText(other.File("ok.txt"), "fine");
        Assert.Equal("fine", File.ReadAllText(other.File("ok.txt")));
        _faulty.ClearFaults();
        // Passes by not throwing: the folder that would have failed takes writes again.
        FileSystem.WriteAllText(_dir.File("ok.txt"), "fine");
    }

    [Fact]
    public void AtomicWriteReplacesTheFileAndLeavesNothingElse()
    {
        var path = _dir.File("state.json");
        File.WriteAllText(path, "old");
        FileSystem.WriteAtomically(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        // The listing would show a temporary file left beside the target.
        Assert.Equal(["state.json"], _dir.Files());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5000)]
    public void AnAtomicWriteThatFailsMidWayLeavesTheOldFileAndNoHalfFile(int afterBytes)
    {
        var path = _dir.File("state.json");
        File.WriteAllText(path, "old");
        _faulty.FailWritesUnder(_dir.Path, WriteFault.DiskFull, afterBytes);
        // The content is 10000 bytes, so each limit falls short: 0 fails before the first byte, 3
        // near the start and 5000 halfway.
        Assert.Throws<IOException>(() => FileSystem.WriteAtomically(path, new byte[10000]));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["state.json"], _dir.Files());
    }

    [Fact]
    public void EnumeratesOnlyTheFolderOwnMatchingFilesInOrdinalOrder()
    {
        // Created out of order on purpose. Ordinal order puts 'A' (65) before 'b' (98); c.txt
        // misses the pattern and d.ab lies one folder down.
        foreach (var n in new[] { "b.ab", "A.ab", "c.txt" }) File.WriteAllText(_dir.File(n), "");
        Directory.CreateDirectory(_dir.File("sub"));
        File.WriteAllText(Path.Combine(_dir.File("sub"), "d.ab"), "");
        Assert.Equal(["A.ab", "b.ab"], FileSystem.EnumerateFiles(_dir.Path, "*.ab").Select(Path.GetFileName));
    }
}
