/*
 * Defines the program's options, parses the arguments against them and turns a bad command line
 * into one short reason. Each option is built by a small factory that also registers it in a
 * shared list; the parser's root command, the error checks and the usage text all work from that
 * list. Static initialisers run from top to bottom, so the list must come first, then the options,
 * then the root and the usage text. Parse hands back a wrapper around the result, through which
 * callers read values by passing the option object itself.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Frostline.Engine;

namespace Frostline.App;

/// <summary>What the command line asked for: read an option with <see cref="Get{T}"/>.</summary>
internal sealed class AppOptions(ParseResult result)
{
    /// <summary>
    /// An option that was not given yields its type's default: false for a flag, null for text and
    /// numbers. The ! only quiets the compiler, so callers still handle null.
    /// </summary>
    public T Get<T>(Option<T> option) => result.GetValue(option)!;

    /// <summary>True when the option was given at all.</summary>
    public bool Has(Option option) => result.GetResult(option) is { Implicit: false };

    public bool Help => Has(CommandLine.Help);

    /// <summary>True when a shell asked for completions (the <c>[suggest]</c> directive).</summary>
    public bool WantsCompletions => CommandLine.AsksForCompletions(result);

    /// <summary>Writes the completions a shell asked for.</summary>
    public int WriteCompletions(TextWriter output) => result.Invoke(new InvocationConfiguration { Output = output });
}

/// <summary>
/// The program's options. Adding one is one line here (a <c>Flag</c>, <c>Text</c>, <c>Count</c> or
/// <c>Number</c>), then reading it where it is used with <c>options.Get(CommandLine.TheOption)</c>.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Filled by Declare while the option fields below initialise, so it must stay above them: a
    /// field initialised earlier would find it null.
    /// </summary>
    private static readonly List<Option> Declared = [];

    public static readonly Option<string?> DataDir = Text("--data-dir", "DIR", "where saves, analytics events, the log and crash reports go (default: the system's place, see the README)");
    public static readonly Option<bool> Headless = Flag("--headless", "run without a window, at a fixed 60 frames a second");
    public static readonly Option<int?> Frames = Count("--frames", "quit after N frames");
    public static readonly Option<bool> Dev = Flag("--dev", "authoring mode: debug drawing (F1), the FPS label, analytics echoed to the log");
    public static readonly Option<int?> Level = Number("--level", "play level N instead of the saved one (needs --dev)");
    public static readonly Option<int?> Seed = Number("--seed", "seed the random numbers, so a run can be repeated");
    public static readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "write a PNG of the last frame to FILE, then quit (window only; needs --frames)");
    public static readonly Option<bool> AutoStart = Flag("--autostart", "press PLAY once the start screen is up, as a click would");
    public static readonly Option<bool> AutoPlay = Flag("--autoplay", "demo: the autopilot plays level after level; any input of yours takes over");
    public static readonly Option<string?> Record = Text("--record", "FILE", "write the run's input to FILE: --replay FILE plays the run again exactly");
    public static readonly Option<string?> Replay = Text("--replay", "FILE", "play the run recorded in FILE (its seed, level and input) and check it ends the same");
    /// <summary>
    /// The same constant goes into the description and the parser's lower bound, so the help and
    /// the check agree.
    /// </summary>
    public static readonly Option<int?> BenchFrames = Count("--bench-frames", $"measure N frames of the start screen and print the frame time (window only; N at least {FrameBench.MinFrames})", FrameBench.MinFrames);
    public static readonly Option<bool> StartupTimes = Flag("--startup-times", "log when the first frame is shown and when the start screen takes input");
    public static readonly Option<bool> Version = Flag("--version", "print the game's version and quit");
    public static readonly Option<string?> Levels = Text("--levels", "DIR", "read the level files from DIR instead of levels/ beside the program");
    public static readonly Option<int?> DailySeed = Number("--daily-seed", "play the daily run of seed N instead of the day's");
    public static readonly Option<string?> Import = Text("--import", "FILE", "check the level file FILE, take it into MY LEVELS and open the level editor's list");
    public static readonly Option<string?> Language = Text("--language", "CODE", "play in this language for this run, the saved choice left alone: en, de, fr, es, pt-BR, ja, or qps (every text longer and accented)");
    public static readonly Option<bool> Help = Flag("--help", "show this text", "-h");

    /// <summary>
    /// Must stay below the last option: one declared after it would be missing from the parser,
    /// though the usage text might still list it.
    /// </summary>
    private static readonly RootCommand Root = BuildRoot();

    // No response files: an argument that starts with @ is a path, not a file of more arguments.
    private static readonly ParserConfiguration Config = new() { ResponseFileTokenReplacer = null };

    /// <summary>The usage text, generated from the options above.</summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>Parses the arguments; on a bad one returns null with a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = Root.Parse(args, Config);
        // A shell asks for completions on a half-typed line, which the checks below would refuse,
        // so they are skipped.
        if (AsksForCompletions(result))
        {
            error = null;
            return new AppOptions(result);
        }

        error = FirstError(result);
        return error == null ? new AppOptions(result) : null;
    }

    /// <summary>
    /// The first problem found wins, so order matters: repeated options, unknown words, bad values,
    /// then options that do not go together. Null means the line can be used.
    /// </summary>
    private static string? FirstError(ParseResult result)
    {
        foreach (var option in Declared)
        {
            // Counts how often the option's name was written. Checked before the value errors,
            // because "--seed 1 --seed 2" also leaves two values, which would be reported less
            // clearly.
            if (result.GetResult(option) is { IdentifierTokenCount: > 1 }) return $"{option.Name} is given more than once";
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            // Only the first leftover is named: "--sped 3" leaves both words, and the message is
            // about '--sped'.
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
        }

        if (result.Errors.Count > 0)
        {
            // Our parsers say what is wrong in their own words; the parser's own messages cover the rest.
            foreach (var option in Declared)
            {
                if (result.GetResult(option) is not { } given) continue;
                // Flags have a minimum of 0 values and so pass; this catches a valued option
                // written last or straight before another option.
                if (given.Tokens.Count == 0 && option.Arity.MinimumNumberOfValues > 0) return $"{option.Name} needs a value";
                if (given.Errors.FirstOrDefault() is { } own) return own.Message;
            }

            return result.Errors[0].Message;
        }

        // Values are read only from here on, once parsing has found no error. Has asks whether an
        // option was written, whatever its value, so "--level 0" counts as given.
        var o = new AppOptions(result);
        if (o.Has(Level) && !o.Get(Dev)) return "--level works only in authoring mode: add --dev";
        if (o.Has(Replay) && (o.Has(Record) || o.Has(Seed) || o.Has(Level) || o.Get(Dev) || o.Get(AutoStart) || o.Get(AutoPlay))) return "--replay takes the seed, level and mode from the recording: drop --record, --seed, --level, --dev, --autostart and --autoplay";
        // The demo presses its buttons itself, which a recording of the input cannot replay.
        if (o.Has(Record) && o.Get(AutoPlay)) return "--record records a person's run: drop --autoplay";
        if (o.Has(Replay) && o.Has(DailySeed)) return "--replay takes the daily run from the recording: drop --daily-seed";
        if (o.Has(Import) && (o.Has(Replay) || o.Has(Record) || o.Get(AutoPlay) || o.Get(AutoStart))) return "--import opens the level editor: drop --record, --replay, --autoplay and --autostart";
        // The code must match exactly: a lookup that finds nothing, or a language whose Code is
        // spelled otherwise, is refused.
        if (o.Get(Language) is { } code && Game.Language.Find(code)?.Code != code) return $"--language: unknown language '{code}' (en, de, fr, es, pt-BR, ja, qps)";
        if (o.Has(Screenshot) && o.Get(Headless)) return "--screenshot needs the window: drop --headless";
        if (o.Has(BenchFrames) && o.Get(Headless)) return "--bench-frames needs the window: drop --headless";
        if (o.Has(Screenshot) && !o.Has(Frames)) return "--screenshot needs --frames N: the frame to capture";
        // The only check here that looks at the disk, left until the option combinations have
        // passed.
        if (o.Get(Screenshot) is { } shot && ScreenshotProblem(shot) is { } problem) return problem;
        return null;
    }

    /// <summary>
    /// BuildRoot empties the root's options but not its directives, so the suggest directive is
    /// still there to be found.
    /// </summary>
    internal static bool AsksForCompletions(ParseResult result) =>
        Root.Directives.OfType<System.CommandLine.Completions.SuggestDirective>().Any(d => result.GetResult(d) != null);

    /// <summary>What is wrong with a screenshot path before any frame runs, or null.</summary>
    private static string? ScreenshotProblem(string path)
    {
        // A trailing slash means a folder even when none exists yet, so "shots/" is refused too.
        if (Directory.Exists(path) || path.EndsWith('/')) return $"--screenshot needs a file, and '{path}' is a folder";
        // Case does not matter: "a.PNG" passes, while "shot" has no extension and is refused.
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG files: give a name ending in .png, not '{path}'";
        return null;
    }

    /// <summary>
    /// Zero arity makes the flag's presence its whole value: in "--dev true" the second word is
    /// left over and reported as an unexpected argument.
    /// </summary>
    private static Option<bool> Flag(string name, string description, params string[] aliases) =>
        Declare(new Option<bool>(name, aliases) { Description = description, Arity = ArgumentArity.Zero });

    /// <summary>
    /// A value starting with -- is taken for a mistyped option, so "--record --foo" says a value is
    /// missing instead of naming a file "--foo". Such a file can still be given as "./--foo".
    /// </summary>
    private static Option<string?> Text(string name, string valueName, string description) =>
        Declare(new Option<string?>(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = r => Single(r, name) is { } text && text.Length > 0 && !text.StartsWith("--", StringComparison.Ordinal)
                ? text
                : Refuse<string?>(r, $"{name} needs a value"),
        });

    /// <summary>A whole number of at least <paramref name="min"/>, written in plain digits.</summary>
    private static Option<int?> Count(string name, string description, int min = 1) => Declare(new Option<int?>(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r => Single(r, name) is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : Refuse<int?>(r, $"{name} needs a whole number of at least {min}, not '{Single(r, name)}'"),
    });

    /// <summary>Any whole number; a minus sign is allowed, a plus sign is not.</summary>
    private static Option<int?> Number(string name, string description) => Declare(new Option<int?>(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r => Single(r, name) is { } text && !text.StartsWith('+')
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : Refuse<int?>(r, $"{name} needs a whole number, not '{Single(r, name)}'"),
    });

    /// <summary>
    /// Null for no value or several, which makes the calling parser's pattern fail and lead to
    /// Refuse.
    /// </summary>
    private static string? Single(ArgumentResult result, string name) => result.Tokens.Count == 1 ? result.Tokens[0].Value : null;

    /// <summary>
    /// Returns a value only so that it can stand as a branch of the parsers' conditional
    /// expressions. The default is not read: the added error makes Parse return null.
    /// </summary>
    private static T Refuse<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default!;
    }

    /// <summary>
    /// Returns the same object with its exact type, so a field can be declared and registered in
    /// one expression. The order of registration is the order of the usage text.
    /// </summary>
    private static TOption Declare<TOption>(TOption option)
        where TOption : Option
    {
        Declared.Add(option);
        return option;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Frostline, a snowman runner.");
        // The generated help and version options give way to our own --help.
        root.Options.Clear();
        // The root holds the very objects the fields hold, which is what lets results be looked up
        // by option.
        foreach (var option in Declared) root.Options.Add(option);
        return root;
    }

    private static string BuildUsage()
    {
        // The longest label plus two spaces sets the column: "--screenshot FILE" has 17
        // characters, so labels are padded to 19.
        var width = Declared.Max(o => Label(o).Length) + 2;
        var lines = Declared.Select(o => "  " + Label(o).PadRight(width) + o.Description);
        return "Usage: dotnet run --project app -- [options]\n"
            + "   or: dotnet app/bin/Debug/net10.0/Frostline.dll [options]  (once built)\n"
            + "   or: Frostline [options]  (a release build)\n\n"
            + string.Join('\n', lines);

        // Flags have no HelpName and show their name alone; aliases such as -h are not listed.
        static string Label(Option o) => o.HelpName is { } value ? $"{o.Name} {value}" : o.Name;
    }
}
