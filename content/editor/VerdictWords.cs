using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// VERIFY's verdict in the active language, for the editor's panel; <see cref="Verdict"/>'s own lines stay
/// English for tools/LevelReport.
/// </summary>
public static class VerdictWords
{
    /// <summary>"winnable: yes — expert 100 %, skilled 85 %, …", the most skilled first.</summary>
    public static string Winnable(Verdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        if (!verdict.Winnable)
        {
            return verdict.Autopilot.LostAt is { } at ? Language.Format("Editor.Verdict.LosesAt", at) : Language.Text("Editor.Verdict.Loses");
        }

        if (verdict.Skills.Count == 0) return Language.Text("Editor.Verdict.Yes");
        var rates = verdict.Skills.Reverse().Select(c => Language.Format("Editor.Verdict.Rate", Language.Text("Editor.Skill." + c.Preset.Name), Language.Number((long)MathF.Round(c.Rate * 100))));
        return Language.Format("Editor.Verdict.YesRates", string.Join(Language.Text("Editor.Verdict.Comma"), rates));
    }

    /// <summary>How hard, in a word.</summary>
    public static string Difficulty(Verdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        return Language.Text("Editor.Difficulty." + verdict.Difficulty);
    }

    /// <summary>The careless pilot's warning, or null.</summary>
    public static string? Warning(Verdict verdict)
    {
        ArgumentNullException.ThrowIfNull(verdict);
        var won = verdict.Careless.FirstOrDefault(r => r.Won);
        if (won == null) return null;
        return won.Pilot == new NoInput().ToString() ? Language.Text("Editor.Verdict.WinsItself") : Language.Format("Editor.Verdict.CarelessWins", won.Pilot);
    }
}
