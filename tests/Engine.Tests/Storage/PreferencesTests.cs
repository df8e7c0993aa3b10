/*
 * Exercises the static Preferences on a file in a temporary folder. Reopen plays the part of a
 * restart: what was set before must come back from disk. AppFolders, Preferences and
 * FileSystem.Current are shared static state, so the constructor points them at the test's folder
 * and Dispose restores the file system and reopens. Where memory and disk may differ, a separate
 * PreferenceStore on the same path shows what the file holds.
 */
using TestKit;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private readonly IFileSystem _previous = FileSystem.Current;

    private string PrefsFile => _dir.File(Preferences.FileName);

    public PreferencesTests()
    {
        // Configure comes before Reopen so that the reopened store belongs to this test's folder.
        AppFolders.Configure("Tests", persistentDataPath: _dir.Path, temporaryCachePath: _dir.File("cache"));
        Preferences.Reopen();
    }

    public void Dispose()
    {
        // Restored before Reopen, so that a faulty file system set by a test is no longer in use
        // by then.
        FileSystem.Current = _previous;
        Preferences.Reopen();
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        Preferences.SetInt("level", 3);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "小明");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");

        Preferences.Reopen();

        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("小明", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal("d", Preferences.GetString("gone", "d"));
        // A key read as another type than it holds gives the default.
        Assert.Equal(-1, Preferences.GetInt("name", -1));
        Assert.True(Preferences.HasKey("name"));
        Assert.Equal([Preferences.FileName], _dir.Files());
    }

    /// <summary>
    /// Some rows are valid JSON but not valid preferences: an array, text under ints, and an
    /// unknown section. The fifth lacks its last brace.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("""{"ints":{"a":"text"}}""")]
    [InlineData("""{"ints":{"a":1}""")]
    [InlineData("""{"other":{}}""")]
    public void AMalformedFileIsSetAsideWithAWarningAndDefaultsAreUsed(string content)
    {
        // Written after the constructor's Reopen, yet GetInt below must notice it: the file is
        // read on first use, not on reopening.
        File.WriteAllText(PrefsFile, content);

        Assert.Equal(5, Preferences.GetInt("a", 5));

        // The bad file is moved, not deleted, so its content survives while the next save starts
        // afresh.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
        Assert.False(File.Exists(PrefsFile));
        var warning = Assert.Single(_log.Texts(LogType.Warning));
        Assert.Contains(PrefsFile, warning);
        Preferences.SetInt("a", 1);
        Preferences.Reopen();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheValueIsWrittenLater()
    {
        Preferences.SetInt("coins", 1);
        var faulty = new FaultyFileSystem(_previous);
        FileSystem.Current = faulty;
        faulty.FailWritesUnder(_dir.Path, WriteFault.DiskFull, afterBytes: 5);

        // The exception comes from SetInt itself, because setting a value saves it at once.
        var e = Assert.Throws<IOException>(() => Preferences.SetInt("coins", 2));
        Assert.Contains(PrefsFile, e.Message);
        Assert.Equal(2, Preferences.GetInt("coins"));
        // Memory already holds 2 while a fresh store reads 1 from disk, so the failed save did not
        // touch the old file.
        Assert.Equal(1, new PreferenceStore(PrefsFile).GetInt("coins"));

        faulty.ClearFaults();
        // No value is set again: Save writes the 2 that stayed in memory.
        Preferences.Save();
        Assert.Equal(2, new PreferenceStore(PrefsFile).GetInt("coins"));
        Assert.Equal([Preferences.FileName], _dir.Files());
    }
}
