/*
 * Binds the native LAME functions at run time as typed function pointers, which Mp3Encoder calls.
 * The first read of Instance runs Load, which tries the file names in turn and gives the first
 * handle that opens to the constructor, where Export looks up each function. Either every pointer
 * is bound or construction throws, so a caller that holds an instance can use them all. Nothing
 * here frees the handle, so the pointers stay valid while the process runs.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few entry points of the system's libmp3lame (Debian: libmp3lame0), bound once by hand so the
/// library is looked up under its versioned file name and a missing library is one clear error.
/// </summary>
internal sealed unsafe class LameLibrary
{
    private static readonly string[] s_names = ["libmp3lame.so.0", "libmp3lame.so", "libmp3lame.0.dylib", "libmp3lame.dylib", "libmp3lame.dll", "mp3lame"];
    /// <summary>
    /// Lazy runs Load once even when threads race for it, and keeps an exception as well: after a
    /// failed lookup, later reads of Instance throw again without a new search.
    /// </summary>
    private static readonly Lazy<LameLibrary> s_instance = new(Load);

    /// <summary>
    /// The constructor's casts are unchecked, so each signature must match its C function by hand.
    /// A wrong type or count still compiles and corrupts the call.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint> Init;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> SetNumChannels;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> SetInSampleRate;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> SetPreset;
    public readonly delegate* unmanaged[Cdecl]<nint, int> InitParams;
    public readonly delegate* unmanaged[Cdecl]<nint, short*, short*, int, byte*, int, int> EncodeBuffer;
    public readonly delegate* unmanaged[Cdecl]<nint, short*, int, byte*, int, int> EncodeBufferInterleaved;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, int, int> EncodeFlush;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, nuint> GetLameTagFrame;
    public readonly delegate* unmanaged[Cdecl]<nint, int> Close;

    private LameLibrary(nint lib)
    {
        Init = (delegate* unmanaged[Cdecl]<nint>)Export(lib, "lame_init");
        SetNumChannels = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(lib, "lame_set_num_channels");
        SetInSampleRate = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(lib, "lame_set_in_samplerate");
        SetPreset = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(lib, "lame_set_preset");
        InitParams = (delegate* unmanaged[Cdecl]<nint, int>)Export(lib, "lame_init_params");
        EncodeBuffer = (delegate* unmanaged[Cdecl]<nint, short*, short*, int, byte*, int, int>)Export(lib, "lame_encode_buffer");
        EncodeBufferInterleaved = (delegate* unmanaged[Cdecl]<nint, short*, int, byte*, int, int>)Export(lib, "lame_encode_buffer_interleaved");
        EncodeFlush = (delegate* unmanaged[Cdecl]<nint, byte*, int, int>)Export(lib, "lame_encode_flush");
        GetLameTagFrame = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, nuint>)Export(lib, "lame_get_lametag_frame");
        Close = (delegate* unmanaged[Cdecl]<nint, int>)Export(lib, "lame_close");
    }

    public static LameLibrary Instance => s_instance.Value;

    private static LameLibrary Load()
    {
        foreach (var name in s_names)
            if (NativeLibrary.TryLoad(name, typeof(LameLibrary).Assembly, null, out var lib))
                return new LameLibrary(lib);
        throw new DllNotFoundException("MP3 encoding needs the LAME library (libmp3lame.so.0; on Debian the package libmp3lame0), which was not found.");
    }

    /// <summary>
    /// Throws out of the constructor, so a library that lacks one function gives no half-bound
    /// instance, and Load does not go on to the remaining names.
    /// </summary>
    private static nint Export(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? f
            : throw new EntryPointNotFoundException($"The LAME library has no '{name}'; it is too old for this program.");
}
