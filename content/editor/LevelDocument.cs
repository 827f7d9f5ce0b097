using System.Numerics;

namespace Frostline.Content;

/// <summary>
/// A level being edited: the level, what is selected, the history of commands for undo and redo, the
/// level file's checks on the current level, and whether it is saved and verified. Everything the editor's
/// screen changes goes through <see cref="Do"/>; the screen itself keeps nothing of the level.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>How many commands undo reaches back; the oldest go first.</summary>
    public const int HistoryDepth = 500;

    private readonly LinkedList<Step> undo = new();
    private readonly Stack<Step> redo = new();
    private IReadOnlyList<Pick> selection = [];
    private (int Version, string Text)? text;
    private (int Version, IReadOnlyList<Problem> Lines)? problems;
    private object? mergeKey;

    /// <param name="level">The level as read or made.</param>
    /// <param name="file">The file name it is saved as (level-007.json), and the name the checks' lines give.</param>
    public LevelDocument(LevelData level, string file)
    {
        File = file;
        Level = level with { File = file, Walls = level.Walls ?? [] };
        SavedHash = Hash;
    }

    public string File { get; set; }

    public LevelData Level { get; private set; }

    /// <summary>Goes up by one with every change of the level (a command, an undo, a redo).</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change of the level.</summary>
    public event Action? Changed;

    /// <summary>What is selected; picks that are not in the level are dropped. Selecting is not an edit.</summary>
    public IReadOnlyList<Pick> Selection
    {
        get => selection;
        set
        {
            selection = [.. value.Where(p => p.Part == Part.Start || LevelShape.Exists(Level, p)).Distinct()];
            mergeKey = null;
        }
    }

    /// <summary>Why the last command was refused, or null when it was done.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The level as its file would hold it (without a share mark).</summary>
    public string Text
    {
        get
        {
            if (text is not { } t || t.Version != Version) text = (Version, LevelText.Write(Level));
            return text.Value.Text;
        }
    }

    /// <summary>SHA-256 of <see cref="Text"/>: the same for the same level, whatever file it came from.</summary>
    public string Hash
    {
        get
        {
            if (hash is not { } h || h.Version != Version) hash = (Version, LevelFile.HashOf(Text));
            return hash.Value.Hash;
        }
    }

    private (int Version, string Hash)? hash;

    /// <summary>The hash of the level last saved (or opened).</summary>
    public string SavedHash { get; set; }

    public bool Dirty => SavedHash != Hash;

    /// <summary>The hash of the level the autopilot last won; null when none was.</summary>
    public string? VerifiedHash { get; set; }

    /// <summary>The autopilot has won this very level: it may be shared. Any edit ends it (an undo back to it brings it back).</summary>
    public bool Verified => VerifiedHash != null && VerifiedHash == Hash;

    /// <summary>The level file's checks on the current level, as lines.</summary>
    public IReadOnlyList<Problem> Problems
    {
        get
        {
            if (problems is not { } p || p.Version != Version) problems = (Version, LevelChecks.Run(Level, File));
            return problems.Value.Lines;
        }
    }

    /// <summary>Things copied, to paste.</summary>
    public IReadOnlyList<Item> Clipboard { get; private set; } = [];

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public string? UndoName => undo.Last?.Value.Command.Name;

    public string? RedoName => redo.Count > 0 ? redo.Peek().Command.Name : null;

    public int UndoSteps => undo.Count;

    /// <summary>
    /// Applies <paramref name="command"/>. Commands given the same <paramref name="merge"/> key one after the
    /// other (the frames of one drag) make one step of the history, each applied to the level as it was before
    /// the first of them. False when it was refused or changed nothing.
    /// </summary>
    public bool Do(EditCommand command, object? merge = null)
    {
        if (merge != null && merge.Equals(mergeKey) && undo.Last is { } last)
        {
            // The drag goes on: one step from where it began to where it is now, the command taking the level as
            // it was when the drag began (a drag's command says where it has got to, not how far since the last frame).
            var again = command.Apply(last.Value.Level, last.Value.Selection);
            Refusal = again.Refusal;
            if (again.Refusal != null) return false;
            last.Value = last.Value with { Command = command };
            Take(again);
            mergeKey = merge;
            return true;
        }

        var edit = command.Apply(Level, selection);
        Refusal = edit.Refusal;
        if (edit.Refusal != null) return false;

        if (LevelShape.Same(edit.Level, Level))
        {
            selection = edit.Selection;
            return false;
        }

        undo.AddLast(new Step(command, Level, selection));
        if (undo.Count > HistoryDepth) undo.RemoveFirst();
        redo.Clear();
        Take(edit);
        mergeKey = merge;
        return true;
    }

    /// <summary>Ends a run of merged commands: the next one starts a step of its own.</summary>
    public void EndMerge() => mergeKey = null;

    public bool Undo()
    {
        if (undo.Last is not { } last) return false;
        undo.RemoveLast();
        redo.Push(new Step(last.Value.Command, Level, selection));
        Take(new Edit(last.Value.Level, last.Value.Selection));
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        var step = redo.Pop();
        undo.AddLast(new Step(step.Command, Level, selection));
        Take(new Edit(step.Level, step.Selection));
        return true;
    }

    /// <summary>Copies the selected things (a path point copies its bot).</summary>
    public int Copy()
    {
        Clipboard = [.. selection.Select(p => p.Whole).Distinct().Select(p => LevelShape.ItemAt(Level, p)).OfType<Item>()];
        return Clipboard.Count;
    }

    /// <summary>Pastes the clipboard so that its first thing lands at <paramref name="at"/>.</summary>
    public bool PasteAt(Vector3 at) => Clipboard.Count > 0 ? Do(new Paste(Clipboard, at - Clipboard[0].Anchor)) : Do(new Paste([], Vector3.Zero));

    /// <summary>Forgets the history (a level opened afresh).</summary>
    public void ClearHistory()
    {
        undo.Clear();
        redo.Clear();
        mergeKey = null;
    }

    private void Take(Edit edit)
    {
        Level = edit.Level with { File = File };
        Version++;
        Selection = edit.Selection;
        Changed?.Invoke();
    }

    /// <summary>A command and the level and selection it was applied to (for undo) or that it undid (for redo).</summary>
    private sealed record Step(EditCommand Command, LevelData Level, IReadOnlyList<Pick> Selection);
}
