using Platform.Java;

namespace Host.Tests.Live;

/// <summary>
/// Stands in for the live-lesson plug-in with every method of the device's signature list: writes down each
/// call (Java name, parameter types, arguments), answers 7 from the int methods and what the test gives
/// from "getBytes" and "getRecordData", or throws from every method when told to.
/// </summary>
public sealed class FakeLivePlugin
{
    public const string FrameClass = "test.Frame";
    public const string RecordClass = "test.Record";

    public List<(string Name, JavaType[] Types, object?[] Args)> Calls { get; } = [];

    public bool Throws { get; set; }

    public Func<int, JavaInstance?> Frames { get; set; } = _ => null;

    public Func<JavaInstance?> Record { get; set; } = () => null;

    public FakeLivePlugin()
    {
        var definition = new JavaClassDefinition(AgoraSDKManager.PluginClassName).Constructor([], _ => null);
        foreach (var (name, result, parameters) in LivePluginSignatures.All)
            definition.Method(name, result, parameters, (_, args) =>
            {
                Calls.Add((name, parameters, args));
                if (Throws) throw new JavaException("java.lang.RuntimeException", "plug-in broke in " + name);
                return name switch
                {
                    "getBytes" => Frames((int)args[0]!),
                    "getRecordData" => Record(),
                    _ => result == JavaType.Int ? 7 : null,
                };
            });
        JavaVM.Register(definition);
        JavaVM.Register(new JavaClassDefinition(FrameClass)
            .Field("w", JavaType.Int, s => ((Frame)s.State!).W)
            .Field("h", JavaType.Int, s => ((Frame)s.State!).H)
            .Field("data", JavaType.ByteArray, s => ((Frame)s.State!).Data));
        JavaVM.Register(new JavaClassDefinition(RecordClass)
            .Field("samples", JavaType.ByteArray, s => ((Recorded)s.State!).Samples)
            .Field("numOfSamples", JavaType.Int, s => ((Recorded)s.State!).Samples?.Length / 2 ?? 0)
            .Field("bytesPerSample", JavaType.Int, _ => 2)
            .Field("channels", JavaType.Int, _ => 1)
            .Field("samplesPerSec", JavaType.Int, _ => 16000));
    }

    public sealed record Frame(int W, int H, byte[]? Data);

    public sealed record Recorded(byte[]? Samples);

    public static JavaInstance FrameOf(int w, int h, byte[]? data) => new(FrameClass, new Frame(w, h, data));

    public static JavaInstance RecordOf(byte[]? samples) => new(RecordClass, new Recorded(samples));
}
