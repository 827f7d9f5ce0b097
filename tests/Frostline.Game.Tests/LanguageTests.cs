/*
 * Compares the translated tables and the generated pseudo text with the English source, then
 * checks what the player meets: the start language, the formats, the fonts and the labels on
 * screen. The data tests work on Language and PseudoText alone. The format test starts a game,
 * chooses a language and reads the results back through static members, so the choice has to come
 * before the reads. The last two tests drive a whole GameRun, let it load and run a few frames,
 * and look labels up by object name through the Text helper.
 */
using System.Text.RegularExpressions;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The translation files, the language setting, the formats of numbers and dates, and the font each language needs.</summary>
public sealed partial class LanguageTests
{
    /// <summary>
    /// English is left out because it is the side compared against, and qps because PseudoText
    /// makes it from the English text instead of reading a table. A new translation gets its key
    /// and placeholder check only once its code stands here.
    /// </summary>
    public static TheoryData<string> Translations => new() { "de", "fr", "es", "pt-BR", "ja" };

    /// <summary>
    /// The font test also needs English and the pseudo language, since each code has its own set of
    /// characters.
    /// </summary>
    public static TheoryData<string> Every => new() { "en", "de", "fr", "es", "pt-BR", "ja", "qps" };

    /// <summary>
    /// Matches {0} or {12}: braces with digits alone between them.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted, so a translation may put {1} before {0}. Repeats are kept, so using {0} twice where
    /// English has it once counts as a difference.
    /// </summary>
    private static string[] Holes(string text) => [.. Placeholder().Matches(text).Select(m => m.Value).Order()];

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_has_every_key_of_the_English_file_and_the_same_placeholders(string code)
    {
        var english = Language.Source;
        var own = Language.Translated(code);
        // The two Except calls look in opposite directions: this one finds keys the translation
        // lacks, where only Language.Checked may be absent, and the next finds keys English does
        // not have. The second also guarantees that english[key] in the loop finds its entry.
        Assert.Equal([], english.Keys.Except(own.Keys).Where(k => k != "Language.Checked").ToArray());
        Assert.Empty(own.Keys.Except(english.Keys));
        foreach (var (key, text) in own)
        {
            Assert.True(Holes(english[key]).SequenceEqual(Holes(text)), $"{code} {key}: \"{text}\" has other placeholders than \"{english[key]}\"");
            // A translation may be blank where English is blank, and in Font and Format entries.
            // Language.Note is exempt here because it gets its own check after the loop.
            if (!key.StartsWith("Font.", StringComparison.Ordinal) && !key.StartsWith("Format.", StringComparison.Ordinal) && english[key].Length > 0 && key != "Language.Note") Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {key} is empty");
        }

        // Written without a native speaker: the settings say so until one has checked it.
        Assert.NotEqual("yes", own.GetValueOrDefault("Language.Checked"));
        Assert.NotEmpty(own["Language.Note"]);
    }

    [Fact]
    public void The_pseudo_language_is_a_third_longer_accented_and_keeps_its_placeholders()
    {
        foreach (var (key, english) in Language.Source)
        {
            // Formats, font entries and the checked mark are held to neither the length nor the
            // accents, and an empty text has nothing to lengthen.
            if (key.StartsWith("Format.", StringComparison.Ordinal) || key.StartsWith("Font.", StringComparison.Ordinal) || key.StartsWith("Language.Checked", StringComparison.Ordinal) || english.Length == 0) continue;
            var pseudo = PseudoText.Of(key, english);
            // The multiplication comes first because the division is whole: 10 characters need 40
            // / 3 = 13, while 4 / 3 taken first would give 1 and ask for no growth.
            Assert.True(pseudo.Length >= english.Length * 4 / 3, $"{key}: \"{pseudo}\" is not a third longer than \"{english}\"");
            Assert.Equal(Holes(english), Holes(pseudo));
            // A plain ASCII letter here is one that PseudoText passed through unchanged.
            Assert.DoesNotMatch("[A-Za-z]", Placeholder().Replace(pseudo, ""));
        }
    }

