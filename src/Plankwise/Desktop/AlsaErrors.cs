using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plankwise.Desktop;

/// <summary>
/// Keeps the sound library's own complaints (dozens of "ALSA lib ..." lines on a machine without a sound
/// card) off standard error: the game says in one line of its own when it plays silently.
/// </summary>
static unsafe class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&Ignore); } // refused: the lines show, nothing worse
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA, nothing to say
    }

    // The C side is variadic; the fixed arguments are all a handler that prints nothing needs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
