using System.Collections;
using System.Text;
using Engine;
using LuaBinding;

/// <summary>
/// Copies the engine's log messages into one file per launch in the temporary cache folder. Any thread
/// queues records; the main thread writes and flushes them once a frame, so logging never waits on the disk.
/// Once released (after a failure, or with its object) it queues nothing more. The same message again and
/// again (an error every frame) is written once, then as a count; only the newest launches' files are kept
/// ("Log:KeepFiles").
/// </summary>
[LuaExport]
public sealed class Logger : SingletonComponent<Logger>
{
    private const string RecordFormat = "tid:{3} {0}:{1} {2}\r\n";
    private const int RepeatReport = 1000;

    private static readonly string s_rule = string.Concat(Enumerable.Repeat("+-", 39)) + "+";

    public string Filename = "Logger{0}.log";
    public bool IsAppend;
    public bool IsEnd;
    public bool IsRun = true;
    public bool IsThreadEnd;
    public int LifeCount;

    private TextWriter? m_streamWriter;
    private readonly List<LogData> m_poolList = new();
    private List<LogData> m_writeList = new();
    private List<LogData> m_batchList = new();
    private readonly object m_write_lock = new();
    private bool m_hooked;

    // The last record queued, and how often it came again since it was written.
    private LogType m_lastLevel;
    private string? m_lastText;
    private int m_repeats;

    /// <summary>The logger that static calls reach, set once its creation has begun; read from any thread.</summary>
    private static volatile Logger? s_current;

    public string logfile { get; set; } = string.Empty;

    public string FullPath => RootPath + string.Format(Filename, GetNowTime());

    public static string RootPath => AppFolders.TemporaryCachePath + "/";

    /// <summary>The local time as year-month-day-hour-minute-second, without leading zeros.</summary>
    public static string GetNowTime()
    {
        var t = Now;
        return $"{t.Year}-{t.Month}-{t.Day}-{t.Hour}-{t.Minute}-{t.Second}";
    }

    private static DateTime Now => Time.Clock.GetLocalNow().DateTime;

    protected override void Awake()
    {
        s_current = this;
        try
        {
            logfile = FreeName(FullPath);
            if (!IsAppend && FileSystem.FileExists(logfile)) FileSystem.DeleteFile(logfile);
            var stream = IsAppend ? FileSystem.OpenAppend(logfile) : FileSystem.OpenWrite(logfile);
            m_streamWriter = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            WriteHead(m_streamWriter);
            m_streamWriter.Flush();
            StartRoutine(UpdateThread());
            Engine.Log.MessageReceived += LogCallback;
            m_hooked = true;
            RemoveOldFiles();
        }
        catch (Exception e)
        {
            IsEnd = true;
            Release();
            Engine.Log.Exception(e);
        }
    }

    /// <summary>
    /// The launch's file name; when a launch in the same second left a file of that name, a numbered
    /// name beside it, so the earlier launch's log is kept.
    /// </summary>
    private string FreeName(string path)
    {
        if (IsAppend || !FileSystem.FileExists(path)) return path;
        var stem = path[..^Path.GetExtension(path).Length];
        var extension = Path.GetExtension(path);
        for (var n = 2; ; n++)
        {
            var candidate = $"{stem}_{n}{extension}";
            if (!FileSystem.FileExists(candidate)) return candidate;
        }
    }

    private static void WriteHead(TextWriter w)
    {
        w.Write(Now.ToString() + "\n");
        w.Write(s_rule + "\n");
        w.Write("+" + new string(' ', 77) + "+\n");
        w.Write("+" + new string(' ', 25) + "Logger singleton created." + new string(' ', 27) + "+\n");
        w.Write("+" + new string(' ', 53) + "\t" + new string(' ', 22) + "+\n");
        w.Write(s_rule + "\n");
    }

    protected override void OnDestroy() => Release();

    /// <summary>Queues one record and returns its text; the empty text, queuing nothing, while the engine log is off.</summary>
    public string Log(LogType level, string format, params object?[]? objs)
    {
        if (!Engine.Log.Enabled) return string.Empty;
        var text = objs is { Length: > 0 } ? string.Format(format, objs) : format;
        lock (m_write_lock)
        {
            if (level == m_lastLevel && text == m_lastText)
            {
                // Counted, and reported now and then so a message that never stops still shows it goes on.
                if (++m_repeats == RepeatReport)
                {
                    Queue(level, RepeatLine(m_repeats));
                    m_repeats = 0;
                }
                return text;
            }
            if (m_repeats > 0) Queue(m_lastLevel, RepeatLine(m_repeats));
            (m_lastLevel, m_lastText, m_repeats) = (level, text, 0);
            Queue(level, text);
        }
        return text;
    }

    private static string RepeatLine(int times) => $"(the message above came {times} more times)";

