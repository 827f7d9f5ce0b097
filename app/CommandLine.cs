using System.Globalization;

namespace Frostline.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public bool Dev { get; init; }
    public int? Level { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public int? BenchFrames { get; init; }
    public bool Help { get; init; }
}

internal static class CommandLine
{
    public const string Usage = """
        Usage: frostline [options]

          --data-dir DIR     where saves, analytics events and the log go (default: ~/.local/share/Frostline)
          --headless         run without a window, at a fixed 60 frames a second
          --frames N         quit after N frames
          --dev              authoring mode: debug drawing (F1), the FPS label, analytics echoed to the log
          --level N          play level N instead of the saved one (needs --dev)
          --seed N           seed the random numbers, so a run can be repeated
          --screenshot FILE  write a PNG of the last frame to FILE, then quit (window only; use with --frames)
          --bench-frames N   measure N frames of the start screen and print the frame time (window only)
          --help             show this text
        """;

    /// <summary>Parses the arguments; on a bad one returns null with a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--dev":
                    o = o with { Dev = true };
                    break;
                case "--data-dir":
                    if (!TryText(args, ref i, out var dir, out error)) return null;
                    o = o with { DataDir = dir };
                    break;
                case "--screenshot":
                    if (!TryText(args, ref i, out var file, out error)) return null;
                    o = o with { Screenshot = file };
                    break;
                case "--frames":
                    if (!TryCount(args, ref i, min: 1, out var frames, out error)) return null;
                    o = o with { Frames = frames };
                    break;
                case "--bench-frames":
                    if (!TryCount(args, ref i, min: 1, out var bench, out error)) return null;
                    o = o with { BenchFrames = bench };
                    break;
                case "--level":
                    if (!TryCount(args, ref i, min: int.MinValue, out var level, out error)) return null;
                    o = o with { Level = level };
                    break;
                case "--seed":
                    if (!TryCount(args, ref i, min: int.MinValue, out var seed, out error)) return null;
                    o = o with { Seed = seed };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        if (o.Level.HasValue && !o.Dev)
        {
            error = "--level works only in authoring mode: add --dev";
            return null;
        }

        if (o.Headless && o.Screenshot != null)
        {
            error = "--screenshot needs the window: drop --headless";
            return null;
        }

        if (o.Headless && o.BenchFrames.HasValue)
        {
            error = "--bench-frames needs the window: drop --headless";
            return null;
        }

        return o;
    }

    private static bool TryText(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        value = "";
        error = null;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{args[i]} needs a value";
            return false;
        }

        value = args[++i];
        return true;
    }

    private static bool TryCount(IReadOnlyList<string> args, ref int i, int min, out int value, out string? error)
    {
        value = 0;
        var name = args[i];
        if (!TryText(args, ref i, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = min > 0 ? $"{name} needs a whole number of at least {min}, not '{text}'" : $"{name} needs a whole number, not '{text}'";
            return false;
        }

        return true;
    }
}