    /// <summary>
    /// A saved 0 means no choice yet, so the system name decides by its language part:
    /// fr_CA.utf8@euro gives fr once region, encoding and modifier are ignored. A saved 3 is
    /// French, and 99 gives the pseudo language even with no system name at all.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", 0, "de")]
    [InlineData("fr_CA.utf8@euro", 0, "fr")]
    [InlineData("pt_PT.UTF-8", 0, "pt-BR")] // any Portuguese reads the Brazilian translation
    [InlineData("pt-BR", 0, "pt-BR")]
    [InlineData("ja_JP.UTF-8", 0, "ja")]
    [InlineData("es", 0, "es")]
    [InlineData("C", 0, "en")]
    [InlineData("POSIX", 0, "en")]
    [InlineData("zh_CN.UTF-8", 0, "en")] // none of ours: English
    [InlineData(null, 0, "en")]
    [InlineData("de_DE.UTF-8", 3, "fr")] // the saved choice wins over the system
    [InlineData("de_DE.UTF-8", 7, "de")] // a number that is no language follows the system
    [InlineData(null, 99, "qps")]
    public void The_run_starts_in_the_saved_language_else_the_systems_else_English(string? system, int saved, string expected) =>
        Assert.Equal(expected, Language.Resolve(saved, system));

