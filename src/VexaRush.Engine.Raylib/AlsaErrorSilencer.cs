using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Keeps the Linux sound library quiet while the sound card is looked for: on a machine without one it
/// otherwise prints a screenful of its own errors. Elsewhere, or without the library, it does nothing.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private const string LIBRARY = "libasound.so.2";

    [DllImport(LIBRARY)]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>Runs <paramref name="action"/> with the library's error printing switched off.</summary>
    public static void While(Action action)
    {
        bool silenced = OperatingSystem.IsLinux() && TrySet((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        try { action(); }
        finally
        {
            // Null puts the library's own printer back.
            if (silenced) TrySet(IntPtr.Zero);
        }
    }

    private static bool TrySet(IntPtr handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
