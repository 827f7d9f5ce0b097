using System.Collections.Concurrent;

namespace Frostline.Engine;

/// <summary>
/// The game font's atlas (<see cref="FontAtlas"/>) built on a worker thread, so the start need not wait for it:
/// a bake begun before the window opens is ready by the time the canvas needs the font, and only the atlas
/// upload is left for the drawing thread. The worker also works out which characters and fallback font the
/// run's language needs; a bake that guessed another language than the run settles on is not used.
/// </summary>
internal static class FontBake
{
    private static readonly ConcurrentDictionary<(string Path, int Size), Task<Baked>> Started = new();

    private sealed record Baked(string? Fallback, string Characters, FontAtlas? Atlas);

    /// <summary>Starts baking in the background, unless a bake of that file has been started; <paramref name="needs"/> runs on the worker.</summary>
    public static void Begin(string path, int size, Func<(string? Fallback, string Characters)> needs) =>
        Started.GetOrAdd((path, size), key => Task.Run(() =>
        {
            var (fallback, characters) = needs();
            return new Baked(fallback, characters, Bake(key.Path, fallback, characters, key.Size));
        }));

    /// <summary>The atlas for the drawing thread: the bake begun for it (waited for), or one baked now; null when the file is no font.</summary>
    public static FontAtlas? Take(string path, string? fallback, string characters, int size)
    {
        if (Started.TryRemove((path, size), out var started))
        {
            var baked = started.GetAwaiter().GetResult();
            if (baked.Fallback == fallback && string.Equals(baked.Characters, characters, StringComparison.Ordinal)) return baked.Atlas;
            baked.Atlas?.Dispose();
        }

        return Bake(path, fallback, characters, size);
    }

    private static FontAtlas? Bake(string path, string? fallback, string characters, int size)
    {
        try
        {
            var main = File.ReadAllBytes(path);
            var extra = fallback != null && File.Exists(fallback) ? File.ReadAllBytes(fallback) : null;
            var atlas = FontAtlas.Build(main, extra, FontAtlas.CodepointsOf(characters), size);
            // The smaller copies that keep small text crisp, made here too: on a software GPU the drawing thread
            // would spend tens of milliseconds making them from a large atlas.
            atlas.MakeMipmaps();
            StartupTrace.Mark($"font atlas baked ({atlas.Codepoints.Count} glyphs, {atlas.FromFallback} from the fallback)");
            return atlas;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"The font {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
    }
}