    /// <summary>
    /// The no-break spaces, U+00A0 and the narrow U+202F, are written as escapes because they look
    /// like a plain space in an editor, and a plain one would fail the comparison.
    /// </summary>
    [Theory]
    [InlineData("en", "1,234,567", "21.8", "80%", "02 JAN", "DAILY 02 JAN", "BEST 120 IN 21.8 S")]
    [InlineData("de", "1.234.567", "21,8", "80\u00a0%", "2. JAN", "TAGESLAUF 2. JAN", "REKORD 120 IN 21,8 S")]
    [InlineData("fr", "1\u202f234\u202f567", "21,8", "80\u202f%", "2 JANV.", "DÉFI DU 2 JANV.", "RECORD 120 EN 21,8 S")]
    [InlineData("es", "1.234.567", "21,8", "80\u00a0%", "2 ENE", "RETO 2 ENE", "RÉCORD 120 EN 21,8 S")]
    [InlineData("pt-BR", "1.234.567", "21,8", "80%", "2 DE JAN", "DESAFIO 2 DE JAN", "RECORDE 120 EM 21,8 S")]
    [InlineData("ja", "1,234,567", "21.8", "80%", "1月2日", "デイリー 1月2日", "ベスト 120・21.8秒")]
    public void Numbers_times_percentages_and_dates_come_out_in_the_languages_own_way(string code, string number, string seconds, string percent, string date, string daily, string best)
    {
        // No line below reads this variable; it keeps the started game alive until the method
        // ends.
        using var run = LevelFlowTests.StartAt(level: 1);
        Language.Choose(code);
        Assert.Equal(number, Language.Number(1234567));
        Assert.Equal(seconds, Language.Decimal(21.8, 1));
        Assert.Equal(percent, Language.Percent(80));
        Assert.Equal(date, Language.DayMonth(new DateOnly(2027, 1, 2)));
        DailyMode.Name(new DateOnly(2027, 1, 2), null);
        Assert.Equal(daily, DailyMode.Label);
        DailyMode.SetBest((120, 21.8f));
        Assert.Equal(best, DailyMode.Best);
        // Holds only while the sound volume of a freshly started game is 80, the number given to
        // Percent above.
        Assert.Equal(percent, GameSettings.SoundVolume.Text);
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void The_font_holds_exactly_the_characters_of_the_language_and_has_a_glyph_for_each(string code)
    {
        var (_, characters) = Language.Needs(code);
        var atlas = GameFont.Of(code);
        var wanted = FontAtlas.CodepointsOf(characters).ToHashSet();
        Assert.Empty(atlas.Missing);
        // Set equality fails both ways: on a character the atlas lacks and on one it carries
        // without need.
        Assert.True(wanted.SetEquals(atlas.Codepoints), $"{code}: the atlas holds {atlas.Codepoints.Count} characters, the language needs {wanted.Count}");
        // A key the translation leaves out is checked with its English text, so the font has to
        // cover that text too.
        foreach (var text in Language.Source.Keys.Select(k => code == "qps" ? PseudoText.Of(k, Language.Source[k]) : code == "en" ? Language.Source[k] : Language.Translated(code).GetValueOrDefault(k, Language.Source[k])))
        {
            // Runes join surrogate pairs into one code point, the unit the atlas counts in. Values
            // below 32, such as line breaks, are control characters without a glyph.
            Assert.All(text.EnumerateRunes().Where(r => r.Value >= 32), r => Assert.Contains(r.Value, wanted));
        }

        // Only Japanese needs the second font; the others are all in the main one.
        Assert.Equal(code == "ja", atlas.FromFallback > 0);
        // Kana and CJK punctuation begin at U+3000, so one such character marks the Japanese set.
        Assert.Equal(code == "ja", wanted.Any(c => c >= 0x3000));
    }

    [Fact]
    public void Japanese_glyphs_stand_on_the_main_fonts_baseline_at_its_capital_height()
    {
        var atlas = GameFont.Of("ja");
        var h = atlas.Glyph('H')!.Value;
        // Offsets grow downwards, so offset plus height is a glyph's bottom edge. H has no
        // descender, which makes its bottom the baseline.
        var baseline = h.OffsetY + h.Height;
        // Kana and kanji sit on the baseline with little below it; their height is about the capitals' and a bit more.
        foreach (var c in "プレイ設定")
        {
            var g = atlas.Glyph(c)!.Value;
            // The bottom may end up to 4 units above the baseline or 12 per cent of the base size
            // below it: with a base size of 100, from 4 above to 12 below.
            Assert.InRange(g.OffsetY + g.Height, baseline - 4, baseline + (atlas.BaseSize * 0.12));
            Assert.InRange(g.Height, h.Height * 0.9, h.Height * 1.5);
        }
    }

    [Fact]
    public void A_press_on_the_language_row_switches_every_screen_at_once_and_the_choice_survives_a_restart()
    {
        var data = Path.Combine(Path.GetTempPath(), "frostline-test-" + Guid.NewGuid().ToString("N"));
        // The block ends the first run before the second opens the same data folder.
        using (var run = new GameRun(dataDir: data))
        {
            run.UntilLoaded();
            run.Frames(2);
            var settings = World.Current.FindFirst<SettingsScreen>(includeInactive: true)!;
            settings.Open();
            run.Frames(30);
            Assert.Equal("PLAY", Text(run, "PlayText"));
            // One step from English lands on German, which is saved as 2 further down.
            settings.Change(settings.Row("Language")!, +1);
            run.Frames(2);
            Assert.Equal("de", Language.Code);
            Assert.Equal("SPIELEN", Text(run, "PlayText"));
            Assert.Equal("OPTIONEN", Text(run, "SettingsTitle"));
            Assert.Equal("DEUTSCH", settings.Row("Language")!.text.Text);
            Assert.Equal("AN", settings.Row("Sound")!.text.Text);
            Assert.Equal("LEVEL 1", UIManager.Instance!.levelText.Text);
            Assert.Equal("Erster Schnee", Text(run, "LevelName"));
            // The window is told which characters the font needs now; the unchecked translation says so.
            Assert.Contains('Ü', Presentation.Of(run.World).Characters);
            Assert.True(World.Current.FindObject("LanguageNote")!.Get<TextLabel>()!.Enabled);
            Assert.Equal(2, run.World.Settings.GetInt(SavedKeys.Language));
            // The replacement evens out the spacing, so the check holds whether or not the JSON
            // writer puts a space after the colon.
            Assert.Contains("\"Language\": 2", run.SettingsOnDisk.Replace("\":2", "\": 2", StringComparison.Ordinal));
        }

        // The system now asks for Japanese, so German labels can only come from the saved choice.
        using var again = new GameRun(dataDir: data, systemLanguage: "ja_JP.UTF-8");
        again.UntilLoaded();
        again.Frames(2);
        Assert.Equal("SPIELEN", Text(again, "PlayText"));
        Directory.Delete(data, true);
    }

    [Fact]
    public void The_first_start_speaks_the_systems_language_and_English_marks_nothing_unchecked()
    {
        using (var run = new GameRun(systemLanguage: "ja_JP.UTF-8"))
        {
            run.UntilLoaded();
            run.Frames(2);
            Assert.Equal("プレイ", Text(run, "PlayText"));
            Assert.Equal("NotoSansCJKjp-Black-subset.otf", Presentation.Of(run.World).FallbackFontFile);
            // Nothing is written until the player chooses: a later system change is followed.
            Assert.False(run.World.Settings.HasKey(SavedKeys.Language));
        }

        using var english = new GameRun(systemLanguage: "en_GB.UTF-8");
        english.UntilLoaded();
        english.Frames(2);
        Assert.Equal("PLAY", Text(english, "PlayText"));
        Assert.Null(Presentation.Of(english.World).FallbackFontFile);
        World.Current.FindFirst<SettingsScreen>(includeInactive: true)!.Open();
        english.Frames(30);
        // Read with the settings screen open, so a disabled note is due to the language and not to
        // a closed screen.
        Assert.False(World.Current.FindObject("LanguageNote")!.Get<TextLabel>()!.Enabled);
    }

    /// <summary>
    /// Takes the first living object of that name, and its label even when inactive. An unknown
    /// name makes First throw.
    /// </summary>
    private static string Text(GameRun run, string name) => run.World.Objects.First(o => o.IsAlive && o.Name == name).GetInChildren<TextLabel>(includeInactive: true)!.Text;
}
