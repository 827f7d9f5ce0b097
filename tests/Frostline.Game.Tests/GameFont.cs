using System.Collections.Concurrent;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The game's font as the window builds it for a language, headless: text measured with the real glyphs.</summary>
internal static class GameFont
{
    private static readonly ConcurrentDictionary<string, FontAtlas> Built = new();

    public static string FontFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var fonts = Path.Combine(dir.FullName, "content", "fonts");
                if (Directory.Exists(fonts)) return fonts;
            }

            throw new DirectoryNotFoundException("content/fonts is not above the tests");
        }
    }

    /// <summary>The atlas for <paramref name="code"/>'s characters, from the main font and its fallback, as the game makes it.</summary>
    public static FontAtlas Of(string code) => Built.GetOrAdd(code, c =>
    {
        var (fallback, characters) = Language.Needs(c);
        var main = File.ReadAllBytes(Path.Combine(FontFolder, "Lato-Black.ttf"));
        var extra = fallback == null ? null : File.ReadAllBytes(Path.Combine(FontFolder, fallback));
        return FontAtlas.Build(main, extra, FontAtlas.CodepointsOf(characters), 112);
    });
}
