using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>What a run from the editor is: a test from the start, a test from the camera's place, a look as the game sees it, or a level of the list played.</summary>
public enum RunKind { Test, TestFromHere, Look, Play }

/// <summary>A level the game scene plays for the editor, and how.</summary>
public sealed record EditorRun(RunKind Kind, LevelData Level, string Label);

/// <summary>
/// The level editor's state for this run of the game, kept across its scene loads: the shelf of levels, the
/// level being edited, the view over it, the verification, and a run in the game scene in progress. TEST
/// leaves the editor scene for the game scene and Esc comes back to exactly this state.
/// </summary>
public sealed class EditorSession
{
    /// <summary>Build index of the editor's scene.</summary>
    public const int SceneIndex = 2;

    public const string SceneName = "Editor";

    /// <summary>Seconds between autosaves of unsaved work.</summary>
    public const float AutosaveSeconds = 30;

    public static EditorSession Current => RunState.Of<EditorSession>();

    /// <summary>The game's own level folder (authoring mode edits it); null for the player's levels.</summary>
    public string? GameLevels { get; private set; }

    /// <summary>The shipped levels, to copy from.</summary>
    public IReadOnlyList<LevelData> Shipped { get; private set; } = [];

    public LevelShelf? Shelf { get; private set; }

    public LevelDocument? Doc { get; private set; }

    /// <summary>Where the top view looks: the centre on the ground plane (x, z) and world units per pixel.</summary>
    public Vector2 ViewCentre { get; set; }

    public float UnitsPerPixel { get; set; } = 0.08f;

    /// <summary>Placing and dragging land on the half-unit grid.</summary>
    public bool Snap { get; set; } = true;

    public const float Grid = 0.5f;

    /// <summary>One line under the panel: what just happened, or what went wrong.</summary>
    public string Status { get; set; } = "";

    /// <summary>True while the editor's scene shows the list of levels rather than one level.</summary>
    public bool Listing => Doc == null;

    public EditorRun? Run { get; private set; }

    public LevelVerifier Verifier { get; } = new();

    public EditorSession() => Verifier.Finished += Verified;

    /// <summary>VERIFY is on: the verdict follows every change of the level.</summary>
    public bool Verifying { get; set; }

    /// <summary>Seconds of unsaved work since the last autosave.</summary>
    public float SinceAutosave { get; set; }

    /// <summary>Where files dropped on the window before the editor was open wait (the start screen imports them too).</summary>
    public string? Highlight { get; set; }

    /// <summary>Chooses the shelf: the game's levels in authoring mode, else the player's in the data folder.</summary>
    public void Configure(string? gameLevels, IReadOnlyList<LevelData> shipped)
    {
        GameLevels = gameLevels;
        Shipped = shipped;
        Shelf = null;
        // Closing the window while editing: the work goes to the recovery file, and MY LEVELS brings it back.
        World.Current.ShuttingDown += KeepWork;
    }

    private void KeepWork()
    {
        if (Doc is { Dirty: true } && Shelf != null) Shelf.Autosave(Doc);
    }

