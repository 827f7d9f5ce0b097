using System.Text;

namespace Frostline.Game;

/// <summary>
/// The pseudo-language: each English text accented and a third longer, in brackets, so a screen shows at a
/// glance which words are not from the translation files (they stay plain) and where a longer language
/// would run out of room. Placeholders ({0}) and line breaks stay as they are.
/// </summary>
public static class PseudoText
{
    private const string Plain = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    // One UTF-16 unit each, in the main font, lined up with Plain.
    private const string Accented = "ÅƁÇÐÉƑĜĤÎĴĶĻḾÑÖÞǪŘŠŢÛṼŴẊÝŽåƀçðéƒĝĥîĵķļḿñöþǫřšţûṽŵẋýž";

    /// <summary>The pseudo text of <paramref name="english"/> under <paramref name="key"/>; formats and file names stay English.</summary>
    public static string Of(string key, string english)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(english);
        if (key.StartsWith("Format.", StringComparison.Ordinal) || key.StartsWith("Font.", StringComparison.Ordinal) || key.StartsWith("Language.Checked", StringComparison.Ordinal) || english.Length == 0) return english;
        var b = new StringBuilder(english.Length * 2);
        b.Append('[');
        for (var i = 0; i < english.Length; i++)
        {
            var c = english[i];
            if (c == '{' && english.IndexOf('}', i) is var end and > 0)
            {
                b.Append(english, i, end - i + 1);
                i = end;
                continue;
            }

            var at = Plain.IndexOf(c, StringComparison.Ordinal);
            if (at >= 0)
            {
                b.Append(Accented[at]);
            }
            else
            {
                b.Append(c);
            }
        }

        // A third longer than the English, counted in characters, the brackets included.
        var longer = (int)Math.Ceiling(english.Length / 3.0) - 2;
        for (var i = 0; i < longer; i++) b.Append(i % 2 == 0 ? '·' : '~');
        b.Append(']');
        return b.ToString();
    }
}
