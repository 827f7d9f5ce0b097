using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>Small builders for the canvas: rectangles, labels, round buttons, cards and full-screen panels.</summary>
internal static class UiKit
{
    /// <summary>What a screen over the others lays on the world: it dims, and takes every press on it.</summary>
    public static readonly Color Dim = new(0.04f, 0.09f, 0.2f, 0.6f);

    /// <summary>The face of a card: the pause, settings, shop and quit screens.</summary>
    public static readonly Color CardFace = new(0.93f, 0.96f, 1f, 0.98f);

    /// <summary>The blue rim of the titles, as on the start screen's.</summary>
    public static readonly Color TitleRim = new(0.2f, 0.45f, 0.85f);

    public static int UiLayer => Layers.Require("UI");

    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = UiLayer };
        o.Add<UiRect>(r =>
        {
            // Both anchors sit on one point of the parent, so the size holds whatever the parent's
            // size is.
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        return o;
    }

    /// <summary>A rectangle that covers its whole parent.</summary>
    public static SceneObject Fill(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent) { Layer = UiLayer };
        o.Add<UiRect>(r => r.Fill());
        return o;
    }

    /// <summary>
    /// Outline and shadow scale with the font size: 170 gives an outline of about 7.7 and a shadow
    /// about 12.1 lower. A null outline leaves the label's own outline settings untouched.
    /// </summary>
    public static TextLabel Label(SceneObject o, string text, float size, Color colour, Color? outline = null)
    {
        return o.Add<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = colour;
            if (outline is { } line)
            {
                t.OutlineWidth = size / 22;
                t.OutlineColor = line;
            }

            t.ShadowColor = new Color(0.05f, 0.12f, 0.3f, 0.35f);
            t.ShadowOffset = new Vector2(0, -size / 14);
        });
    }

    /// <summary>A label whose words come from the translation files, in the active language.</summary>
    public static TextLabel Label(SceneObject o, TextKey text, float size, Color colour, Color? outline = null)
    {
        var label = Label(o, text.Text, size, colour, outline);
        Localized.On(label, () => text.Text);
        return label;
    }

    /// <summary>A big rounded button whose caption comes from the translation files.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, TextKey caption, Color top, Color bottom)
    {
        var button = Button(name, parent, anchor, position, size, caption.Text, top, bottom);
        Localized.On(button.GetInChildren<TextLabel>()!, () => caption.Text);
        return button;
    }

    /// <summary>A big rounded button with its caption.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color top, Color bottom)
    {
        var o = Rect(name, parent, anchor, position, size);
        o.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = size.Y / 2;
            i.Color = top;
            i.BottomColor = bottom;
            i.OutlineWidth = 8;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -14);
        });
        var button = o.Add<Button>();
        // The caption keeps off the round ends and the rim: a longer word shrinks before it touches them.
        var text = Rect(name + "Text", o, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MathF.Max(size.X * 0.5f, size.X - (size.Y * 0.55f)), size.Y * 0.8f));
        Label(text, caption, size.Y * 0.5f, Color.White);
        return button;
    }

    /// <summary>A rounded card with a white rim and a shadow, centred on its screen.</summary>
    public static SceneObject Card(string name, SceneObject screen, Vector2 size)
    {
        var card = Rect(name, screen, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        card.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 70;
            i.Color = CardFace;
            i.OutlineWidth = 8;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -20);
        });
        return card;
    }

    /// <summary>A card's title at its top: white letters with the blue rim, the start screen's lettering.</summary>
    public static TextLabel CardTitle(string name, SceneObject card, TextKey text, float size = 120) =>
        Label(Rect(name, card, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(900, size + 40)), text, size, Color.White, TitleRim);
}

/// <summary>
/// Lays a screen out again whenever the canvas changes shape (and when its panel opens): <see cref="arrange"/>
/// gets the canvas size in canvas units, so a card can take one shape in a tall window and another in a wide one.
/// </summary>
public sealed class CanvasShape : Component
{
    public Action<Vector2> arrange = _ => { };

    private Vector2 arrangedFor;

    protected override void OnCreated()
    {
        if (Get<UIPanel>() is { } panel) panel.Opening += Arrange;
    }

    protected override void OnDestroyed()
    {
        if (Get<UIPanel>() is { } panel) panel.Opening -= Arrange;
    }

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        // The screen covers the canvas: its size is the canvas's.
        var size = Get<UiRect>()?.Size ?? Vector2.Zero;
        if (size == arrangedFor || size.X <= 0) return;
        arrangedFor = size;
        arrange(size);
    }
}
