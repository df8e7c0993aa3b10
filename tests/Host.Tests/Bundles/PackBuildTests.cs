/*
 * Runs the bundle builder as a separate process on a small content tree and checks the packs it
 * writes. Each test fills "content" under a fresh temporary folder, adds a bundles.json, and
 * judges the run by its exit code, its error text and the files left in the output folders. xUnit
 * makes a new instance for each test case, so the cases share no files, and Dispose deletes the
 * tree.
 */
using System.IO.Compression;

namespace Host.Tests.Bundles;

/// <summary>A content folder marked as a pack: a ZIP of its files where the build is told, none of them in the bundles.</summary>
public sealed class PackBuildTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("pack-build-");

    public void Dispose() => _temp.Delete(true);

    private string At(string relative) => Path.Combine(_temp.FullName, relative);

    private void Write(string relative, string text)
    {
        // WriteAllText does not create folders, so the parents of a nested name such as
        // "Packs/Lesson1/words" must be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(At("content/" + relative))!);
        File.WriteAllText(At("content/" + relative), text);
    }

    [Fact]
    public void A_pack_folder_is_zipped_with_names_relative_to_it_the_same_bytes_each_build_and_kept_out_of_the_bundles()
    {
        Write("Packs/Lesson1/sentence", "the cat sat on the mat");
        Write("Packs/Lesson1/words/猫.txt", "cat");
        Write("Lua/Main.lua", "return 1");
        Write("bundles.json", """{ "folders": [ { "path": "Lua" }, { "path": "Packs" } ], "packs": [ { "path": "Packs/Lesson1" } ] }""");

        Assert.Equal(0, BuilderProcess.Run(At("content"), At("out"), "--packs", At("packs")).ExitCode);
        var first = File.ReadAllBytes(At("packs/Lesson1.zip"));
        Assert.Equal(0, BuilderProcess.Run(At("content"), At("out2"), "--packs", At("packs2")).ExitCode);

        Assert.Equal(first, File.ReadAllBytes(At("packs2/Lesson1.zip")));
        using var zip = ZipFile.OpenRead(At("packs/Lesson1.zip"));
        // The names start below "Packs/Lesson1" and use forward slashes. The comparison is of
        // sequences, so the order of the entries is checked too.
        Assert.Equal(["sentence", "words/猫.txt"], zip.Entries.Select(e => e.FullName));
        Assert.Equal("cat", new StreamReader(zip.GetEntry("words/猫.txt")!.Open()).ReadToEnd());
        // "Packs" is also listed under "folders", but both of its files belong to the pack, so the
        // only bundle is the one for "Lua".
        Assert.Single(Directory.GetFiles(At("out"), "*.ab"));
        // Without a folder for them, the packs are left out.
        Assert.Equal(0, BuilderProcess.Run(At("content"), At("out3")).ExitCode);
        Assert.False(File.Exists(At("out3/Lesson1.zip")));
    }

    [Theory]
    [InlineData("""{ "packs": [ { "path": "Empty" } ] }""", "holds no file")]
    [InlineData("""{ "packs": [ { "path": "A/Same" }, { "path": "B/Same" } ] }""", "Two packs would be written as 'Same.zip'")]
    [InlineData("""{ "packs": [ { "path": "../Same" } ] }""", "\"..\"")]
    public void A_pack_it_cannot_build_is_refused(string manifest, string message)
    {
        // Write cannot make a folder without a file in it, so the empty pack folder is created
        // directly.
        Directory.CreateDirectory(At("content/Empty"));
        Write("A/Same/x", "a");
        Write("B/Same/y", "b");
        Write("bundles.json", manifest);

        var result = BuilderProcess.Run(At("content"), At("out"), "--packs", At("packs"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }
}
