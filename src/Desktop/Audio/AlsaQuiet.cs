using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bladeholm.Desktop.Audio;

/// <summary>
/// The sound library prints a page of its own errors on stderr when a machine has no sound card. The game
/// says that once in its log instead, so those lines are switched off before the device is opened.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; on x86-64 a callee that ignores the extra arguments is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
