/*
 * Helps the other OpenAL classes report an absent library as an ordinary failure and turn a
 * pending OpenAL error into an exception.
 */
using OpenTK.Audio.OpenAL;

namespace Engine.Desktop;

internal static class OpenAl
{
    /// <summary>The ways a missing or unloadable libopenal shows through the bindings.</summary>
    public static bool IsMissingLibrary(Exception e) =>
        e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
        || (e is TypeInitializationException { InnerException: { } inner } && IsMissingLibrary(inner));

    public static void Check(string doing)
    {
        // Reading the error also clears it; one left by an earlier unchecked call surfaces here.
        var error = AL.GetError();
        if (error != ALError.NoError) throw new InvalidOperationException($"OpenAL failed {doing}: {AL.GetErrorString(error)}.");
    }
}
