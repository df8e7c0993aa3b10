/*
 * Breaks a build in several ways and checks that the output folder still holds the earlier set,
 * file for file, and that the staging folder is gone. Each test makes the same small JSON content
 * and builds it either in a separate process through BuilderProcess or in this one through
 * BuildInProcess. Files takes a snapshot of the output before the failure and AssertSameFiles
 * compares it afterwards.
 */
using BundleBuilder;
using Engine;
using Halvic.ABSystem;

namespace Host.Tests.Bundles;

/// <summary>A build that fails or is killed on the way leaves the set it was to replace as it was.</summary>
public sealed class BuildSafetyTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bundle-safety-");

    public void Dispose() => _temp.Delete(true);

    private string At(string relative) => Path.Combine(_temp.FullName, relative);

    private string Staging => StagingFolder.PathFor(At("out"));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>Bundles of 100 B to 4 KB, so a write that fails after some bytes fails some bundles and not others.</summary>
    private void MakeContent()
    {
        for (var i = 0; i < 40; i++) Write($"content/Config/c{i:D2}.json", $"{{\"i\": {i}, \"pad\": \"{new string('x', i * 100)}\"}}");
        Write("content/bundles.json", """{ "version": 4, "folders": [ { "path": "Config" } ] }""");
    }

    /// <summary>
    /// Runs inside the test process because a replaced FileSystem.Current would not reach a
    /// separate builder process.
    /// </summary>
    private void BuildInProcess() => new BundleSetBuilder(At("content"), At("out"), "Key12345").Build(binaryIndex: false, version: null);

    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void AssertSameFiles(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual)
    {
        // Compares the names first, so a missing or extra file is reported as such and the lookup
        // below can't fail on an absent key.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[name]), $"{name} changed");
    }

    [Fact]
    public void A_broken_asset_late_in_the_set_leaves_the_earlier_set_and_no_build_folder()
    {
        MakeContent();
        Assert.Equal(0, BuilderProcess.Run(At("content"), At("out")).ExitCode);
        var before = Files(At("out"));
        // A valid change comes before the broken file, so a build that replaced files one at a
        // time would show up as a changed c00 bundle.
        Write("content/Config/c00.json", """{ "changed": true }""");
        Write("content/Config/zz.json", "{ broken");

        var result = BuilderProcess.Run(At("content"), At("out"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("'Config/zz.json' is not valid JSON", result.Errors);
        AssertSameFiles(before, Files(At("out")));
        Assert.False(Directory.Exists(Staging));
    }

    /// <summary>
    /// The limits let the write fail at different points, from the very start to after some data
    /// has been written.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2000)]
    [InlineData(5000)]
    public void A_disk_that_fails_while_the_set_is_written_leaves_the_earlier_set_and_no_build_folder(long afterBytes)
    {
        MakeContent();
        BuildInProcess();
        var before = Files(At("out"));
        Write("content/Config/c00.json", """{ "changed": true }""");
        var previous = FileSystem.Current;
        var faulty = new FaultyFileSystem(previous);
        faulty.FailWritesUnder(Staging, WriteFault.DiskFull, afterBytes);
        FileSystem.Current = faulty;
        try
        {
            var e = Assert.Throws<IOException>(BuildInProcess);
            Assert.Contains("No space left", e.Message);
        }
        finally
        {
            // The file system is shared static state. It must be put back even if an assert fails,
            // and the rebuild below depends on it.
            FileSystem.Current = previous;
        }

        AssertSameFiles(before, Files(At("out")));
        Assert.False(Directory.Exists(Staging));
        BuildInProcess();
        // The name is a hash of the lower-case asset path, not of the content, so the changed file
        // keeps its name and can be compared with the old bytes. The difference proves that the
        // earlier comparison had a real change to detect.
        var changed = HashUtil.Get("config/c00.json") + ".ab";
        Assert.False(before[changed].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(At("out"), changed))));
    }

    [Fact]
    public void A_build_folder_left_by_a_killed_build_is_cleared_by_the_next()
    {
        MakeContent();
        Write(".out.build/packs/Lesson.zip", "half a pack");
        // Carries the name the real bundle will get, so a build that took over leftovers would
        // deliver this half-written file.
        Write($".out.build/{HashUtil.Get("config/c01.json")}.ab", "half a bundle");

        Assert.Equal(0, BuilderProcess.Run(At("content"), At("out")).ExitCode);

        Assert.False(Directory.Exists(Staging));
        var stream = new MemoryStream(File.ReadAllBytes(At("out/dep.all")));
        var index = AssetBundleDataReader.ForStream(stream)!;
        index.Read(stream);
        // Hashes each delivered file again and compares it with the index, which catches a
        // leftover or cut bundle under a valid name.
        foreach (var record in index.infoMap.Values)
            Assert.Equal(record.hash, HashUtil.Get(File.ReadAllBytes(Path.Combine(At("out"), record.fullName!))));
    }
}
