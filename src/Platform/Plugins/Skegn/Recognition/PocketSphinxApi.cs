/*
 * Binds the native functions through which Recogniser drives a decoder. A configuration is parsed
 * and given to ps_init, then words and grammars are added. For each utterance a search is
 * selected, audio or a senone file is decoded, and the segments are walked. Failure comes back as
 * a zero pointer or a negative number, which the caller has to test.
 */
using System.Runtime.InteropServices;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>The C entry points of Debian's PocketSphinx 5 pre-release (libpocketsphinx3) and its sphinxbase that the recogniser uses.</summary>
internal static unsafe class PocketSphinxApi
{
    private const string Lib = "libpocketsphinx.so.3";
    private const string BaseLib = "libsphinxbase.so.3";

    [DllImport(Lib)]
    public static extern IntPtr ps_args();

    /// <summary>
    /// Recogniser releases its config with cmd_ln_free_r right after this call, whether or not a
    /// decoder came back; the decoder itself is released with ps_free.
    /// </summary>
    [DllImport(Lib)]
    public static extern IntPtr ps_init(IntPtr config);

    [DllImport(Lib)]
    public static extern int ps_free(IntPtr ps);

    /// <summary>
    /// A non-zero update makes the decoder take in the new words at once, which is costly, so
    /// Recogniser passes 1 only for the last word of a batch.
    /// </summary>
    [DllImport(Lib)]
    public static extern int ps_add_word(IntPtr ps, byte[] word, byte[] phones, int update);

    /// <summary>
    /// The returned string is the caller's to release, with ckd_free as the library allocated it.
    /// </summary>
    [DllImport(Lib)]
    public static extern IntPtr ps_lookup_word(IntPtr ps, byte[] word);

    [DllImport(Lib)]
    public static extern int ps_set_jsgf_string(IntPtr ps, byte[] name, byte[] jsgf);

    [DllImport(Lib)]
    public static extern int ps_set_search(IntPtr ps, byte[] name);

    [DllImport(Lib)]
    public static extern int ps_start_stream(IntPtr ps);

    [DllImport(Lib)]
    public static extern int ps_start_utt(IntPtr ps);

    /// <summary>
    /// The length counts samples, not bytes.
    /// </summary>
    [DllImport(Lib)]
    public static extern int ps_process_raw(IntPtr ps, short* data, nuint samples, int noSearch, int fullUtterance);

    [DllImport(Lib)]
    public static extern int ps_end_utt(IntPtr ps);

    /// <summary>
    /// Takes a C FILE pointer, which is why fopen and fclose are bound below.
    /// </summary>
    [DllImport(Lib)]
    public static extern int ps_decode_senscr(IntPtr ps, IntPtr file);

    [DllImport(Lib)]
    public static extern IntPtr ps_seg_iter(IntPtr ps);

    /// <summary>
    /// Frees the iterator when it returns zero at the end, so a walk should run to the end.
    /// </summary>
    [DllImport(Lib)]
    public static extern IntPtr ps_seg_next(IntPtr seg);

    [DllImport(Lib)]
    public static extern IntPtr ps_seg_word(IntPtr seg);

    [DllImport(Lib)]
    public static extern void ps_seg_frames(IntPtr seg, out int startFrame, out int endFrame);

    [DllImport(Lib)]
    public static extern int ps_seg_prob(IntPtr seg, out int acoustic, out int language, out int backoff);

    [DllImport(BaseLib)]
    public static extern IntPtr cmd_ln_parse_r(IntPtr previous, IntPtr definitions, int argc, IntPtr[] argv, int strict);

    [DllImport(BaseLib)]
    public static extern int cmd_ln_free_r(IntPtr config);

    [DllImport(BaseLib)]
    public static extern void err_set_logfp(IntPtr stream);

    [DllImport(BaseLib)]
    public static extern void ckd_free(IntPtr pointer);

    [DllImport("libc", EntryPoint = "fopen")]
    public static extern IntPtr c_fopen(byte[] path, byte[] mode);

    [DllImport("libc", EntryPoint = "fclose")]
    public static extern int c_fclose(IntPtr file);

    /// <summary>
    /// The terminating NUL is added by hand because a byte array is passed without one, and C reads
    /// up to it.
    /// </summary>
    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");
}
