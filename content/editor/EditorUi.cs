using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>Small builders for the editor's screens: boxes placed by their top-left corner, labels and flat buttons.</summary>
internal static class EditorUi
{
    public static readonly Color PanelColour = new(0.07f, 0.13f, 0.25f, 0.94f);
    public static readonly Color ButtonColour = new(0.20f, 0.36f, 0.62f);
    public static readonly Color ButtonActive = new(0.98f, 0.66f, 0.12f);
    public static readonly Color Text = new(0.93f, 0.96f, 1f);
    public static readonly Color Dim = new(0.62f, 0.72f, 0.88f);
    public static readonly Color Bad = new(1f, 0.45f, 0.45f);
    public static readonly Color Good = new(0.5f, 0.92f, 0.55f);
    public static readonly Color Warn = new(1f, 0.78f, 0.3f);

    /// <summary>A box <paramref name="w"/> × <paramref name="h"/> whose top-left corner is (<paramref name="x"/>, <paramref name="y"/>) down from the parent's top-left.</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent) { Layer = UiKit.UiLayer };
        o.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(0, 1);
            r.SizeDelta = new Vector2(w, h);
            r.AnchoredPosition = new Vector2(x + (w / 2), -(y + (h / 2)));
        });
        return o;
    }

    public static Image Fill(SceneObject o, Color colour, float corner = 0)
    {
        return o.Add<Image>(i =>
        {
            i.Color = colour;
            if (corner <= 0) return;
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = corner;
        });
    }

    public static TextLabel Label(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, Color colour, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var o = Box(name, parent, x, y, w, h);
        return o.Add<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = colour;
            t.Alignment = align;
            t.Wrap = wrap;
        });
    }

    /// <summary>A label whose words come from the translation files, in the active language.</summary>
    public static TextLabel Label(SceneObject parent, string name, float x, float y, float w, float h, TextKey text, float size, Color colour, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var label = Label(parent, name, x, y, w, h, text.Text, size, colour, align, wrap);
        Localized.On(label, () => text.Text);
        return label;
    }

    /// <summary>A flat rounded button whose caption comes from the translation files.</summary>
    public static (Button Button, Image Back, TextLabel Caption) Button(SceneObject parent, string name, float x, float y, float w, float h, TextKey caption, float size, Action clicked, Color? colour = null)
    {
        var made = Button(parent, name, x, y, w, h, caption.Text, size, clicked, colour);
        Localized.On(made.Caption, () => caption.Text);
        return made;
    }

    /// <summary>A flat rounded button with its caption; <paramref name="clicked"/> runs on a click.</summary>
    public static (Button Button, Image Back, TextLabel Caption) Button(SceneObject parent, string name, float x, float y, float w, float h, string caption, float size, Action clicked, Color? colour = null)
    {
        var o = Box(name, parent, x, y, w, h);
        var back = Fill(o, colour ?? ButtonColour, MathF.Min(8, h / 2));
        var button = o.Add<Button>(b =>
        {
            b.HoverScale = 1.03f;
            b.PressedScale = 0.97f;
        });
        button.Clicked += clicked;
        var text = Box(name + "Text", o, 4, 0, w - 8, h).Add<TextLabel>(t =>
        {
            t.Text = caption;
            t.FontSize = size;
            t.Color = Text;
        });
        return (button, back, text);
    }

    /// <summary>Sets a label's text only when it changed (labels lay their text out again on every change).</summary>
    public static void Show(TextLabel label, string text)
    {
        if (!string.Equals(label.Text, text, StringComparison.Ordinal)) label.Text = text;
    }

    public static void Show(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}
