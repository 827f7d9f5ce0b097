using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>What a click on the top view does.</summary>
public enum EditorTool { Select, Place, Path }

/// <summary>
/// The editor in the game's window: the list of levels, or one level in a top view with the palette on the
/// left and the panel on the right. Every change goes through the session's document as a command; this
/// component keeps only what the pointer and the keys are doing right now.
/// </summary>
public sealed partial class EditorScreen : Component
{
    public Camera camera = null!;
    public Mesh levelMesh = null!;
    public Mesh marksMesh = null!;

    private EditorSession session = null!;
    private Canvas canvas = null!;
    private int drawnVersion = -1;
    private string drawnMarks = "";

    public EditorTool Tool { get; private set; } = EditorTool.Select;

    /// <summary>What the place tool puts down: a palette entry's name.</summary>
    public string? Placing { get; private set; }

    /// <summary>The bot whose path the path tool extends.</summary>
    public int PathBot { get; private set; } = -1;

    protected override void OnCreated()
    {
        session = EditorSession.Current;
        canvas = Get<Canvas>()!;
        BuildPanel();
        BuildList();
        if (session.Doc != null) FitIfFar();
    }

    protected override void OnFrame()
    {
        session.Tick(Time.RealDelta);
        canvas.Layout();
        var dropped = Editing.Dropped;
        for (var i = 0; i < dropped.Count; i++) Dropped(dropped[i]);

        var listing = session.Listing;
        EditorUi.Show(listRoot, listing);
        EditorUi.Show(panelRoot, !listing);
        EditorUi.Show(toolbarRoot, !listing);
        if (listing)
        {
            levelMesh.Clear();
            marksMesh.Clear();
            drawnVersion = -1;
            drawnMarks = "";
            RefreshList();
            PlaceCamera();
            return;
        }

        var doc = session.Doc!;
        if (!Typing) Keys(doc);
        else TypingKeys(doc);
        if (session.Doc == null || session.Run != null) return;
        Pointer(doc);
        FollowVerification(doc);
        PlaceCamera();
        Draw(doc);
        RefreshPanel(doc);
    }

    /// <summary>A file dropped onto the window comes onto the shelf, checked like any level file.</summary>
    private void Dropped(string path)
    {
        session.Import(path);
        listVersion++;
    }

    private void Keys(LevelDocument doc)
    {
        var shift = Editing.IsDown(EditKey.Shift);
        if (Editing.Chord(EditKey.Z)) Act(shift ? doc.Redo() : doc.Undo(), shift ? "Redo" : "Undo");
        else if (Editing.Chord(EditKey.Y)) Act(doc.Redo(), "Redo");
        else if (Editing.Chord(EditKey.C)) session.Status = Language.Format("Editor.Status.Copied", Language.Number(doc.Copy()));
        else if (Editing.Chord(EditKey.X))
        {
            var n = doc.Copy();
            if (doc.Do(new Delete(doc.Selection))) session.Status = Language.Format("Editor.Status.Cut", Language.Number(n));
        }
        else if (Editing.Chord(EditKey.V)) Command(doc, () => doc.PasteAt(To3(SnapPoint(PointerGround()))));
        else if (Editing.Chord(EditKey.D))
        {
            // Duplicate: a copy a grid step further on.
            if (doc.Copy() > 0) Command(doc, () => doc.PasteAt(doc.Clipboard[0].Anchor + new Vector3(0, 0, 1)));
        }
        else if (Editing.Chord(EditKey.S)) session.Save();
        else if (Editing.IsDown(EditKey.Ctrl))
        {
            // Other chords are not shortcuts of their own.
        }
        else if (Editing.Pressed(EditKey.Delete) || Editing.Pressed(EditKey.Backspace)) Command(doc, () => doc.Do(new Delete(doc.Selection)));
        else if (Editing.Pressed(EditKey.Escape)) Escape(doc);
        else if (Editing.Pressed(EditKey.Enter) && Tool == EditorTool.Path) UseTool(EditorTool.Select);
        else if (Editing.Pressed(EditKey.G)) ToggleSnap();
        else if (Editing.Pressed(EditKey.T)) StartRun(shift ? RunKind.TestFromHere : RunKind.Test);
        else if (Editing.Pressed(EditKey.Tab)) StartRun(RunKind.Look);
        else if (Editing.Pressed(EditKey.Home)) Fit(doc.Level);
        else if (Editing.Pressed(EditKey.F)) FrameSelection(doc);
        else if (Nudge(shift) is { } by) Command(doc, () => doc.Do(new Move(doc.Selection, by)));

        PanKeys();
    }

