using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>
/// Raylib's log, read while the window opens. When its window library cannot connect to the display or
/// cannot make the window (no GLX on the server, no usable GL), raylib logs a warning, carries on, and dies on
/// its first GL call without a word; the watch ends the process first, with one line that says why.
/// Outside the opening, raylib's errors are printed as raylib prints them and its warnings are dropped.
/// Linux only (the va_list and the C library are Linux's): every caller checks <see cref="X11.IsTheWindowSystem"/>.
/// </summary>
internal static unsafe partial class OpeningWatch
{
    private const int LineBytes = 1024;
    private static readonly Lock Gate = new();
    private static bool installed;
    private static volatile bool opening;
    private static string program = "";
    private static string? libraryError;
    private static Action<string>? failed;

    /// <summary>Exit code of a process the watch ended: the window could not be opened.</summary>
    public const int ExitCode = 1;

    /// <summary>
    /// Watches until <see cref="End"/>; <paramref name="name"/> starts the line (the program's name), and
    /// <paramref name="onFailure"/> is told it before the process ends.
    /// </summary>
    public static void Begin(string name, Action<string>? onFailure)
    {
        lock (Gate)
        {
            if (!installed) Raylib.SetTraceLogCallback(&OnLog);
            installed = true;
            program = name;
            failed = onFailure;
            libraryError = null;
            opening = true;
        }

        // The window library's own errors arrive as warnings.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public static void End()
    {
        opening = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    /// <summary>
    /// The line for one of raylib's log lines while opening, or null when it tells of no failure. An error of
    /// the window library that leaves no window (no display, no GL of the kind asked, no such pixel format)
    /// is one; another error is kept to name the cause if raylib then says the window library failed.
    /// </summary>
    internal static string? Failure(string text)
    {
        const string ErrorHead = "GLFW: Error: ";
        const string DescriptionHead = " Description: ";
        if (text.StartsWith(ErrorHead, StringComparison.Ordinal))
        {
            var at = text.IndexOf(DescriptionHead, StringComparison.Ordinal);
            var description = at < 0 ? text[ErrorHead.Length..] : text[(at + DescriptionHead.Length)..];
            var fatal = at > 0 && int.TryParse(text.AsSpan(ErrorHead.Length, at - ErrorHead.Length), out var code) && FatalErrors.Contains(code);
            if (fatal) return Line(description);
            libraryError = description;
            return null;
        }

        return text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ? Line(libraryError ?? text) : null;
    }

    // GLFW's NOT_INITIALIZED, API_UNAVAILABLE, VERSION_UNAVAILABLE, FORMAT_UNAVAILABLE and PLATFORM_UNAVAILABLE:
    // the window library ends with no window after each.
    private static readonly int[] FatalErrors = [0x10001, 0x10006, 0x10007, 0x10009, 0x1000E];

    private static string Line(string cause) => $"{program}: cannot open a window (the window library: {cause})";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (!opening && level < (int)TraceLogLevel.Error) return;
        var buffer = stackalloc byte[LineBytes];
        var length = VsnPrintF(buffer, LineBytes, format, args);
        var text = length < 0 ? Marshal.PtrToStringUTF8((IntPtr)format) ?? "" : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        if (level >= (int)TraceLogLevel.Error) Console.Out.WriteLine($"ERROR: {text}");
        if (!opening || Failure(text) is not { } line) return;
        Console.Error.WriteLine(line);
        Console.Out.Flush();
        try
        {
            failed?.Invoke(line);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{program}: {e.Message}");
        }

        // Raylib would go on into GL calls that are not there; nothing after this point can run.
        Environment.Exit(ExitCode);
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
