/*
 * Checks the Logger singleton through the file it writes in the temporary cache folder. Creating
 * the logger opens a file named after the launch time and writes a head; later messages wait in a
 * queue and are in the file after the next harness Step. The tests therefore create the logger,
 * log, step, and read back what follows the head. Settings, the replaced file system and files
 * left by earlier launches must be in place before the logger is first created. Other tests cover
 * release, failing writes and the clearing out of old files.
 */
using System.Reflection;
using System.Text;
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    private const string Rule = "+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+-+";

    // The harness clock starts at 2024-03-05 09:07:02 in UTC+8.
    private readonly HostHarness _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name uses the launch time without zero padding: 09:07:02 becomes 9-7-2.
    /// </summary>
    private static string ExpectedPath => Path.Combine(AppFolders.TemporaryCachePath, "Logger2024-3-5-9-7-2.log");

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>What follows the six head lines.</summary>
    private static string Records(string path) => string.Concat(ReadShared(path).Split('\n').Skip(6).Select((l, i) => i == 0 ? l : "\n" + l));

    [Fact]
    public void A_launch_writes_its_own_file_with_mark_and_head()
    {
        var logger = Logger.Instance;

        Assert.Equal(ExpectedPath, Path.GetFullPath(logger.logfile));
        var bytes = File.ReadAllBytes(ExpectedPath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var lines = ReadShared(ExpectedPath).TrimStart('\uFEFF').Split('\n');
        Assert.Equal(
        [
            Rule,
            "+" + new string(' ', 77) + "+",
            "+                         Logger singleton created.                           +",
            "+" + new string(' ', 53) + "\t" + new string(' ', 22) + "+",
            Rule,
            "",
        ], lines[1..]);
        // Index 1 is the rule and index 3 the message row. The row with the tab has 78 characters
        // and is not measured.
        Assert.Equal(79, lines[1].Length);
        Assert.Equal(79, lines[3].Length);
    }

    [Fact]
    public void An_engine_error_is_written_at_the_next_step_in_the_record_format()
    {
        Logger.CreateInstance();
        // Moves the clock on after creation, so the record must carry second 3 while the file name
        // keeps second 2.
        _host.Clock.Advance(TimeSpan.FromSeconds(1));

        Log.Error("M");
        var stack = _host.Logs.Entries.Single(e => e.Text == "M").Stack;
        // Until a step runs, the message is only queued and the file holds nothing but its head.
        Assert.Equal("", Records(ExpectedPath));

        _host.Step();

        Assert.Equal($"tid:{Environment.CurrentManagedThreadId} Error:2024-3-5,9:7:3 condition:M, stackTrace:{stack}\r\n", Records(ExpectedPath));
    }

    /// <summary>
    /// Each record is given without its thread id and line ending, which the test adds; an empty
    /// record means nothing may be written. The engine's filter stops Log.Warning but not
    /// Logger.LogWarning, while Log.Enabled = false stops both routes and makes Log return empty
    /// text. The exception was never thrown, so its stack trace and source are blank.
    /// </summary>
    public static TheoryData<string, Action<Logger>, string> FilterCases => new()
    {
        { "engine warning under errors-only", _ => { Log.FilterLogType = LogType.Error; Log.Warning("w"); }, "" },
        { "LogWarning bypasses the filter", _ => { Log.FilterLogType = LogType.Error; Logger.LogWarning("w{0}", 1); }, "Warning:2024-3-5,9:7:2 w1" },
        { "placeholder without arguments", l => l.Log(LogType.Log, "a{0}", null), "Log:2024-3-5,9:7:2 a{0}" },
        { "exception", _ => Logger.LogException(new InvalidOperationException("bad")), "Exception:2024-3-5,9:7:2 Message:bad StackTrace: Source:" },
        { "engine log off", l => { Log.Enabled = false; Assert.Equal("", l.Log(LogType.Error, "x", null)); Logger.LogError("y"); }, "" },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void What_reaches_the_file(string what, Action<Logger> act, string record)
    {
        var logger = Logger.Instance;

        act(logger);
        _host.Step();

        var written = Records(ExpectedPath);
        var expected = record == "" ? "" : $"tid:{Environment.CurrentManagedThreadId} {record}\r\n";
        Assert.True(expected == written, $"{what}: {written}");
    }

    [Fact]
    public void Lines_from_four_threads_appear_once_each_in_each_threads_order()
    {
        Logger.CreateInstance();
        var ids = new int[4];
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Stored by the thread itself, since the expected records need its id.
            ids[t] = Environment.CurrentManagedThreadId;
            for (var i = 0; i < 1000; i++) Logger.LogDebug("t{0} n{1}", t, i);
        })).ToList();
        // The test thread steps while the workers are still logging, so queueing and writing
        // overlap. The step after the joins writes whatever was queued last.
        threads.ForEach(th => th.Start());
        while (threads.Any(th => th.IsAlive)) _host.Step();
        threads.ForEach(th => th.Join());
        _host.Step();

        var lines = Records(ExpectedPath).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4000, lines.Length);
        for (var t = 0; t < 4; t++)
        {
            var mine = lines.Where(l => l.Contains($" t{t} n", StringComparison.Ordinal)).ToList();
            // Comparing the whole sequence catches lost, doubled and reordered lines alike.
            Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"tid:{ids[t]} Log:2024-3-5,9:7:2 t{t} n{i}"), mine);
        }
    }

    [Fact]
    public void A_message_repeated_frame_after_frame_is_written_once_then_as_a_count()
    {
        Logger.CreateInstance();
        for (var frame = 0; frame < 2500; frame++)
        {
            Logger.LogError("Update failed");
            // Stepping every 100 messages makes the repeat count carry over from one write to the
            // next.
            if (frame % 100 == 0) _host.Step();
        }
        // A different message closes the run. Of 2500 equal messages the first is written in full;
        // the other 2499 are reported as 1000, 1000 and 499.
        Logger.LogError("something else");
        _host.Step();

        // Cuts off the leading thread id up to the first space.
        var lines = Records(ExpectedPath).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        Assert.Equal(
        [
            "Error:2024-3-5,9:7:2 Update failed",
            "Error:2024-3-5,9:7:2 (the message above came 1000 more times)",
            "Error:2024-3-5,9:7:2 (the message above came 1000 more times)",
            "Error:2024-3-5,9:7:2 (the message above came 499 more times)",
            "Error:2024-3-5,9:7:2 something else",
        ], lines);
    }

    [Fact]
    public void A_huge_message_is_cut_to_the_set_length_for_every_handler()
    {
        Settings.Load([KeyValuePair.Create("Log:MaxMessageLength", (string?)"1000")]);
        Logger.CreateInstance();

        Log.Error(new string('x', 64 << 20));
        _host.Step();

        var seen = _host.Logs.Entries.Single(e => e.Type == LogType.Error).Text;
        // 64 << 20 is 67108864 characters; 1000 are kept and the suffix counts the other 67107864.
        // The text is taken from the harness's log entries, so the cut is made for other listeners
        // too, not just for the file.
        Assert.Equal(new string('x', 1000) + "… (" + ((64 << 20) - 1000) + " more characters)", seen);
        Assert.True(new FileInfo(ExpectedPath).Length < 64 * 1024, new FileInfo(ExpectedPath).Length + " bytes of log");
    }

    [Fact]
    public void Only_the_newest_launches_files_are_kept()
    {
        Settings.Load([KeyValuePair.Create("Log:KeepFiles", (string?)"3")]);
        var folder = AppFolders.TemporaryCachePath;
        // All four are written at the same moment, so age has to come from the numbers in the
        // name. With three files kept, the new one counts as one, and second 1 with its _2 twin
        // fills the rest.
        var older = new[] { "Logger2024-3-5-9-7-1.log", "Logger2024-3-5-9-7-1_2.log", "Logger2023-12-31-23-59-59.log", "Logger2024-3-4-10-0-0.log" };
        foreach (var name in older) File.WriteAllText(Path.Combine(folder, name), "old");
        File.WriteAllText(Path.Combine(folder, "notes.log"), "not a launch log");

        Logger.CreateInstance();

        Assert.Equal(["Logger2024-3-5-9-7-1.log", "Logger2024-3-5-9-7-1_2.log", "Logger2024-3-5-9-7-2.log", "notes.log"],
            Directory.GetFiles(folder, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each name breaks the launch pattern in one way: month 13, too few or too many parts, an
    /// empty or non-numeric suffix, a sign, a digit outside ASCII, a year too big for an int, and a
    /// lower-case first letter.
    /// </summary>
    public static TheoryData<string> OtherNames => new()
    {
        "Logger2024-13-5-9-7-1.log",
        "Logger2024-3-5-9-7.log",
        "Logger2024-3-5-9-7-1-1.log",
        "Logger2024-3-5-9-7-1_.log",
        "Logger2024-3-5-9-7-1_x.log",
        "Logger2024-3-5-9-7-+1.log",
        "Logger2024-3-5-9-7-١.log",
        "Logger99999999999-3-5-9-7-1.log",
        "logger2024-3-5-9-7-1.log",
    };

    [Theory]
    [MemberData(nameof(OtherNames))]
    public void Files_not_named_for_a_launch_are_left_alone(string name)
    {
        // Keeping one file leaves room just for the new launch, so a name mistaken for an old
        // launch would be deleted.
        Settings.Load([KeyValuePair.Create("Log:KeepFiles", (string?)"1")]);
        var path = Path.Combine(AppFolders.TemporaryCachePath, name);
        File.WriteAllText(path, "other");

        Logger.CreateInstance();

        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_failing_write_releases_the_logger_and_the_app_goes_on()
    {
        var disk = new TrackingFileSystem();
        // Must come before the first use of Logger.Instance, so that the log stream is opened on
        // this disk and can be tracked.
        FileSystem.Current = disk;
        var logger = Logger.Instance;
        var stream = Assert.Single(disk.Opened);

        disk.FailWrites = true;
        Log.Error("lost");
        _host.Step();

        // The failed write ends the logger: it stops running, closes its stream and reports the
        // exception to the engine log, and Step itself does not throw.
        Assert.False(logger.IsRun);
        Assert.True(logger.IsThreadEnd);
        Assert.True(stream.IsClosed);
        Assert.Contains(_host.Logs.Entries, e => e.Type == LogType.Exception && e.Text.Contains("No space left"));

        // The disk works again, yet the logger stays released; later messages must not pile up in
        // a queue that is no longer written out.
        disk.FailWrites = false;
        Log.Error("after");
        Logger.LogError("after too");
        _host.Step(3);
        Assert.Equal(0, QueuedCount(logger));
    }

    [Fact]
    public void A_released_logger_keeps_nothing_it_is_given()
    {
        var logger = Logger.Instance;
        logger.Release();

        // The text is still returned to the caller, though nothing is queued.
        Assert.Equal("kept text", logger.Log(LogType.Error, "kept text", null));
        Logger.LogError("x");
        Log.Error("y");

        Assert.Equal(0, QueuedCount(logger));
        _host.Step();
        Assert.Equal("", Records(ExpectedPath));
    }

    [Fact]
    public void A_second_launch_in_the_same_second_keeps_the_first_file()
    {
        File.WriteAllText(ExpectedPath, "earlier launch");

        var logger = Logger.Instance;

        Assert.Equal("earlier launch", File.ReadAllText(ExpectedPath));
        // The taken name gets the suffix _2 instead of being overwritten or appended to.
        Assert.Equal(Path.Combine(AppFolders.TemporaryCachePath, "Logger2024-3-5-9-7-2_2.log"), Path.GetFullPath(logger.logfile));
    }

    [Fact]
    public void Without_a_cache_folder_creation_fails_quietly_and_logging_is_harmless()
    {
        // With the folder gone the log file cannot be opened. Instance still returns an object,
        // one that is not running, and the cause appears as a logged exception.
        Directory.Delete(AppFolders.TemporaryCachePath, recursive: true);

        var logger = Logger.Instance;
        Logger.LogError("nowhere");
        _host.Step();

        Assert.False(logger.IsRun);
        Assert.Equal(0, QueuedCount(logger));
        Assert.Contains(_host.Logs.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// Reads the private field m_writeList by reflection, so renaming that field, or giving it a
    /// type that is not an ICollection, breaks these tests at run time and not at compile time.
    /// </summary>
    private static int QueuedCount(Logger logger) =>
        ((System.Collections.ICollection)typeof(Logger).GetField("m_writeList", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(logger)!).Count;
}