    /// <summary>The arrow keys move the selection a grid step (a tenth of a unit with Shift or without the grid).</summary>
    private Vector3? Nudge(bool fine)
    {
        var step = fine || !session.Snap ? 0.1f : EditorSession.Grid;
        var by = Vector3.Zero;
        if (Editing.Pressed(EditKey.Left)) by.X -= step;
        if (Editing.Pressed(EditKey.Right)) by.X += step;
        if (Editing.Pressed(EditKey.Up)) by.Z += step;
        if (Editing.Pressed(EditKey.Down)) by.Z -= step;
        return by == Vector3.Zero ? null : by;
    }

    private void Escape(LevelDocument doc)
    {
        if (Tool != EditorTool.Select) UseTool(EditorTool.Select);
        else if (doc.Selection.Count > 0) doc.Selection = [];
    }

    private void Act(bool done, string what) => session.Status = done
        ? Language.Format("Editor.Status." + what, session.Doc?.UndoName ?? session.Doc?.RedoName ?? "").TrimEnd(' ', ':')
        : Language.Text("Editor.Status.Nothing" + what);

    /// <summary>Runs a command and puts its refusal, if any, in the status line.</summary>
    private void Command(LevelDocument doc, Func<bool> run)
    {
        if (!run() && doc.Refusal != null) session.Status = Capital(doc.Refusal);
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public void UseTool(EditorTool tool, string? placing = null, int bot = -1)
    {
        if (Tool == EditorTool.Path && tool != EditorTool.Path) session.Status = Language.Text("Editor.Status.PathDone");
        Tool = tool;
        Placing = tool == EditorTool.Place ? placing : null;
        PathBot = tool == EditorTool.Path ? bot : -1;
        if (tool == EditorTool.Path) session.Status = Language.Text("Editor.Status.AddPoints");
        else if (tool == EditorTool.Place) session.Status = Language.Format("Editor.Status.Place", Language.Text("Editor.Thing." + placing));
    }

    private void ToggleSnap()
    {
        session.Snap = !session.Snap;
        session.Status = session.Snap ? Language.Format("Editor.Status.SnapOn", Language.Decimal(EditorSession.Grid, 1)) : Language.Text("Editor.Status.SnapOff");
    }

    private void StartRun(RunKind kind)
    {
        if (session.Doc is not { } doc) return;
        if (doc.Dirty && kind == RunKind.Test) session.Save();
        session.StartRun(kind, ViewCentreGround());
    }

    private void FollowVerification(LevelDocument doc)
    {
        if (!session.Verifying) return;
        // The verdict follows the level: a change starts the trials again on the level as it is now, once the
        // change has rested a moment (a drag is many changes).
        var hash = doc.Hash;
        if (hash != followed)
        {
            followed = hash;
            sinceChange = 0;
        }

        sinceChange += Time.RealDelta;
        if (session.Verifier.ResultFor(hash) != null || session.Verifier.Working == hash) return;
        if (doc.Problems.Count > 0)
        {
            session.Verifier.Cancel();
            return;
        }

        if (sinceChange >= 0.4f) session.Verify();
    }

    private string followed = "";
    private float sinceChange;
}
