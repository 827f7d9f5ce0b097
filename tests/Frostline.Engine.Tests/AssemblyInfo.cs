// Test classes run side by side: every world belongs to the thread that runs it. What truly shares the
// process is gathered in the collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Frostline.Engine.Tests;

/// <summary>Tests that hook the one writer every world's saved files go through: they run when nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SavedFilesWriterCollection
{
    public const string Name = "Saved files writer";
}
