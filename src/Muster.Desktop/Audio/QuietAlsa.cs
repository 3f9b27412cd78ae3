using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Muster.Desktop;

/// <summary>
/// On Linux the sound library's ALSA layer writes a screenful of errors to the terminal when the
/// machine has no sound card (a virtual screen, a server). Its error hook is pointed at a handler
/// that says nothing, before the audio device is looked for; the mixer reports the outcome itself
/// in one line. Where ALSA is not present this does nothing.
/// </summary>
internal static unsafe class QuietAlsa
{
    private static bool s_done;

    public static void Apply()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        // Left loaded: the sound library loads the same library and shares its hook.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
    }

    // The hook is variadic in C; the fixed leading arguments are all a handler that ignores them needs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
