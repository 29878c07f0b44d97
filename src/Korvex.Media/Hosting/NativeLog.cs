using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Korvex.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Hosting;

/// <summary>
/// Keeps the native libraries' own printing out of the player's terminal: the graphics library's
/// messages go into our log (its warnings at info level, since the game reports what matters in
/// its own words), and the sound system's error printing is counted instead of shown.
/// </summary>
internal static unsafe class NativeLog
{
    private const int MessageBytes = 512;

    private static Logger? _log;
    private static int _mainThread;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _format;
    // The audio thread may report too; the log is the main thread's.
    private static readonly ConcurrentQueue<(LogLevel, string)> Pending = new();
    private static int _soundProblems;
    private static bool _soundSilenced;

    /// <summary>Sends the graphics library's messages to <paramref name="log"/> until <see cref="Stop"/>.</summary>
    public static void Start(Logger log)
    {
        _log = log;
        _mainThread = Environment.CurrentManagedThreadId;
        if (_format == null) _format = FindFormatter();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Writes what other threads reported since the last call; once a frame.</summary>
    public static void Flush()
    {
        while (_log is not null && Pending.TryDequeue(out var m)) _log.Write(m.Item1, m.Item2);
    }

    public static void Stop()
    {
        Flush();
        SetTraceLogCallback(null);
        _log = null;
    }

    /// <summary>Counts the sound system's error lines (<see cref="SoundProblems"/>) instead of printing them.</summary>
    public static void SilenceSoundSystem()
    {
        if (!_soundSilenced && OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            // The library stays loaded: the audio back end opens the same one and the handler lives in it.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnSoundError);
            _soundSilenced = true;
        }
    }

    public static int SoundProblems => Volatile.Read(ref _soundProblems);

    // The handler is declared variadic; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnSoundError(sbyte* file, int line, sbyte* function, int error, sbyte* format) =>
        Interlocked.Increment(ref _soundProblems);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var ours = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info;
        string text;
        if (_format != null)
        {
            byte* buffer = stackalloc byte[MessageBytes];
            int n = _format(buffer, MessageBytes, format, args);
            text = Encoding.UTF8.GetString(buffer, Math.Clamp(n, 0, MessageBytes - 1));
        }
        else text = new string(format);
        text = "graphics library: " + text;
        if (_log is not null && Environment.CurrentManagedThreadId == _mainThread) _log.Write(ours, text);
        else Pending.Enqueue((ours, text));
    }

    /// <summary>The C library's formatter for a message and its argument list, or null.</summary>
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        foreach (var name in new[] { "libc.so.6", "libSystem.dylib", "msvcrt", "libc" })
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "vsnprintf", out var f))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)f;
        }
        return null;
    }
}
