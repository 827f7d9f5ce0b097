using System.Collections.Concurrent;
using System.Globalization;
using System.Resources;
using System.Text;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A language the game speaks: its code, the number it is saved under, and whether a native speaker checked it.</summary>
public sealed record LanguageInfo(string Code, int Saved);

/// <summary>
/// The words players read, in the language chosen in the settings (at the first start, the system's when we
/// have it). They come from the translation files beside this one: Text.resx is English, the source;
/// Text.de.resx, Text.fr.resx, … are the translations, read through the framework's ResourceManager, and a key a
/// translation lacks falls back to English. Only the chosen language is read. Numbers, times, percentages and
/// dates are written with the separators, patterns and month names the translation gives (the game carries no
/// system culture data, so each language brings its own).
/// </summary>
public static class Language
{
    public const string English = "en";

    /// <summary>Every text a third longer and accented, to show what a long translation would cut off (authoring only).</summary>
    public const string Pseudo = "qps";

    /// <summary>The languages in the order the settings offer them, and the number each is saved under.</summary>
    public static readonly IReadOnlyList<LanguageInfo> All =
    [
        new(English, 1), new("de", 2), new("fr", 3), new("es", 4), new("pt-BR", 5), new("ja", 6),
    ];

    public static readonly LanguageInfo PseudoLanguage = new(Pseudo, 99);

    private static readonly ResourceManager Files = new("Frostline.Game.lang.Text", typeof(Language).Assembly);
    private static readonly ConcurrentDictionary<string, Table> Tables = new(StringComparer.Ordinal);

    private sealed class Shared
    {
        public Table? table;
        public int version;
        public string? system;
    }

    private static Shared State => RunState.Of<Shared>();

    private static Table Current => State.table ??= Load(Pick(State.system));

    /// <summary>The active language's code ("en", "pt-BR", "qps").</summary>
    public static string Code => Current.Code;

    /// <summary>Goes up with each change of language: labels that show a text look again.</summary>
    public static int Version => State.version;

    /// <summary>The active language's text for <paramref name="key"/>; a key no file has shows as itself.</summary>
    public static string Text(string key) => Current.Text(key);