    /// <summary>Queues one record; called under the write lock.</summary>
    private void Queue(LogType level, string text)
    {
        // A released logger writes nothing, so it must not keep what it is given either.
        if (!IsRun) return;
        LogData record;
        lock (m_poolList)
        {
            if (m_poolList.Count > 0)
            {
                record = m_poolList[^1];
                m_poolList.RemoveAt(m_poolList.Count - 1);
            }
            else record = new LogData();
        }
        record.level = level;
        record.text = text;
        record.time = Now;
        record.threadid = Environment.CurrentManagedThreadId;
        m_writeList.Add(record);
    }

    /// <summary>
    /// Keeps the newest launches' files and deletes the older ones. The time is read from the names, which
    /// are this logger's; files of other names are left alone.
    /// </summary>
    private void RemoveOldFiles()
    {
        var keep = Math.Max(1, Settings.Section<LogSettings>().KeepFiles);
        var stem = Filename[..Filename.IndexOf("{0}", StringComparison.Ordinal)];
        var dated = new List<LaunchFile>();
        foreach (var file in FileSystem.EnumerateFiles(RootPath, "*.log"))
            if (LaunchFile.Parse(file, stem) is { } launch) dated.Add(launch);
        if (dated.Count <= keep) return;
        dated.Sort(LaunchFile.NewestFirst);
        var current = Path.GetFullPath(logfile);
        for (var i = keep; i < dated.Count; i++)
            if (Path.GetFullPath(dated[i].Path) != current) FileSystem.TryDelete(dated[i].Path);
    }

    /// <summary>Stops logging: unhooks, ends the writer at its next step, closes the file. Never waits.</summary>
    public void Release()
    {
        if (m_hooked)
        {
            Engine.Log.MessageReceived -= LogCallback;
            m_hooked = false;
        }
        lock (m_write_lock)
        {
            IsRun = false;
            m_writeList.Clear();
        }
        if (m_streamWriter is not null)
        {
            var writer = m_streamWriter;
            m_streamWriter = null;
            try { writer.Dispose(); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
        lock (m_poolList) m_poolList.Clear();
        m_batchList.Clear();
    }

    private IEnumerator UpdateThread()
    {
        while (true)
        {
            if (!IsRun)
            {
                IsThreadEnd = true;
                yield break;
            }
            LifeCount = (LifeCount + 1) % 200;
            if (m_writeList.Count == 0)
            {
                IsEnd = true;
                yield return null;
                continue;
            }
            IsEnd = false;
            lock (m_write_lock) (m_batchList, m_writeList) = (m_writeList, m_batchList);
            try
            {
                WriteBatch();
            }
            catch (Exception e)
            {
                Release();
                IsThreadEnd = true;
                Engine.Log.Exception(e);
                yield break;
            }
            yield return null;
        }
    }

    private void WriteBatch()
    {
        var writer = m_streamWriter!;
        foreach (var record in m_batchList)
        {
            writer.Write(string.Format(RecordFormat, record.level, record.Time, record.text, record.threadid));
            record.text = string.Empty;
        }
        lock (m_poolList) m_poolList.AddRange(m_batchList);
        m_batchList.Clear();
        writer.Flush();
    }

    /// <summary>The handler on the engine's log event.</summary>
    [LuaHidden]
    public static void LogCallback(string condition, string stackTrace, LogType type) =>
        LogInfo(type, "condition:{0}, stackTrace:{1}", condition, stackTrace);

    /// <summary>Queues a record on the logger if there is one; these calls bypass the engine's filter.</summary>
    public static void LogInfo(LogType level, string format, params object?[]? objs) => s_current?.Log(level, format, objs);

    public static void LogDebug(string format, params object?[]? objs) => LogInfo(LogType.Log, format, objs);

    public static void MemoryLog(string format, params object?[]? objs) => LogDebug(format, objs);

    public static void LogWarning(string format, params object?[]? objs) => LogInfo(LogType.Warning, format, objs);

    public static void LogError(string format, params object?[]? objs) => LogInfo(LogType.Error, format, objs);

    public static void LogException(Exception ex) =>
        LogInfo(LogType.Exception, "Message:{0} StackTrace:{1} Source:{2}", ex.Message, ex.StackTrace, ex.Source);

    /// <summary>Deletes every log file in <see cref="RootPath"/>; failures are ignored.</summary>
    public static void RemoveLogFile()
    {
        try
        {
            foreach (var file in FileSystem.EnumerateFiles(RootPath, "*.log")) FileSystem.TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
    }

    public sealed class LogData
    {
        public LogType level;
        public string text = string.Empty;
        public DateTime time;
        public int threadid;

        public string Time => $"{time.Year}-{time.Month}-{time.Day},{time.Hour}:{time.Minute}:{time.Second}";
    }
}