    /// <summary>
    /// The game's level files in the source tree when the game runs from a checkout (authoring mode saves there,
    /// not into the copy beside the program), else the copy beside the program.
    /// </summary>
    public static string SourceLevels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var levels = Path.Combine(dir.FullName, "content", "levels");
            if (File.Exists(Path.Combine(dir.FullName, "Frostline.sln")) && Directory.Exists(levels)) return levels;
        }

        return LevelLibrary.DefaultFolder;
    }

    /// <summary>The shelf, made on first use; null without a data folder (nothing could be saved).</summary>
    public LevelShelf? ShelfOrNull()
    {
        if (Shelf != null) return Shelf;
        if (World.Current.DataFolder is not { } data) return null;
        Shelf = GameLevels != null
            ? new LevelShelf(GameLevels, Path.Combine(data, LevelShelf.SharedFolder))
            : LevelShelf.OfDataFolder(data);
        return Shelf;
    }

    /// <summary>From the start screen: the canvas of the game steps aside and the list of levels shows, with any work an autosave kept opened at once.</summary>
    public void Enter()
    {
        Run = null;
        EditorPlay.Active = false;
        if (ShelfOrNull() is { } shelf && Doc == null && shelf.FindRecovery() is { } found)
        {
            Edit(shelf.Recover(found));
            Status = $"Recovered unsaved work on \"{Doc!.Level.Name}\" ({found.File}) from the autosave";
            Log.Line(Status);
        }

        ShowGameCanvas(false);
        Scenes.LoadAsync(SceneIndex);
        Log.Line(GameLevels != null ? "Level editor: GAME LEVELS" : "Level editor: MY LEVELS");
    }

    /// <summary>Back to the start screen; unsaved work is saved first.</summary>
    public void Leave()
    {
        if (Doc != null) Close();
        Verifier.Cancel();
        Run = null;
        EditorPlay.Active = false;
        ShowGameCanvas(true);
        UIManager.Instance?.ShowCurrentLevel();
        LevelManager.Instance?.LoadCurrentLevel(SceneLoadMode.Replace);
    }

    /// <summary>Starts editing <paramref name="doc"/> with the view on its start.</summary>
    public void Edit(LevelDocument doc)
    {
        Doc = doc;
        ViewCentre = new Vector2(doc.Level.Start.X, doc.Level.Start.Z + 20);
        SinceAutosave = 0;
        Verifier.Cancel();
        Status = "";
        Log.Line($"Editing {doc.File}");
    }

    /// <summary>Saves the level if it changed and goes back to the list.</summary>
    public void Close()
    {
        if (Doc == null) return;
        if (Doc.Dirty) Save();
        Doc = null;
        Verifier.Cancel();
    }

    public bool Save()
    {
        if (Doc == null || ShelfOrNull() is not { } shelf)
        {
            Status = "Nothing can be saved: the game has no data folder";
            return false;
        }

        if (!shelf.Save(Doc, out var reason))
        {
            Status = $"Could not save {Doc.File}: {reason}";
            Log.Error(Status);
            return false;
        }

        SinceAutosave = 0;
        Status = $"Saved {Doc.File}";
        Log.Line(Status);
        return true;
    }

    /// <summary>Counts the time of unsaved work and keeps it in the recovery file every <see cref="AutosaveSeconds"/>.</summary>
    public void Tick(float realSeconds)
    {
        if (Doc is not { Dirty: true } || ShelfOrNull() is not { } shelf)
        {
            SinceAutosave = 0;
            return;
        }

        SinceAutosave += realSeconds;
        if (SinceAutosave < AutosaveSeconds) return;
        SinceAutosave = 0;
        shelf.Autosave(Doc);
    }

    /// <summary>Starts (or restarts) the verdict of the level as it is now.</summary>
    public void Verify()
    {
        if (Doc == null) return;
        Verifying = true;
        Verifier.Start(Doc.Level with { File = GhostKey(Doc.File) + ".json", Hash = Doc.Hash }, Doc.Hash);
    }

    /// <summary>
    /// A verdict came: when the autopilot won the level as it is, the level is marked (and saved with its mark
    /// if it was saved), and the autopilot's run becomes the level's ghost unless a better run is kept.
    /// </summary>
    private void Verified(string hash, Verdict verdict)
    {
        if (Doc == null || Doc.Hash != hash || !verdict.Winnable) return;
        var wasSaved = !Doc.Dirty;
        Doc.VerifiedHash = hash;
        if (wasSaved && ShelfOrNull() is { } shelf) shelf.Save(Doc, out _);
        if (verdict.Autopilot.Ghost is not { } run) return;
        var key = GhostKey(Doc.File);
        if (run.IsBetterThan(GhostStore.Load(key, hash))) GhostStore.Save(key, run);
    }

    /// <summary>Imports a level file from elsewhere onto the shelf; says how it went in the status line.</summary>
    public string? Import(string path)
    {
        if (ShelfOrNull() is not { } shelf)
        {
            Status = "Nothing can be imported: the game has no data folder";
            return null;
        }

        var file = shelf.Import(path, out var reason);
        Status = file != null ? $"Imported {Path.GetFileName(path)} as {file}" : $"Not imported: {reason}";
        if (file == null) Log.Error(Status);
        else Log.Line(Status);
        Highlight = file;
        return file;
    }

    /// <summary>
    /// Plays the level in the game scene: from its start (TEST), from the ground under the view's centre
    /// (TEST FROM HERE), or only shown as the game shows it. False with the reason in the status line when there
    /// is nothing to stand on there or the level cannot be played at all.
    /// </summary>
    public bool StartRun(RunKind kind, Vector2? here = null)
    {
        if (Doc == null) return false;
        var level = Doc.Level;
        if (Doc.Problems.Count > 0 && kind != RunKind.Look)
        {
            Status = "Fix the problems first: " + Doc.Problems[0].Text;
            return false;
        }

        var label = Language.Text("Editor.TestRun");
        switch (kind)
        {
            case RunKind.Test:
                level = level with { File = GhostKey(Doc.File) + ".json", Hash = Doc.Hash };
                break;
            case RunKind.TestFromHere:
                var at = here ?? ViewCentre;
                if (Ground(level, at.X, at.Y) is not { } y)
                {
                    Status = "No snow or platform under the view's centre to start from";
                    return false;
                }

                level = level with { Start = new Vector3(at.X, y, at.Y), File = "", Hash = "" };
                var problems = LevelChecks.Run(level);
                if (problems.Count > 0)
                {
                    Status = "Cannot start there: " + problems[0].Text;
                    return false;
                }

                label = Language.Text("Editor.TestFromHere");
                break;
            default:
                level = level with { File = "", Hash = "" };
                label = "";
                break;
        }

        Begin(new EditorRun(kind, level, label));
        Log.Line($"{kind switch { RunKind.Look => "GAME VIEW", RunKind.TestFromHere => "TEST FROM HERE", _ => "TEST" }} of {Doc.File}");
        return true;
    }

    /// <summary>PLAY from the list: the level as the game plays it, its best run kept as its ghost.</summary>
    public void Play(ShelfEntry entry)
    {
        if (entry.Level == null) return;
        var doc = new LevelDocument(entry.Level, entry.File);
        var label = entry.Level.Name.ToUpperInvariant();
        Begin(new EditorRun(RunKind.Play, entry.Level with { File = GhostKey(entry.File) + ".json", Hash = doc.Hash }, label.Length > 24 ? label[..24] : label));
    }

    private void Begin(EditorRun run)
    {
        Run = run;
        EditorPlay.Active = run.Kind != RunKind.Look;
        EditorPlay.Label = run.Label;
        EditorPlay.Next = EndRun;
        ShowGameCanvas(run.Kind != RunKind.Look);
        UIManager.Instance?.ShowCurrentLevel();
        LevelManager.Instance?.LoadCurrentLevel(SceneLoadMode.Replace);
    }

    /// <summary>Esc in a run: straight back to the editor (or the list) as it was.</summary>
    public void EndRun()
    {
        if (Run == null) return;
        Run = null;
        EditorPlay.Active = false;
        EditorPlay.Next = null;
        if (World.Current.FindFirst<PauseMenu>(includeInactive: true) is { IsPaused: true } pause) pause.Resume();
        Time.Scale = 1;
        if (UIManager.Instance is { } ui)
        {
            // The screens as a reload leaves them, for when the game's own levels are played again.
            ui.winPanel.TogglePanel(0, false);
            ui.losePanel.TogglePanel(0, false);
            ui.ingamePanel.TogglePanel(0, true);
            ui.mainMenuPanel.TogglePanel(0, true);
            ui.playButton.Interactable = true;
        }

        Tweens.CancelAll();
        ShowGameCanvas(false);
        Scenes.LoadAsync(SceneIndex);
        Log.Line("Back to the level editor");
    }

    /// <summary>The best-run key of a level of the shelf: the player's levels keep their ghosts apart from the game's.</summary>
    public string GhostKey(string file) => (GameLevels != null ? "" : "my-") + Path.GetFileNameWithoutExtension(file);

    /// <summary>The top of the highest snow or platform piece under (x, z), or null over water.</summary>
    public static float? Ground(LevelData level, float x, float z)
    {
        float? top = null;
        foreach (var p in level.Pieces)
        {
            if (p.Kind is not (PieceKind.Snow or PieceKind.Platform)) continue;
            if (z < p.Z || z > p.Z + p.Length || MathF.Abs(x - p.X) > p.Width / 2) continue;
            top = top is { } t ? MathF.Max(t, p.Y) : p.Y;
        }

        return top;
    }

    private static void ShowGameCanvas(bool shown)
    {
        if (UIManager.Instance is { IsAlive: true } ui && ui.SceneObject.ActiveSelf != shown) ui.SceneObject.SetActive(shown);
    }
}
