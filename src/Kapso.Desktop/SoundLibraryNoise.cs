using System.Runtime.InteropServices;

namespace Kapso.Desktop;

/// <summary>
/// Keeps the sound library's own complaints off the terminal. On a machine without a sound card,
/// ALSA (which OpenAL asks first) prints eight lines of configuration errors to standard error
/// before OpenAL gives up; the game says the one thing that matters ("no audio device ... runs
/// silent") in its log instead. ALSA's error handler is process-wide, so setting it on the
/// library OpenAL will load covers OpenAL's calls too. Without ALSA there is nothing to quiet.
/// </summary>
public static class SoundLibraryNoise
{
    // void handler(const char *file, int line, const char *function, int err, const char *fmt, ...):
    // the handler reads none of its arguments, so the variadic tail does not matter.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SetHandler(IntPtr handler);

    static readonly ErrorHandler quiet = (_, _, _, _, _) => { };
    static IntPtr quietPointer;

    /// <summary>Silences ALSA's error printing; true when the handler is in place.</summary>
    public static bool Quiet()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        if (quietPointer == IntPtr.Zero) quietPointer = Marshal.GetFunctionPointerForDelegate(quiet);
        return Marshal.GetDelegateForFunctionPointer<SetHandler>(set)(quietPointer) == 0;
    }
}
