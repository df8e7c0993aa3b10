using Engine;
using LuaBinding;

/// <summary>The app's content ids, a book, a unit and a lesson joined by '_' ("3_2_5"), and the resource paths made from them.</summary>
[LuaExport]
public static class ConfigUtility
{
    public static string GetBookId(string id) => Part(id, 0, "book");

    public static string GetUnit(string id) => Part(id, 1, "unit");

    public static string GetLesson(string id) => Part(id, 2, "lesson");

    public static string GetUnitId(string id) => GetBookId(id) + "_" + GetUnit(id);

    public static string GetLessonId(string id) => GetUnitId(id) + "_" + GetLesson(id);

    /// <summary>"B{book}/U{unit}/L{lesson}/{source}", or <paramref name="source"/> itself for an empty id.</summary>
    public static string GetSourcePath(string id, string source) =>
        string.IsNullOrEmpty(id) ? source : string.Format("B{0}/U{1}/L{2}/{3}", GetBookId(id), GetUnit(id), GetLesson(id), source);

    public static Sprite? GetSprite(string source, string id, string extension) =>
        LoadAssetBundleManager.Load<Sprite>(GetSourcePath(id, source) + extension);

    public static AudioSource? GetAudio(string source, bool force) => GetAudio(source, "", force);

    public static AudioSource? GetAudio(string source, string id, bool force) =>
        AudioManager.Instance.Play(GetSourcePath(id, source), force, true, 1f, 1f, true);

    private static string Part(string id, int index, string what)
    {
        ArgumentNullException.ThrowIfNull(id);
        var parts = id.Split('_');
        return index < parts.Length
            ? parts[index]
            : throw new ArgumentException($"The content id '{id}' has no {what} part: ids are book_unit_lesson.", nameof(id));
    }
}
