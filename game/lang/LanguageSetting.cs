using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The settings' LANGUAGE row: each press moves to the next language and switches to it at once; the row shows
/// the language's own name. The pseudo-language joins the round in authoring mode.
/// </summary>
public sealed class LanguageSetting : Setting
{
    public static readonly LanguageSetting Instance = new();

    public override SettingKind Kind => SettingKind.Choice;

    public override string Text => Language.Text("Language.Name");

    public override void Change(int direction)
    {
        var round = Platform.IsAuthoring ? [.. Language.All, Language.PseudoLanguage] : Language.All.ToList();
        var at = round.FindIndex(l => l.Code == Language.Code);
        var next = round[(at + (direction < 0 ? round.Count - 1 : 1) + round.Count) % round.Count];
        Language.Choose(next.Code);
    }
}

/// <summary>Shows its line only while the active translation has not been checked by a native speaker.</summary>
public sealed class UncheckedNote : Component
{
    private int shown = -1;

    protected override void OnFrame()
    {
        if (shown == Language.Version) return;
        shown = Language.Version;
        if (Get<TextLabel>() is { } label) label.Enabled = Language.Unchecked;
    }
}
