/*
 * Tests ZipHelper's packing and unpacking on real files in a work folder under the app's
 * persistent data path. Archives are made by ZipHelper or by .NET's own ZipArchive, and .NET's
 * reader checks the packed result independently. Most tests look at the return value, the callback
 * records, the files left on disk and the captured log together, since a failure has to show in
 * the result and leave no partial file. Write, MakeDocs, ArchiveOf and Recorder prepare the inputs
 * and collect the callbacks.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Host.Tests.Lua;

namespace Host.Tests.Zip;

/// <summary>Packing and unpacking: entry order, vetoes, names outside the folder, limits, damaged archives, and the same from Lua.</summary>
public sealed class ZipHelperTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    private readonly string _work;

    public ZipHelperTests()
    {
        // ZipHelper refuses paths outside the app folders, so the work folder has to lie inside
        // one. The host is built by its field initialiser before this path is read.
        _work = Path.Combine(AppFolders.PersistentDataPath, "work");
        Directory.CreateDirectory(_work);
    }

    public void Dispose() => _host.Dispose();

    private string At(params string[] parts) => Path.Combine([_work, .. parts]);

    private void Write(string relative, string text)
    {
        // Creates missing parent folders, so a test can name a nested file directly.
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>docs/a.txt and docs/img/b.png.</summary>
    private string MakeDocs()
    {
        Write("docs/a.txt", "alpha");
        Write("docs/img/b.png", "not really a png");
        return At("docs");
    }

    private static string[] EntryNames(string zip)
    {
        // Gives the names in archive order, which the packing tests compare. Disposing the archive
        // releases the file for later steps.
        using var archive = ZipFile.OpenRead(zip);
        return [.. archive.Entries.Select(e => e.FullName)];
    }

    /// <summary>An archive written by .NET's own writer, with the names as given and no folder entries.</summary>
    private static byte[] ArchiveOf(params (string Name, string Text)[] entries)
    {
        var bytes = new MemoryStream();
        // ZipArchive writes its central directory when it is disposed, so the bytes are read after
        // this block ends. Inside it, each entry's stream is closed before the next entry is
        // created, because create mode allows one open entry at a time.
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = archive.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return bytes.ToArray();
    }

    /// <summary>
    /// The callback keeps adding to the two returned lists, so a test reads them after the call.
    /// OnFinished appends once per call, and comparing with a one-item list therefore also proves
    /// that it ran exactly once.
    /// </summary>
    private (ZipHelper.UnzipCallback Callback, List<bool> Finished, List<string> Posted) Recorder()
    {
        var finished = new List<bool>();
        var posted = new List<string>();
        return (new ZipHelper.UnzipCallback { OnFinished = finished.Add, OnPostUnzip = e => posted.Add(e.Name) }, finished, posted);
    }

    [Fact]
    public void A_folder_packs_as_its_entry_then_its_files_then_its_sub_folders_and_opens_with_dotnets_reader()
    {
        var finished = new List<bool>();
        var posted = new List<string>();

        Assert.True(ZipHelper.Zip([MakeDocs()], At("docs.zip"), "", new ZipHelper.ZipCallback { OnFinished = finished.Add, OnPostZip = e => posted.Add(e.Name) }));

        Assert.Equal(["docs/", "docs/a.txt", "docs/img/", "docs/img/b.png"], EntryNames(At("docs.zip")));
        Assert.Equal([true], finished);
        // The post callbacks come in another order than the entries: a folder is reported after
        // everything in it, so "docs/" is the first entry but the last callback.
        Assert.Equal(["docs/a.txt", "docs/img/b.png", "docs/img/", "docs/"], posted);
        using var archive = ZipFile.OpenRead(At("docs.zip"));
        Assert.Equal("alpha", new StreamReader(archive.GetEntry("docs/a.txt")!.Open()).ReadToEnd());
    }

    [Fact]
    public void A_vetoed_folder_is_left_out_and_a_missing_path_fails_leaving_no_unfinished_archive()
    {
        var docs = MakeDocs();
        // Vetoing "docs/img/" also leaves out the file inside it, although the callback accepts
        // b.png's own name.
        Assert.True(ZipHelper.Zip([docs], At("veto.zip"), "", new ZipHelper.ZipCallback { OnPreZip = e => e.Name != "docs/img/" }));
        Assert.Equal(["docs/", "docs/a.txt"], EntryNames(At("veto.zip")));

        var finished = new List<bool>();
        File.WriteAllText(At("old.zip"), "the archive from before");
        // One of the two sources is missing, so the whole call fails. The archive already at the
        // target keeps its content, and the listing below would show any temporary file left
        // behind.
        Assert.False(ZipHelper.Zip([docs, At("nothing-here")], At("old.zip"), "", new ZipHelper.ZipCallback { OnFinished = finished.Add }));

        Assert.Equal([false], finished);
        Assert.Equal("the archive from before", File.ReadAllText(At("old.zip")));
        Assert.Equal(["docs", "old.zip", "veto.zip"], Directory.GetFileSystemEntries(_work).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A null source list or an empty target gives false and no exception.
        Assert.False(ZipHelper.Zip(null!, At("x.zip")));
        Assert.False(ZipHelper.Zip([docs], ""));
    }

    [Fact]
    public void An_archive_written_inside_the_folder_it_packs_leaves_itself_out()
    {
        var docs = MakeDocs();
        // An older archive is already in the folder being packed. Neither it nor the one being
        // written may become an entry.
        File.WriteAllText(At("docs", "docs.zip"), "an older archive");

        Assert.True(ZipHelper.Zip([docs], At("docs", "docs.zip")));

        Assert.Equal(["docs/", "docs/a.txt", "docs/img/", "docs/img/b.png"], EntryNames(At("docs", "docs.zip")));
    }

    [Fact]
    public void A_disk_that_fails_while_packing_leaves_no_archive_behind()
    {
        // 100,000 bytes, far past the 1000 bytes after which the disk fails.
        Write("big/data.txt", new string('x', 100_000));
        var faulty = new FaultyFileSystem(FileSystem.Current);
        FileSystem.Current = faulty;
        // Just writes under "out" fail; the source file lies elsewhere and stays readable.
        faulty.FailWritesUnder(At("out"), WriteFault.DiskFull, afterBytes: 1000);
        Directory.CreateDirectory(At("out"));
        var finished = new List<bool>();

        Assert.False(ZipHelper.Zip([At("big")], At("out", "big.zip"), "", new ZipHelper.ZipCallback { OnFinished = finished.Add }, 0));

        Assert.Equal([false], finished);
        // The target did not exist before, so the folder has to be empty again, without a partial
        // or temporary file.
        Assert.Empty(Directory.GetFiles(At("out")));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("No space left", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fails_while_unpacking_keeps_the_files_there_before_and_what_was_unpacked()
    {
        Write("out/b.txt", "the old b");
        var faulty = new FaultyFileSystem(FileSystem.Current);
        FileSystem.Current = faulty;
        faulty.FailWritesUnder(At("out"), WriteFault.DiskFull, afterBytes: 1000);
        var (callback, finished, posted) = Recorder();

        // "small" takes 5 bytes and fits, while the 5000 bytes of b.txt run into the limit of
        // 1000. The first file therefore stays and is reported, and the second fails.
        Assert.False(ZipHelper.UnzipFile(ArchiveOf(("a.txt", "small"), ("b.txt", new string('b', 5000))), At("out"), "", callback));

        Assert.Equal([false], finished);
        Assert.Equal(["a.txt"], posted);
        Assert.Equal("small", File.ReadAllText(At("out", "a.txt")));
        // The old b.txt survives because its replacement was not completed. Two files in the
        // folder mean that no temporary file remains.
        Assert.Equal("the old b", File.ReadAllText(At("out", "b.txt")));
        Assert.Equal(2, Directory.GetFiles(At("out")).Length);
    }

    /// <summary>
    /// The names climb out directly or after entering a folder, start at a root or a drive, or use
    /// backslashes. "../out2/x.txt" lands in a sibling whose path begins with the same text as
    /// "out", so comparing bare string prefixes would let it through.
    /// </summary>
    [Theory]
    [InlineData("../x.txt")]
    [InlineData("a/../../x.txt")]
    [InlineData("/abs.txt")]
    [InlineData("C:\\x.txt")]
    [InlineData("..\\x.txt")]
    [InlineData("../out2/x.txt")]
    [InlineData("a/../../../../../tmp/x.txt")]
    public void An_entry_that_would_land_outside_the_folder_writes_nothing_and_the_rest_unpacks(string evil)
    {
        Directory.CreateDirectory(At("out2"));
        var (callback, finished, posted) = Recorder();

        // The bad entry sits between two good ones. It is skipped with an error and no post
        // callback, and the call still succeeds.
        Assert.True(ZipHelper.UnzipFile(ArchiveOf(("good/one.txt", "1"), (evil, "evil"), ("two.txt", "2")), At("out"), "", callback));

        Assert.Equal(["good/one.txt", "two.txt"], posted);
        Assert.Equal([true], finished);
        // Lists the whole work folder and not just "out", so a file that landed in out2 or beside
        // it would show up.
        Assert.Equal(["out/good/one.txt", "out/two.txt"],
            Directory.GetFiles(_work, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_work, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.False(File.Exists("/abs.txt") || File.Exists("/tmp/x.txt"));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("would land outside", StringComparison.Ordinal));
    }

    /// <summary>
    /// The password is itself non-ASCII in the second row, so packing and unpacking have to encode
    /// it the same way.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("口令")]
    public void Chinese_names_survive_a_pack_and_unpack_with_and_without_a_password(string password)
    {
        Write("课本/第一课.txt", "你好");
        Write("课本/图片/猫.png", "喵");

        Assert.True(ZipHelper.Zip([At("课本")], At("书.zip"), password));
        var (callback, finished, _) = Recorder();
        Assert.True(ZipHelper.UnzipFile(At("书.zip"), At("解压"), password, callback));

        Assert.Equal([true], finished);
        Assert.Equal("你好", File.ReadAllText(At("解压", "课本", "第一课.txt")));
        Assert.Equal("喵", File.ReadAllText(At("解压", "课本", "图片", "猫.png")));
        // The names are checked with .NET's reader just for the archive without a password.
        if (password.Length == 0) Assert.Equal(["课本/", "课本/第一课.txt", "课本/图片/", "课本/图片/猫.png"], EntryNames(At("书.zip")));
    }

    [Fact]
    public void Archives_without_folder_entries_unpack_from_a_file_bytes_or_a_stream()
    {
        // No entry stands for a folder here, so "lesson/words" has to be created from the file's
        // own path.
        var bytes = ArchiveOf(("lesson/words/cat.txt", "cat"), ("lesson/readme.txt", "read me"));
        File.WriteAllBytes(At("pack.zip"), bytes);

        Assert.True(ZipHelper.UnzipFile(At("pack.zip"), At("a")));
        Assert.True(ZipHelper.UnzipFile(bytes, At("b")));
        Assert.True(ZipHelper.UnzipFile(new MemoryStream(bytes), At("c")));

        foreach (var folder in new[] { "a", "b", "c" }) Assert.Equal("cat", File.ReadAllText(At(folder, "lesson", "words", "cat.txt")));
        // The cast picks the byte array overload; a bare null would fit several. Null data and an
        // empty target folder both give false.
        Assert.False(ZipHelper.UnzipFile((byte[])null!, At("d")));
        Assert.False(ZipHelper.UnzipFile(At("pack.zip"), ""));
    }

    [Fact]
    public void A_truncated_archive_or_a_wrong_password_fails_with_a_line_and_calls_back_once()
    {
        Write("secret/plan.txt", new string('p', 5000));
        // 5000 repeated characters give the wrong-password cases a real file that must not appear
        // on disk.
        ZipHelper.Zip([At("secret")], At("secret.zip"), "right");
        var whole = File.ReadAllBytes(At("secret.zip"));

        // Half an archive lacks the central directory, which lies at the end of a zip. The other
        // cases are a wrong password, a missing one, and bytes that are no archive at all.
        foreach (var (bytes, password) in new[] { (whole[..(whole.Length / 2)], "right"), (whole, "wrong"), (whole, ""), (Encoding.ASCII.GetBytes("<html>not a zip</html>"), "") })
        {
            var (callback, finished, _) = Recorder();
            // Cleared for each case, so an error line from an earlier one cannot satisfy the
            // check.
            _host.Logs.Clear();
            Assert.False(ZipHelper.UnzipFile(bytes, At("out"), password, callback), $"password '{password}', {bytes.Length} bytes");
            Assert.Equal([false], finished);
            Assert.Contains(_host.Logs.Errors, e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));
        }
        // Checked after all four cases: none of them may leave the file in place, not even in
        // part.
        Assert.False(File.Exists(At("out", "secret", "plan.txt")));
    }

    [Fact]
    public void An_archive_past_the_size_or_entry_limit_stops_with_a_line_naming_the_setting()
    {
        // Low limits let small inputs cross them: 1 megabyte unpacked and 3 entries.
        Settings.Load(new Dictionary<string, string?> { ["Zip:MaxUnpackedMegabytes"] = "1", ["Zip:MaxEntries"] = "3" });
        var bomb = new MemoryStream();
        using (var archive = new ZipArchive(bomb, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = archive.CreateEntry("zeros.bin", CompressionLevel.SmallestSize).Open();
            // 3 MiB of zeros shrink to less than 64 KiB, as checked below. The limit must
            // therefore count the bytes that come out, not the size of the archive.
            s.Write(new byte[3 * 1024 * 1024]);
        }
        Assert.InRange(bomb.Length, 1, 64 * 1024);

        Assert.False(ZipHelper.UnzipFile(bomb.ToArray(), At("bomb")));
        // The file that crossed the limit is gone, but its target folder exists, as GetFiles would
        // throw otherwise.
        Assert.Empty(Directory.GetFiles(At("bomb")));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("Zip:MaxUnpackedMegabytes", StringComparison.Ordinal));

        Assert.False(ZipHelper.UnzipFile(ArchiveOf(("1", "a"), ("2", "b"), ("3", "c"), ("4", "d")), At("many")));
        // The first three entries stay on disk; the fourth one crosses the limit of 3 and ends the
        // call with false.
        Assert.Equal(3, Directory.GetFiles(At("many")).Length);
        Assert.Contains(_host.Logs.Errors, e => e.Contains("Zip:MaxEntries", StringComparison.Ordinal));
    }

    [Fact]
    public void Paths_outside_the_app_folders_are_refused()
    {
        var finished = new List<bool>();
        // A new GUID in the name keeps the existence checks below from meeting something that was
        // already in the temp folder.
        var elsewhere = Path.Combine(Path.GetTempPath(), "zip-elsewhere-" + Guid.NewGuid().ToString("N"));

        Assert.False(ZipHelper.Zip([MakeDocs()], elsewhere + ".zip", "", new ZipHelper.ZipCallback { OnFinished = finished.Add }));
        // Refused for its source; the target lies inside the work folder.
        Assert.False(ZipHelper.Zip(["/etc/hostname"], At("etc.zip")));
        Assert.False(ZipHelper.UnzipFile(ArchiveOf(("a.txt", "a")), elsewhere, "", new ZipHelper.UnzipCallback { OnFinished = finished.Add }));

        // A refusal still reports through OnFinished, once for each of the two calls that were
        // given a callback.
        Assert.Equal([false, false], finished);
        Assert.False(File.Exists(elsewhere + ".zip") || Directory.Exists(elsewhere) || File.Exists(At("etc.zip")));
    }

    [Fact]
    public void Scripts_pack_and_unpack_with_callback_records_that_filter_by_entry()
    {
        MakeDocs();
        // The results are Lua globals, so the Eval calls below can read them after the chunk has
        // ended. The last call leaves out password and callback, which makes it unpack everything.
        LuaHostFixture.Lua.DoString("""
            local work = CS.PersistentManager.PersistentDataPath .. 'work/'
            local zcb = CS.ZipHelper.ZipCallback()
            zcb.OnFinished = function(ok) packed = ok end
            zipped = CS.ZipHelper.Zip({ work .. 'docs' }, work .. 'lua.zip', '', zcb)
            local ucb = CS.ZipHelper.UnzipCallback()
            names = {}
            ucb.OnPreUnzip = function(entry) return entry.Name ~= 'docs/a.txt' end
            ucb.OnPostUnzip = function(entry) names[#names + 1] = entry.Name end
            ucb.OnFinished = function(ok) unpacked = ok end
            unzipped = CS.ZipHelper.UnzipFile(work .. 'lua.zip', work .. 'lua-out', '', ucb)
            defaults = CS.ZipHelper.UnzipFile(work .. 'lua.zip', work .. 'lua-defaults')
            """, "=t");

        Assert.Equal(true, LuaHostFixture.Eval("return zipped and packed and unzipped and unpacked and defaults"));
        // OnPreUnzip turned down a.txt, and the folder entries bring no post callback when
        // unpacking, so one name is left.
        Assert.Equal("docs/img/b.png", LuaHostFixture.Eval("return table.concat(names, ',')"));
        Assert.False(File.Exists(At("lua-out", "docs", "a.txt")));
        Assert.True(File.Exists(At("lua-defaults", "docs", "a.txt")));
    }
}
