/*
 * Wraps object creation so that screens describe elements by anchor, position and size. Rect and
 * Fill each create an object on the UI layer; Label adds text to an object that exists already;
 * Button combines them, with a second Rect for its caption. No state is kept, and each builder
 * returns what it made for further changes.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>Small builders for the canvas: rectangles, labels, round buttons and full-screen panels.</summary>
internal static class UiKit
{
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

    /// <summary>A big rounded button with its caption.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color top, Color bottom)
    {
        var o = Rect(name, parent, anchor, position, size);
        o.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            // Half the height rounds the ends fully: 150 high gives a radius of 75.
            i.CornerRadius = size.Y / 2;
            i.Color = top;
            i.BottomColor = bottom;
            i.OutlineWidth = 8;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -14);
        });
        var button = o.Add<Button>();
        var text = Rect(name + "Text", o, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Label(text, caption, size.Y * 0.5f, Color.White);
        return button;
    }
}
