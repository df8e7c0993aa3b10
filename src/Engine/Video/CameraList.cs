using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a list of file-fed cameras: a JSON array of objects with "Name", "Source" (image, video or
/// testsrc), "Path" (the file, relative to the list's folder; for testsrc the generator, "testsrc" when
/// absent), "Facing" (front or back), "Rotation", "Mirrored", "Width", "Height" and "FirstFrameDelayFrames".
/// </summary>
public static class CameraList
{
    public const int MaxCameras = 16;

    private const int MaxFileBytes = 64 * 1024;
    private const int MaxDelayFrames = 100_000;

    private sealed record Entry(string? Name, string? Source, string? Path, string? Facing, int Rotation, bool Mirrored,
        int Width, int Height, int FirstFrameDelayFrames);

    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <exception cref="FormatException">The file is too large, not such a list, or names a source or facing that does not exist.</exception>
    public static List<CameraSource> Read(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) throw new FormatException($"The camera list {path} is larger than {MaxFileBytes} bytes.");
        Entry[]? entries;
        try { entries = JsonSerializer.Deserialize<Entry[]>(File.ReadAllText(path), s_options); }
        catch (JsonException e) { throw new FormatException($"The camera list {path} is not a JSON array of cameras: {e.Message}", e); }
        if (entries is null || entries.Length > MaxCameras) throw new FormatException($"The camera list {path} must hold 0 to {MaxCameras} cameras.");
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        return entries.Select((e, i) => Source(e, $"camera {i} of {path}", folder)).ToList();
    }

    private static CameraSource Source(Entry e, string where, string folder)
    {
        if (string.IsNullOrWhiteSpace(e.Name)) throw new FormatException($"The {where} has no Name.");
        var kind = (e.Source ?? "testsrc").ToLowerInvariant() switch
        {
            "image" => CameraSourceKind.Image,
            "video" => CameraSourceKind.Video,
            "testsrc" => CameraSourceKind.TestPattern,
            var other => throw new FormatException($"The {where}: Source must be image, video or testsrc, not '{other}'."),
        };
        var front = (e.Facing ?? "front").ToLowerInvariant() switch
        {
            "front" => true,
            "back" => false,
            var other => throw new FormatException($"The {where}: Facing must be front or back, not '{other}'."),
        };
        var input = e.Path ?? "";
        // A generator's name goes into ffmpeg's filter graph, where other text could read or write files.
        if (kind == CameraSourceKind.TestPattern && !input.All(char.IsAsciiLetterOrDigit))
            throw new FormatException($"The {where}: a testsrc Path names one of ffmpeg's generators (letters and digits), not '{input}'.");
        if (kind != CameraSourceKind.TestPattern)
        {
            if (input.Length == 0) throw new FormatException($"The {where} needs the Path of its file.");
            input = System.IO.Path.Combine(folder, input);
        }
        if (e.Width is < 0 or > WebCamTexture.MaxSide || e.Height is < 0 or > WebCamTexture.MaxSide)
            throw new FormatException($"The {where}: Width and Height are 0 (the size asked for) to {WebCamTexture.MaxSide}, not {e.Width}x{e.Height}.");
        if (e.FirstFrameDelayFrames is < 0 or > MaxDelayFrames)
            throw new FormatException($"The {where}: FirstFrameDelayFrames is 0 to {MaxDelayFrames}, not {e.FirstFrameDelayFrames}.");
        return new CameraSource(e.Name, kind, input, front, e.Rotation, e.Mirrored, e.Width, e.Height, e.FirstFrameDelayFrames);
    }
}
