using Xunit.Abstractions;

// Test classes run side by side: every world belongs to the thread that runs it. What truly shares the
// process is gathered in the collections below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: TestCollectionOrderer("Frostline.Game.Tests.LongestFirst", "Frostline.Game.Tests")]

namespace Frostline.Game.Tests;

/// <summary>The traits a test filter can pick by (<c>dotnet test --filter "Category!=Window"</c>).</summary>
internal static class Category
{
    public const string Name = "Category";

    /// <summary>Runs the built game in a window under Xvfb, in a process of its own: seconds each.</summary>
    public const string Window = "Window";

    /// <summary>Plays whole levels, or tables of them, or the app many times over: the bulk of the run's time.</summary>
    public const string Slow = "Slow";
}

/// <summary>
/// Starts the collections that take longest first, so that the run does not end waiting on one of them
/// alone; the rest follow in name order. The list is a measured guess: a collection left off it only starts later.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private static readonly string[] Longest =
    [
        nameof(LevelCurveTests), nameof(DailyRunTests), WindowCollection.Name, nameof(RecordingTests),
        nameof(PilotTests), nameof(DataFolderTests), nameof(PauseAndKeysTests), nameof(CarelessInputTests),
        nameof(FrameRateTests), nameof(SightTests), nameof(SkillPresetTests), nameof(LevelTableTests),
        nameof(EditorFlowTests), nameof(ProgressTests), nameof(GhostTests), nameof(ShopTests), nameof(LevelPlayTests),
        nameof(CameraFramingTests),
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(ITestCollection collection)
    {
        var name = collection.DisplayName;
        for (var i = 0; i < Longest.Length; i++)
        {
            if (name == Longest[i] || name.EndsWith("." + Longest[i], StringComparison.Ordinal)) return i;
        }

        return Longest.Length;
    }
}

/// <summary>The tests that start the real game in a window under Xvfb: one after another, beside the rest.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>
/// Tests that send a signal to the test process itself: every game run in the process would take it, so they
/// run when nothing else does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSignalCollection
{
    public const string Name = "Process signals";
}
