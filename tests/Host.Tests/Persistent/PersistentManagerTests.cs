/*
 * Saving and loading through PersistentManager is checked against the real files in the app's data
 * folder. Most tests save by name, path or fixed name, then look at both the value loaded back and
 * the stored file names or bytes. Two switches run through the calls: encode enciphers the
 * content, hash replaces the stored name. Failures are expected as false, an empty string or null
 * together with a logged line, not as exceptions. The last test makes the same calls from Lua.
 */
using Engine;
using Host.Tests.Lua;

namespace Host.Tests.Persistent;

/// <summary>Saved files: round trips, stored names, what a failed disk and a bad path leave, and the same from Lua.</summary>
public sealed class PersistentManagerTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private static string Data => AppFolders.PersistentDataPath;

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted; ordinal order puts capitals
    /// first, as in "UserInfo" before "profile". Files in subfolders are not listed.
    /// </summary>
    private static string[] FilesIn(string folder) =>
        [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void What_is_saved_loads_back_with_the_same_switches(bool encode, bool hash)
    {
        // Quotes, a line break and Chinese characters would show any loss in escaping or encoding.
        const string text = "{\"name\":\"小明\",\"score\":98}\n第二行";

        Assert.True(PersistentManager.SaveByName("profile.json", text, encode, hash));

        // The load needs the same switches: hash decides which file is looked for, and encode
        // whether its content is deciphered.
        Assert.Equal(text, PersistentManager.LoadByName("profile.json", encode, hash));
        // Raw bytes are read because reading as text would drop a UTF-8 byte order mark unseen,
        // and the next check is that none was written.
        var stored = File.ReadAllBytes(Path.Combine(Data, Assert.Single(FilesIn(Data))));
        Assert.False(stored.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble));
        if (encode)
        {
            // Off, the load gives the stored Base64 cipher text.
            var cipher = PersistentManager.LoadByName("profile.json", false, hash);
            Assert.Equal(EncryptHelper.DESEncrypt(text, EncryptHelper.DESKey, EncryptHelper.DESIVs), cipher);
            Assert.Equal(text, EncryptHelper.DESDecrypt(cipher, EncryptHelper.DESKey, EncryptHelper.DESIVs));
        }
        else Assert.Equal(text, System.Text.Encoding.UTF8.GetString(stored));
    }

    [Fact]
    public void Stored_names_drop_the_extension_hash_to_forty_digits_in_the_asked_folder_and_fixed_names_never_hash()
    {
        PersistentManager.SaveByName("profile.json", "a", false, false);
        // Only the file's own name is hashed, without its extension; the folders keep their names
        // and are created on the way.
        PersistentManager.SaveByPath(Data + "/sub/deep/notes.txt", "b", false, true);
        // hash is true here but has no effect on a fixed name: the file is called UserInfo, and
        // the load below finds it with hash false. encode still applies.
        PersistentManager.SaveByName(PersistentName.UserInfo, "c", true, true);

        Assert.Equal(["UserInfo", "profile"], FilesIn(Data));
        Assert.Equal(HashUtil.Get("notes"), Assert.Single(FilesIn(Path.Combine(Data, "sub", "deep"))));
        Assert.Matches("^[0-9a-f]{40}$", FilesIn(Path.Combine(Data, "sub", "deep"))[0]);
        Assert.Equal("c", PersistentManager.LoadByName(PersistentName.UserInfo, true, false));

        PersistentManager.Delete(PersistentName.UserInfo);
        Assert.Equal(["profile"], FilesIn(Data));
        // A file that does not exist loads as an empty string.
        Assert.Equal("", PersistentManager.LoadByName(PersistentName.UserInfo, true, true));
    }

    [Fact]
    public void Two_names_that_differ_only_in_extension_share_one_file_and_the_second_save_warns()
    {
        // Both names are stored as "profile". The first save has nothing to clash with, so the
        // warning may come only with the second.
        PersistentManager.SaveByName("profile.json", "json", false, false);
        Assert.DoesNotContain(_host.Logs.Texts(LogType.Warning), w => w.Contains("same file", StringComparison.Ordinal));

        PersistentManager.SaveByName("profile.txt", "txt", false, false);

        // Asking for the first name gives the second text, since the later save replaced the
        // content.
        Assert.Equal("txt", PersistentManager.LoadByName("profile.json", false, false));
        Assert.Contains(_host.Logs.Texts(LogType.Warning), w => w.Contains("'profile.txt' and 'profile.json' are saved as the same file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_old_content_and_reports_false()
    {
        PersistentManager.SaveByName(PersistentName.OrderData, "first order", true, false);
        // The wrapper passes calls on to the current file system, and only writes under the data
        // folder fail, after 4 bytes.
        var faulty = new FaultyFileSystem(FileSystem.Current);
        FileSystem.Current = faulty;
        faulty.FailWritesUnder(Data, WriteFault.DiskFull, afterBytes: 4);

        Assert.False(PersistentManager.SaveByName(PersistentName.OrderData, "second order, much longer than the first", true, false));
        Assert.False(PersistentManager.SaveStream(PersistentManager.PersistentDataPath + "blob/raw.bin", new byte[100]));

        // The fault is lifted before the checks, so that they see what the failed saves left
        // behind.
        faulty.ClearFaults();
        Assert.Equal("first order", PersistentManager.LoadByName(PersistentName.OrderData, true, false));
        // No partial file may remain beside the old one in the data folder itself.
        Assert.Equal(["OrderData"], FilesIn(Data));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("could not be saved, its old content is kept", StringComparison.Ordinal) && e.Contains("No space left", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows climb out of the data folder, the second by way of a subfolder that need
    /// not exist. The others are an absolute path elsewhere and an empty one, passed as they are.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt", true)]
    [InlineData("a/../../outside.txt", true)]
    [InlineData("/tmp/outside.txt", false)]
    [InlineData("", false)]
    public void A_path_that_leaves_the_app_folders_is_refused_with_a_line(string name, bool underData)
    {
        var path = underData ? PersistentManager.PersistentDataPath + name : name;
        // A trailing separator has to go first, or GetDirectoryName would return the data folder
        // itself and not its parent, where the climbing paths would land.
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Data))!;
        var before = Directory.GetFiles(parent);

        Assert.False(PersistentManager.SaveByPath(path, "x", false, false));
        Assert.False(PersistentManager.SaveStream(path, [1, 2]));
        Assert.Equal("", PersistentManager.LoadByPath(path, false, false));

        Assert.Equal(before, Directory.GetFiles(parent));
        // The name is checked without ".txt" because saving by path drops the extension.
        Assert.False(File.Exists("/tmp/outside"));
        // One line for each of the three refused calls: two saves and one load.
        Assert.Equal(3, _host.Logs.Errors.Count(e => e.Contains("is not inside the app's folders", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_that_does_not_decipher_reads_as_empty_with_a_line_and_stays_on_disk()
    {
        PersistentManager.SaveByName("settings", "plain, not cipher text", false, false);
        // Unlike the text above, which is not Base64, this is well-formed, but four characters
        // hold at most three bytes and a DES block has eight. The two loads thus fail at different
        // stages.
        PersistentManager.SaveByName("half", "QUJD", false, false);

        Assert.Equal("", PersistentManager.LoadByName("settings", true, false));
        Assert.Equal("", PersistentManager.LoadByName("half", true, false));

        Assert.Equal(2, _host.Logs.Errors.Count(e => e.Contains("does not decipher", StringComparison.Ordinal)));
        // The failed load changed nothing: read without deciphering, the text is still there.
        Assert.Equal("plain, not cipher text", PersistentManager.LoadByName("settings", false, false));
    }

    [Fact]
    public void SaveStream_makes_its_folders_and_typed_files_are_enciphered_records()
    {
        Assert.True(PersistentManager.SaveStream(PersistentManager.PersistentDataPath + "new/nested/blob.bin", [1, 2, 3]));
        // SaveStream keeps the full file name with its extension, unlike the saves by name.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Data, "new", "nested", "blob.bin")));

        // Before anything is saved, both typed loads give null, not an empty object or list.
        Assert.Null(PersistentManager.LoadObj<Score>(PersistentName.GameLocalData, true));
        Assert.Null(PersistentManager.LoadList<Score>(PersistentName.GuidePro));

        PersistentManager.SaveObj(PersistentName.GameLocalData, new Score { lesson = "3_2_5", best = 87 });
        PersistentManager.SaveList(PersistentName.GuidePro, [new Score { lesson = "a", best = 1 }, new Score { lesson = "b", best = 2 }]);

        Assert.Equal(87, PersistentManager.LoadObj<Score>(PersistentName.GameLocalData, true)!.best);
        Assert.Equal(["a", "b"], PersistentManager.LoadList<Score>(PersistentName.GuidePro)!.Select(s => s.lesson));
        // The lesson text would be readable in a plain file, so its absence shows that the record
        // was enciphered.
        Assert.DoesNotContain("3_2_5", File.ReadAllText(Path.Combine(Data, "GameLocalData")), StringComparison.Ordinal);
        // A file that is not the record: a line and null, not an exception.
        PersistentManager.SaveByName(PersistentName.GameLocalData, "[1,2]", true, false);
        Assert.Null(PersistentManager.LoadObj<Score>(PersistentName.GameLocalData, true));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("does not hold what was asked", StringComparison.Ordinal));
    }

    [Fact]
    public void Streaming_assets_are_copied_side_by_side_and_a_missing_one_only_logs()
    {
        var streaming = AppFolders.StreamingAssetsPath;
        Directory.CreateDirectory(Path.Combine(streaming, "packs"));
        File.WriteAllText(Path.Combine(streaming, "intro.json"), "{\"a\":1}");
        File.WriteAllBytes(Path.Combine(streaming, "packs", "b.zip"), [9, 8, 7]);
        // The streaming folder has no such file, but the data folder does, so a failed copy that
        // emptied or removed its target would be noticed.
        File.WriteAllText(Path.Combine(Data, "missing.txt"), "kept");

        Assert.StartsWith("file:///", PersistentManager.StreamingAssetsPath);
        // Two names can be copied and two cannot: one is missing and one leads out of the folder.
        // The subfolder of "packs/b.zip" is kept in the target.
        PersistentManager.Instance.FromStreamingMoveToPersistent(["intro.json", "packs/b.zip", "missing.txt", "../escape.txt"]);
        // The call returns before the copies are done, so frames are stepped until both files
        // exist and both errors are logged, for at most 10 seconds.
        _host.Harness.Host.StepUntilReal(() => File.Exists(Path.Combine(Data, "packs", "b.zip")) && File.Exists(Path.Combine(Data, "intro.json"))
            && _host.Logs.Errors.Count(e => e.StartsWith(PersistentManager.StreamingErrorMessage, StringComparison.Ordinal)) == 2,
            TimeSpan.FromSeconds(10), "both copies and both failures");

        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(Data, "intro.json")));
        Assert.Equal([9, 8, 7], File.ReadAllBytes(Path.Combine(Data, "packs", "b.zip")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Data, "missing.txt")));
    }

    [Fact]
    public void Scripts_save_load_and_delete_by_name_and_fixed_name()
    {
        // The results are Lua globals on purpose: a local such as P ends with the chunk and could
        // not be read by the Eval calls below.
        LuaHostFixture.Lua.DoString("""
            local P = CS.PersistentManager
            ok = P.SaveByName('best.json', '满分 100', true, true)
            back = P.LoadByName('best.json', true, true)
            P.SaveByName(CS.PersistentName.UserSettings, 'on', false, false)
            fixed = P.LoadByName(CS.PersistentName.UserSettings, false, false)
            P.Delete(CS.PersistentName.UserSettings)
            gone = P.LoadByName(CS.PersistentName.UserSettings, false, false)
            refused = P.SaveByPath(P.PersistentDataPath .. '../x', 'y', false, false)
            streaming = P.StreamingAssetsPath
            """, "=t");

        Assert.Equal(true, LuaHostFixture.Eval("return ok"));
        Assert.Equal("满分 100", LuaHostFixture.Eval("return back"));
        Assert.Equal("on", LuaHostFixture.Eval("return fixed"));
        Assert.Equal("", LuaHostFixture.Eval("return gone"));
        // The script gets false as an ordinary value; a raised error would have stopped the chunk
        // before streaming was set.
        Assert.Equal(false, LuaHostFixture.Eval("return refused"));
        Assert.Equal(PersistentManager.StreamingAssetsPath, LuaHostFixture.Eval("return streaming"));
    }

    /// <summary>
    /// The record for the typed saves; best and lesson are compared after loading, and lesson is
    /// also searched for in the stored file.
    /// </summary>
    public sealed class Score
    {
        public string lesson = "";
        public int best;
    }
}
