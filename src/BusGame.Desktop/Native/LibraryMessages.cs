using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.Native;

/// <summary>
/// The native libraries' own messages (Raylib's trace log, ALSA's errors while it looks for a sound card) go to
/// the log file, not the terminal: there the game's own line says what a person needs to know.
/// </summary>
internal static unsafe class LibraryMessages
{
    private static ILog? _log;

    /// <summary>From now on, library messages are traced to this log. Call before the window and the sound device open.</summary>
    public static void SendTo(ILog log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnRaylib);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            _log?.Trace($"raylib {(TraceLogLevel)level}: {message}");
        }
        catch (Exception)
        {
            // A message that cannot be read is not worth a crash inside a native call.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    private static void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&OnAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic; the arguments after the format are left alone, so the format is traced as it is.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = Marshal.PtrToStringUTF8(new IntPtr(function)) ?? "?";
            var what = Marshal.PtrToStringUTF8(new IntPtr(format)) ?? "";
            _log?.Trace($"ALSA {where}: {what.Trim()} (error {error})");
        }
        catch (Exception)
        {
        }
    }
}
