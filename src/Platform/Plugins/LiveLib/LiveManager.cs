/*
 * Exposes a Java class whose objects are each backed by a StreamSession. Define maps the Java
 * constructor and methods to lambdas: the constructor makes the session, S gets it back from the
 * instance's State, and the arguments are cast and passed on. The session holds the room state and
 * does the checks, so its JavaException passes through here uncaught.
 */
using Engine;
using Platform.Java;
using J = Platform.Java.JavaType;

namespace Platform.Plugins.LiveLib;

/// <summary>Our stand-in for the maker's older streaming plug-in <c>com.korvane.livelib.LiveManager</c>, each object a <see cref="StreamSession"/>.</summary>
public static class LiveManager
{
    public const string ClassName = "com.korvane.livelib.LiveManager";

    /// <summary>The session of the object made last in this boot, for tests that look inside it.</summary>
    internal static StreamSession? LastCreated
    {
        // The value hangs on the current EngineRuntime rather than on a static field, so a session
        // made under one runtime is not seen under another.
        get => EngineRuntime.Current.Part<Made>().Session;
        private set => EngineRuntime.Current.Part<Made>().Session = value;
    }

    private sealed class Made
    {
        public StreamSession? Session;
    }

    /// <summary>
    /// The constructor's assignment is also its result, so LastCreated and the Java object share
    /// one session; S's cast relies on that.
    /// </summary>
    public static JavaClassDefinition Define() =>
        new JavaClassDefinition(ClassName)
            .Constructor([], _ => LastCreated = new StreamSession())
            .Method("setUser", J.Boolean, [J.String, J.String], (s, a) => S(s).SetUser((string?)a[0], (string?)a[1]))
            .Method("loginRoom", J.Void, [J.String, J.String], (s, a) => Do(s, x => x.LoginRoom((string?)a[0], (string?)a[1])))
            .Method("startPublishStream", J.Void, [J.String, J.String], (s, a) => Do(s, x => x.StartPublishStream((string?)a[0], (string?)a[1])))
            .Method("startPullStream", J.Void, [J.String], (s, a) => Do(s, x => x.StartPullStream((string?)a[0])))
            .Method("getBytes", J.ByteArray, [J.String], (s, a) => S(s).GetBytes((string?)a[0]))
            .Method("producerPixelBuffer", J.Void, [J.String], (s, a) => Do(s, x => x.ProducerPixelBuffer((string?)a[0])))
            .Method("logoutRoom", J.Void, [], (s, _) => Do(s, x => x.LogoutRoom()));

    private static StreamSession S(JavaInstance self) => (StreamSession)self.State!;

    /// <summary>
    /// Lets a call without a result serve as a Java void method, whose handler must still return an
    /// object: null.
    /// </summary>
    private static object? Do(JavaInstance self, Action<StreamSession> call)
    {
        call(S(self));
        return null;
    }
}
