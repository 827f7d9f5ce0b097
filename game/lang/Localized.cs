using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A text of the translation files by its key; screens keep these in their Words classes.</summary>
public readonly record struct TextKey(string Key)
{
    /// <summary>The text in the active language.</summary>
    public string Text => Language.Text(Key);

    /// <summary>The text with its {0}, {1}… filled in.</summary>
    public string Format(params object[] args) => Language.Format(Key, args);

    public override string ToString() => Text;
}

/// <summary>
/// Keeps a label's text in the active language: it asks for its words again whenever the language changes
/// (and when it is shown), so a screen built once reads right after a change in the settings.
/// </summary>
public sealed class Localized : Component
{
    public Func<string> words = () => "";

    private int shown = -1;

    /// <summary>Puts a label under <paramref name="words"/>, starting now.</summary>
    public static Localized On(TextLabel label, Func<string> words)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Text = words();
        return label.SceneObject.Get<Localized>() is { } existing ? existing.With(words) : label.SceneObject.Add<Localized>(l => l.words = words);
    }

    private Localized With(Func<string> next)
    {
        words = next;
        shown = -1;
        Refresh();
        return this;
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        var version = Language.Version;
        if (version == shown || Get<TextLabel>() is not { } label) return;
        shown = version;
        var text = words();
        if (!string.Equals(label.Text, text, StringComparison.Ordinal)) label.Text = text;
    }
}
