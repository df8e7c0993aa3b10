using Platform.Java;

namespace Platform.Plugins.Skegn;

/// <summary>
/// Our stand-in for the maker's speech-evaluation plug-in <c>com.korvane.offlineSkegn.SkegnManager</c>:
/// the seven calls of the real one, each object a <see cref="SkegnEngine"/> of its own. It answers with JSON
/// messages sent through the engine's send-message to the object and method named in <c>startRecord</c>.
/// </summary>
public static class SkegnManager
{
    public const string ClassName = "com.korvane.offlineSkegn.SkegnManager";

    /// <summary>Makes the class known to the Java runtime (again after a reset).</summary>
    public static void Register() => JavaVM.Register(Define());

    public static JavaClassDefinition Define() =>
        new JavaClassDefinition(ClassName)
            .Constructor([], _ => new SkegnEngine())
            .Method("initCallback", JavaType.Void, [JavaType.Object], (self, a) => Run(self, e => e.InitCallback(a[0] as JavaInstance)))
            .Method("initEngine", JavaType.Void, [JavaType.String], (self, a) => Run(self, e => e.InitEngine(a[0] as string)))
            .Method("startRecord", JavaType.Void, [JavaType.String, JavaType.String, JavaType.String],
                (self, a) => Run(self, e => e.StartRecord(a[0] as string, a[1] as string, a[2] as string)))
            .Method("feedAudio", JavaType.Void, [JavaType.ByteArray], (self, a) => Run(self, e => e.FeedAudio(a[0] as byte[])))
            .Method("stopRecord", JavaType.Void, [], (self, _) => Run(self, e => e.StopRecord()))
            .Method("cancelEngine", JavaType.Void, [], (self, _) => Run(self, e => e.CancelEngine()))
            .Method("deleteEngine", JavaType.Void, [], (self, _) => Run(self, e => e.DeleteEngine()));

    private static object? Run(JavaInstance self, Action<SkegnEngine> call)
    {
        call((SkegnEngine)self.State!);
        return null;
    }
}
