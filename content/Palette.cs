/*
 * Holds the fixed colours as shared read-only values and hands out materials through factory
 * methods. Every material call builds a new Material, so changing one that was returned leaves
 * those from other calls as they were. A caller that wants several parts to share a material must
 * keep the result and pass it around.
 */
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>The game's materials and UI colours: white snow with blue shadows, turquoise water, red-and-white obstacles.</summary>
public static class Palette
{
    public static readonly Color Ink = new(0.13f, 0.25f, 0.48f);
    public static readonly Color Shade = new(0.05f, 0.15f, 0.3f, 0.35f);
    public static readonly Color Gold = new(1f, 0.85f, 0.2f);
    public static readonly Color GoldDeep = new(0.95f, 0.6f, 0.1f);
    public static readonly Color Sky = new(0.62f, 0.80f, 0.95f);

    /// <summary>
    /// The snowman body calls this once for torso and head, while a beanie's pompom gets a material
    /// of its own.
    /// </summary>
    public static Material Snow() => new("lit", "Snow") { Color = new Color(0.97f, 0.98f, 1f) };

    public static Material Coal() => new("lit", "Coal") { Color = new Color(0.08f, 0.08f, 0.1f) };

    public static Material Carrot() => new("lit", "Carrot") { Color = new Color(1f, 0.5f, 0.1f) };

    public static Material Scarf(Color colour) => new("lit", "Scarf") { Color = colour };

    public static Material ObstacleRed() => new("lit", "ObstacleRed") { Color = new Color(0.92f, 0.18f, 0.2f) };

    public static Material Diamond() => new("lit", "Diamond") { Color = new Color(0.3f, 0.95f, 1f) };

    public static Material Water() => new("water", "Water") { Transparent = true, Color = new Color(1, 1, 1, 0.92f) };

    /// <summary>A soft dark disc laid on the ground under characters and balls.</summary>
    public static Material BlobShadow() => new("unlit", "BlobShadow")
    {
        Transparent = true,
        Texture = ProceduralTextures.BlobShadow(),
        Color = new Color(0.2f, 0.3f, 0.55f, 0.9f),
    };

    /// <summary>
    /// Separate from the ice trail, which uses the one static material in CharacterTemplates.
    /// </summary>
    public static Material Ice() => new("ice", "Ice") { Transparent = true, Color = new Color(0.75f, 0.92f, 1f, 0.7f) };
}