    /// <summary>The text for <paramref name="key"/> with its {0}, {1}… filled in.</summary>
    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Current.Text(key), args);

    /// <summary>A whole number with the language's digit grouping ("1,234", "1.234", "1 234").</summary>
    public static string Number(long n) => n.ToString("N0", Current.Numbers);

    /// <summary>A number with <paramref name="places"/> decimals and the language's decimal mark.</summary>
    public static string Decimal(double x, int places) => x.ToString("F" + places.ToString(CultureInfo.InvariantCulture), Current.Numbers);

    /// <summary>A percentage as the language writes it ("80%", "80 %").</summary>
    public static string Percent(int p) => Format("Format.Percent", Number(p));

    /// <summary>A day and month, short, as the language writes it ("02 JAN", "2. JAN", "1月2日").</summary>
    public static string DayMonth(DateOnly date) => date.ToString(Current.Text("Format.DayMonth"), Current.Dates);

    /// <summary>Every character the active language's texts use: the font is built with these.</summary>
    public static string Characters => Current.Characters;

    /// <summary>The font file for what the main font lacks (the Japanese one), or null.</summary>
    public static string? FallbackFont => FallbackOf(Current);

    /// <summary>True when the active translation has not been checked by a native speaker yet (the settings say so).</summary>
    public static bool Unchecked => Current.Text("Language.Checked") != "yes";

    /// <summary>
    /// Starts the run's language: the saved choice, else <paramref name="system"/> (the system's language, as
    /// the app found it) when we have it, else English; <paramref name="only"/> (a command line's) wins for this
    /// run without being saved. Tells the window which characters and fonts the text needs.
    /// </summary>
    public static void Start(World world, string? system, string? only = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var state = world.RunState<Shared>();
        state.system = system;
        var table = Load(only is { } code && Find(code) is { } given ? given.Code : Resolve(world.Settings.GetInt(SavedKeys.Language, 0), system));
        if (state.table?.Code != table.Code) state.version++;
        state.table = table;
        Tell(world, table);
    }

    /// <summary>Switches to <paramref name="code"/> at once and saves the choice.</summary>
    public static void Choose(string code)
    {
        var info = Find(code) ?? All[0];
        Settings.SetInt(SavedKeys.Language, info.Saved);
        Settings.Flush();
        var state = State;
        if (state.table?.Code == info.Code) return;
        state.table = Load(info.Code);
        state.version++;
        if (World.CurrentOrNull is { } world) Tell(world, state.table);
        Log.Line($"Language: {info.Code}");
    }

    /// <summary>The language of a code, a saved number's or a system name's ("de_DE.UTF-8", "pt-PT", "ja-JP"); null when we have none.</summary>
    public static LanguageInfo? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (name == Pseudo) return PseudoLanguage;
        // "de_DE.UTF-8@euro" → "de-DE"; "C" and "POSIX" are no language.
        var plain = name.Split('.', '@')[0].Replace('_', '-').Trim();
        var exact = All.FirstOrDefault(l => string.Equals(l.Code, plain, StringComparison.OrdinalIgnoreCase));
        if (exact != null) return exact;
        var major = plain.Split('-')[0];
        // Any Portuguese reads the Brazilian translation rather than English.
        return All.FirstOrDefault(l => string.Equals(l.Code.Split('-')[0], major, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The language of a saved number, or null.</summary>
    public static LanguageInfo? OfSaved(int saved) => saved == PseudoLanguage.Saved ? PseudoLanguage : All.FirstOrDefault(l => l.Saved == saved);

    /// <summary>The keys of the English file and their texts: what every translation translates.</summary>
    public static IReadOnlyDictionary<string, string> Source => Load(English).Entries;

    /// <summary>The keys a translation file itself has (without the English it falls back to).</summary>
    public static IReadOnlyDictionary<string, string> Translated(string code) => Own(code);

    private static string Pick(string? system) => Resolve(Settings.GetInt(SavedKeys.Language, 0), system);

    /// <summary>The language a run starts in: the saved number's, else the system's when we have it, else English.</summary>
    public static string Resolve(int saved, string? system) => (OfSaved(saved) ?? Find(system) ?? All[0]).Code;

    /// <summary>What the font needs for <paramref name="code"/>: its fallback font file and its characters (any thread, no world).</summary>
    public static (string? FallbackFont, string Characters) Needs(string code)
    {
        var table = Load(Find(code)?.Code ?? English);
        return (FallbackOf(table), table.Characters);
    }

    private static string? FallbackOf(Table table) => table.Text("Font.Fallback") is { Length: > 0 } f && f != "Font.Fallback" ? f : null;

    private static void Tell(World world, Table table)
    {
        var look = Presentation.Of(world);
        look.FallbackFontFile = FallbackOf(table);
        look.Characters = table.Characters;
    }

    private static Table Load(string code) => Tables.GetOrAdd(code, c => new Table(c));

    private static Dictionary<string, string> Own(string code)
    {
        var culture = code == English ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(code);
        var set = Files.GetResourceSet(culture, createIfNotExists: true, tryParents: false);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (set == null) return entries;
        foreach (System.Collections.DictionaryEntry e in set)
        {
            if (e.Key is string key && e.Value is string value) entries[key] = value;
        }

        return entries;
    }

    private sealed class Table
    {
        public Table(string code)
        {
            Code = code;
            var english = Own(English);
            if (code == Pseudo)
            {
                Entries = english.ToDictionary(e => e.Key, e => PseudoText.Of(e.Key, e.Value), StringComparer.Ordinal);
            }
            else
            {
                Entries = new Dictionary<string, string>(english, StringComparer.Ordinal);
                if (code != English)
                {
                    foreach (var (key, value) in Own(code)) Entries[key] = value;
                }
            }

            Numbers = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
            Numbers.NumberDecimalSeparator = Text("Format.Decimal");
            Numbers.NumberGroupSeparator = Text("Format.Group");
            Dates = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
            var months = Text("Format.Months").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (months.Length == 12)
            {
                Dates.AbbreviatedMonthNames = [.. months, ""];
                Dates.AbbreviatedMonthGenitiveNames = [.. months, ""];
            }

            var all = new StringBuilder();
            foreach (var (key, value) in Entries)
            {
                if (!key.StartsWith("Font.", StringComparison.Ordinal)) all.Append(value);
            }

            all.Append("0123456789").Append(Numbers.NumberDecimalSeparator).Append(Numbers.NumberGroupSeparator);
            Characters = string.Concat(all.ToString().EnumerateRunes().Where(r => r.Value >= 32).Distinct().OrderBy(r => r.Value).Select(r => r.ToString()));
        }

        public string Code { get; }

        public Dictionary<string, string> Entries { get; }

        public NumberFormatInfo Numbers { get; }

        public DateTimeFormatInfo Dates { get; }

        public string Characters { get; }

        public string Text(string key) => Entries.TryGetValue(key, out var value) ? value : key;
    }
}
