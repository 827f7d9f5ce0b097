using System.Globalization;
using Frostline.Content;

namespace Frostline.Tools;

/// <summary>
/// A developer tool's command line, read the one way every tool reads it: positional values first, then
/// options that take one value (after a space or an '=') and flags that take none, each at most once. A fault
/// prints one line naming the tool and the usage; <see cref="Refused"/> is then the exit code 2 to return.
/// </summary>
internal sealed class ToolArgs
{
    public const int Refused = 2;

    private readonly string tool;
    private readonly string usage;
    private readonly List<string> positional = [];
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    private ToolArgs(string tool, string usage)
    {
        this.tool = tool;
        this.usage = usage;
    }

    /// <summary>
    /// Reads <paramref name="args"/>; false (the fault printed) for more than <paramref name="positionals"/>
    /// positional values, an option not in <paramref name="known"/> or <paramref name="knownFlags"/>, one given
    /// twice, an option without its value or a flag with one.
    /// </summary>
    public static bool TryRead(string tool, string usage, string[] args, int positionals, IReadOnlyCollection<string> known, out ToolArgs read, IReadOnlyCollection<string>? knownFlags = null)
    {
        read = new ToolArgs(tool, usage);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (read.options.Count > 0 || read.positional.Count == positionals) return read.Refuse($"cannot use '{arg}'");
                read.positional.Add(arg);
                continue;
            }

            var cut = arg.IndexOf('=', StringComparison.Ordinal);
            var name = cut < 0 ? arg : arg[..cut];
            if (knownFlags != null && knownFlags.Contains(name))
            {
                if (cut >= 0) return read.Refuse($"{name} takes no value");
                if (!read.flags.Add(name)) return read.Refuse($"{name} is given twice");
                continue;
            }

            if (!known.Contains(name)) return read.Refuse($"cannot use '{arg}'");
            string value;
            if (cut >= 0) value = arg[(cut + 1)..];
            else if (i + 1 < args.Length) value = args[++i];
            else return read.Refuse($"{name} needs a value");
            if (!read.options.TryAdd(name, value)) return read.Refuse($"{name} is given twice");
        }

        return true;
    }

    public int PositionalCount => positional.Count;

    /// <summary>The option's value, or null when it was not given.</summary>
    public string? Text(string option) => options.GetValueOrDefault(option);

    public string? Positional(int index) => index < positional.Count ? positional[index] : null;

    public bool Has(string flag) => flags.Contains(flag);

    /// <summary>
    /// The whole number <paramref name="text"/> (plain digits; a minus sign when <paramref name="least"/> is
    /// below 0) from <paramref name="least"/> to <paramref name="most"/>, or <paramref name="fallback"/> when
    /// absent; false (the fault printed) otherwise.
    /// </summary>
    public bool TryNumber(string what, string? text, int fallback, int least, out int value, int most = int.MaxValue)
    {
        value = fallback;
        if (text == null) return true;
        var style = least < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (int.TryParse(text, style, CultureInfo.InvariantCulture, out value) && value >= least && value <= most) return true;
        var range = most == int.MaxValue ? $"of at least {least.ToString(CultureInfo.InvariantCulture)}" : string.Create(CultureInfo.InvariantCulture, $"from {least} to {most}");
        return Refuse($"{what} must be a whole number {range}, not '{text}'");
    }

    /// <summary>The level files of <paramref name="folder"/>; null (the fault printed) when a file is broken or there is none.</summary>
    public IReadOnlyList<LevelData>? Levels(string folder)
    {
        try
        {
            return LevelFile.LoadFolder(folder);
        }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine($"{tool}: {e.Message}");
            return null;
        }
    }

    /// <summary>Prints the fault and the usage; false, so that a reader can return it.</summary>
    public bool Refuse(string message)
    {
        Console.Error.WriteLine($"{tool}: {message}");
        Console.Error.WriteLine(usage);
        return false;
    }
}
