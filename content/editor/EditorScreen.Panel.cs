/*
 * Builds the side panel and the palette strip, and RefreshPanel copies the document's state into
 * them. BuildPanel, which also calls BuildToolbar, must run first, since the refresh writes to the
 * labels and buttons it makes. Selection and Verdict keep what they put on show in shownFields,
 * shownPick and shownLosses, and the handlers of the field and loss rows look up their row number
 * there. Typing goes from BeginTyping, which fills typed, through TypingKeys, which changes it, to
 * EndTyping, which applies or drops it. Edits made here reach the level as commands given to
 * doc.Do.
 */
using System.Globalization;
using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>The palette on the left and the panel on the right: actions, the selection's numbers, the problems, VERIFY.</summary>
public sealed partial class EditorScreen
{
    /// <summary>
    /// The rows are built beforehand and hidden when not needed, so an eleventh field would have no
    /// row to appear in. The bot buttons are placed right below the tenth.
    /// </summary>
    private const int FieldRows = 10;
    private const int ProblemRows = 3;
    /// <summary>
    /// Three lines at steps of 17 from 214 end at 264, right above the status line at 267; another
    /// one would run into it.
    /// </summary>
    private const int LossRows = 3;

    /// <summary>Height of the panel's foot: the problems, VERIFY and the status line.</summary>
    private const float Foot = 305;

    private SceneObject panelRoot = null!;
    private SceneObject toolbarRoot = null!;
    private TextLabel nameLabel = null!;
    private TextLabel stateLabel = null!;
    private Button undoButton = null!;
    private Button redoButton = null!;
    private Button shareButton = null!;
    private Image verifyBack = null!;
    private TextLabel selectionTitle = null!;
    private readonly List<FieldRow> fieldRows = [];
    private SceneObject pathButtons = null!;
    private readonly List<(SceneObject Row, TextLabel Text)> problemRows = [];
    private TextLabel problemsTitle = null!;
    private Image progressBack = null!;
    private Image progressFill = null!;
    private TextLabel verdictLine = null!;
    private TextLabel difficultyLine = null!;
    private TextLabel warningLine = null!;
    private readonly List<(SceneObject Row, TextLabel Text)> lossRows = [];
    private TextLabel statusLine = null!;
    private readonly List<(string Name, Image Back)> paletteButtons = [];
    private Image selectButton = null!;
    private TextLabel snapCaption = null!;
    /// <summary>
    /// What the field rows stand for now. Selection sets it together with shownPick, and StepField
    /// and BeginTyping read the pair, so that a click acts on the thing whose numbers are on show.
    /// </summary>
    private IReadOnlyList<Field> shownFields = [];
    private Pick shownPick;
    /// <summary>
    /// Kept so that LossClicked finds the place belonging to the line that was clicked.
    /// </summary>
    private IReadOnlyList<LossSpot> shownLosses = [];

    /// <summary>The field being typed into ("" for the level's name), or null.</summary>
    private string? typing;
    /// <summary>
    /// The raw text while typing. It is not parsed before EndTyping, so an unfinished number such
    /// as "-" may stand here.
    /// </summary>
    private string typed = "";

    private bool Typing => typing != null;

    private sealed record FieldRow(SceneObject Row, TextLabel Name, TextLabel Value, Image ValueBack);

    private void BuildPanel()
    {
        var root = SceneObject;
        panelRoot = new SceneObject("EditorPanel", root) { Layer = UiKit.UiLayer };
        panelRoot.Add<UiRect>(r =>
        {
            // Anchored along the right edge over the full height, so the height follows the window
            // while the width stays fixed. The offset of half the width brings the panel inside
            // the window.
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.SizeDelta = new Vector2(EditorScene.PanelWidth, 0);
            r.AnchoredPosition = new Vector2(-EditorScene.PanelWidth / 2, 0);
        });
        EditorUi.Fill(panelRoot, EditorUi.PanelColour);

        // The level's name is a button with a clear background; the empty string tells BeginTyping
        // that the name is meant and not a field.
        var name = EditorUi.Button(panelRoot, "LevelName", 6, 6, 288, 28, "", 20, () => BeginTyping(""), new Color(0, 0, 0, 0));
        nameLabel = name.Caption;
        nameLabel.Alignment = TextAlign.Left;
        stateLabel = EditorUi.Label(panelRoot, "LevelState", 10, 34, 284, 16, "", 12, EditorUi.Dim);

        float x = 10, w = 66, gap = 4;
        EditorUi.Button(panelRoot, "Back", x, 54, w, 26, new TextKey("Editor.Panel.Back"), 13, Back);
        EditorUi.Button(panelRoot, "Save", x + (w + gap), 54, w, 26, new TextKey("Editor.Panel.Save"), 13, () => session.Save());
        undoButton = EditorUi.Button(panelRoot, "Undo", x + (2 * (w + gap)), 54, w, 26, new TextKey("Editor.Panel.Undo"), 13, () => Act(session.Doc?.Undo() ?? false, "Undo")).Button;
        redoButton = EditorUi.Button(panelRoot, "Redo", x + (3 * (w + gap)), 54, w, 26, new TextKey("Editor.Panel.Redo"), 13, () => Act(session.Doc?.Redo() ?? false, "Redo")).Button;
        EditorUi.Button(panelRoot, "Test", x, 84, w, 26, new TextKey("Editor.Panel.Test"), 13, () => StartRun(RunKind.Test), new Color(0.2f, 0.62f, 0.35f));
        EditorUi.Button(panelRoot, "Look", x + (w + gap), 84, w, 26, new TextKey("Editor.Panel.View"), 13, () => StartRun(RunKind.Look));
        verifyBack = EditorUi.Button(panelRoot, "Verify", x + (2 * (w + gap)), 84, w, 26, new TextKey("Editor.Panel.Verify"), 13, () => session.Verify()).Back;
        shareButton = EditorUi.Button(panelRoot, "Share", x + (3 * (w + gap)), 84, w, 26, new TextKey("Editor.Panel.Share"), 13, Share).Button;

        selectionTitle = EditorUi.Label(panelRoot, "SelectionTitle", 10, 118, 284, 20, "", 14, EditorUi.Text, TextAlign.Left, wrap: true);
        for (var i = 0; i < FieldRows; i++)
        {
            var row = EditorUi.Box("Field" + i, panelRoot, 0, 142 + (i * 18), 300, 17);
            var label = EditorUi.Label(row, "Name", 10, 0, 92, 17, "", 12, EditorUi.Dim);
            var index = i;
            // The field is looked up at the click and not while building, because shownFields
            // changes with the selection. Selection hides the rows that have no field.
            var value = EditorUi.Button(row, "Value", 104, 0, 104, 17, "", 12, () => BeginTyping(shownFields[index].Name), new Color(0.12f, 0.22f, 0.4f));
            EditorUi.Button(row, "Less", 212, 0, 38, 17, "-", 14, () => StepField(index, -1));
            EditorUi.Button(row, "More", 254, 0, 38, 17, "+", 14, () => StepField(index, 1));
            fieldRows.Add(new FieldRow(row, label, value.Caption, value.Back));
        }

        pathButtons = EditorUi.Box("BotButtons", panelRoot, 0, 142 + (FieldRows * 18) + 4, 300, 24);
        // Selection shows these buttons for a single selected bot, so the first pick is that bot.
        // Without a document the index passed is -1.
        EditorUi.Button(pathButtons, "AddPoints", 10, 0, 136, 22, new TextKey("Editor.Panel.AddPoints"), 12, () => UseTool(EditorTool.Path, bot: session.Doc?.Selection.FirstOrDefault().Index ?? -1));
        EditorUi.Button(pathButtons, "Colour", 154, 0, 136, 22, new TextKey("Editor.Panel.Colour"), 12, NextColour);

        // The problems, VERIFY and the status line sit at the panel's foot, whatever the window's height.
        var foot = new SceneObject("PanelFoot", panelRoot) { Layer = UiKit.UiLayer };
        foot.Add<UiRect>(r =>
        {
            // Anchored to the panel's lower left corner. The rows inside count from the foot's own
            // top, so the last of them, the status line ending at 303, has to fit within Foot.
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.SizeDelta = new Vector2(300, Foot);
            r.AnchoredPosition = new Vector2(150, Foot / 2);
        });
        problemsTitle = EditorUi.Label(foot, "ProblemsTitle", 10, 0, 284, 16, "", 13, EditorUi.Text);
        for (var i = 0; i < ProblemRows; i++)
        {
            var index = i;
            var b = EditorUi.Button(foot, "Problem" + i, 6, 18 + (i * 38), 288, 36, "", 11, () => ProblemClicked(index), new Color(0.35f, 0.1f, 0.14f));
            b.Caption.Wrap = true;
            b.Caption.Alignment = TextAlign.Left;
            b.Caption.Color = new Color(1f, 0.85f, 0.85f);
            problemRows.Add((b.Button.SceneObject, b.Caption));
        }

        EditorUi.Label(foot, "VerifyTitle", 10, 135, 70, 16, new TextKey("Editor.Panel.Verify"), 13, EditorUi.Text);
        var bar = EditorUi.Box("Progress", foot, 84, 138, 206, 10);
        progressBack = EditorUi.Fill(bar, new Color(0.15f, 0.22f, 0.38f), 5);
        // Built at full width; Verdict sets FillAmount to show how much is done.
        progressFill = EditorUi.Fill(EditorUi.Box("Fill", bar, 0, 0, 206, 10), EditorUi.Good, 5);
        verdictLine = EditorUi.Label(foot, "Verdict", 10, 153, 284, 30, "", 12, EditorUi.Text, TextAlign.TopLeft, wrap: true);
        difficultyLine = EditorUi.Label(foot, "Difficulty", 10, 183, 284, 15, "", 12, EditorUi.Text);
        warningLine = EditorUi.Label(foot, "Warning", 10, 198, 284, 15, "", 12, EditorUi.Warn);
        for (var i = 0; i < LossRows; i++)
        {
            var index = i;
            var b = EditorUi.Button(foot, "Loss" + i, 6, 214 + (i * 17), 288, 16, "", 11, () => LossClicked(index), new Color(0.12f, 0.2f, 0.36f));
            b.Caption.Alignment = TextAlign.Left;
            lossRows.Add((b.Button.SceneObject, b.Caption));
        }

        statusLine = EditorUi.Label(foot, "Status", 10, 267, 284, 36, "", 12, EditorUi.Warn, TextAlign.TopLeft, wrap: true);

        BuildToolbar(root);
    }

    private void BuildToolbar(SceneObject root)
    {
        toolbarRoot = new SceneObject("EditorPalette", root) { Layer = UiKit.UiLayer };
        toolbarRoot.Add<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(0, 1);
            r.SizeDelta = new Vector2(EditorScene.ToolbarWidth, 0);
            r.AnchoredPosition = new Vector2(EditorScene.ToolbarWidth / 2, 0);
        });
        EditorUi.Fill(toolbarRoot, EditorUi.PanelColour);
        EditorUi.Label(toolbarRoot, "PlaceTitle", 0, 6, EditorScene.ToolbarWidth, 18, new TextKey("Editor.Panel.Place"), 13, EditorUi.Dim, TextAlign.Center);
        selectButton = EditorUi.Button(toolbarRoot, "Select", 6, 26, 74, 28, new TextKey("Editor.Panel.Select"), 11, () => UseTool(EditorTool.Select)).Back;
        // Each entry moves y down by 32. The palette's eleven entries bring it from 60 to 412, so
        // Snap lands at 422 and Fit at 454, and both move down by themselves when an entry is
        // added.
        var y = 60f;
        foreach (var entry in EditorPalette.Entries)
        {
            var e = entry;
            // The caption comes from the language texts under the entry's Name, not from its
            // Label, so a new palette entry needs a text there too. The same Name is what
            // RefreshPanel compares with Placing to light the button.
            var b = EditorUi.Button(toolbarRoot, "Palette_" + e.Name, 6, y, 74, 28, new TextKey("Editor.Palette." + e.Name), 11, () => UseTool(EditorTool.Place, e.Name));
            paletteButtons.Add((e.Name, b.Back));
            y += 32;
        }

        snapCaption = EditorUi.Button(toolbarRoot, "Snap", 6, y + 10, 74, 28, "", 11, ToggleSnap, new Color(0.16f, 0.26f, 0.45f)).Caption;
        EditorUi.Button(toolbarRoot, "Fit", 6, y + 42, 74, 28, new TextKey("Editor.Panel.Fit"), 11, () =>
        {
            if (session.Doc is { } doc) Fit(doc.Level);
        }, new Color(0.16f, 0.26f, 0.45f));
    }

    private void RefreshPanel(LevelDocument doc)
    {
        // The upright bar stands for the caret. Until EndTyping commits, the document keeps its
        // old name and only this label shows the new one.
        EditorUi.Show(nameLabel, typing == "" ? typed + "|" : doc.Level.Name);
        var saved = Language.Text(doc.Dirty ? "Editor.Panel.Unsaved" : "Editor.Panel.Saved");
        var state = Language.Format("Editor.Panel.State", doc.File, doc.Verified ? Language.Format("Editor.Panel.VerifiedToo", saved) : saved, Language.Number(doc.UndoSteps));
        EditorUi.Show(stateLabel, state);
        undoButton.Interactable = doc.CanUndo;
        redoButton.Interactable = doc.CanRedo;
        // Sharing is open only while the document counts as verified.
        shareButton.Interactable = doc.Verified;
        verifyBack.Color = session.Verifying ? EditorUi.ButtonActive : EditorUi.ButtonColour;
        selectButton.Color = Tool == EditorTool.Select ? EditorUi.ButtonActive : EditorUi.ButtonColour;
        foreach (var (name, back) in paletteButtons)
        {
            back.Color = Tool == EditorTool.Place && Placing == name ? EditorUi.ButtonActive : EditorUi.ButtonColour;
        }

        EditorUi.Show(snapCaption, session.Snap ? Language.Format("Editor.Panel.SnapOn", Language.Decimal(EditorSession.Grid, 1)) : Language.Text("Editor.Panel.SnapOff"));

        Selection(doc);
        Problems(doc);
        Verdict(doc);
        EditorUi.Show(statusLine, session.Status);
    }

    private void Selection(LevelDocument doc)
    {
        // Numbers are shown for exactly one selected thing. With none or several, shownFields is
        // empty, all field rows are hidden and shownPick is a mere default.
        var one = doc.Selection.Count == 1 ? doc.Selection[0] : (Pick?)null;
        shownFields = one is { } pick ? LevelFields.Of(doc.Level, pick) : [];
        shownPick = one ?? default;
        var title = doc.Selection.Count switch
        {
            0 => Language.Text(Tool == EditorTool.Path ? "Editor.Panel.DrawingPath" : "Editor.Panel.NothingSelected"),
            1 => LevelShape.Describe(doc.Level, doc.Selection[0]).ToUpperInvariant(),
            _ => Language.Format("Editor.Panel.ManySelected", Language.Number(doc.Selection.Count)),
        };
        EditorUi.Show(selectionTitle, title);
        for (var i = 0; i < fieldRows.Count; i++)
        {
            var row = fieldRows[i];
            var shown = i < shownFields.Count;
            EditorUi.Show(row.Row, shown);
            if (!shown) continue;
            var f = shownFields[i];
            EditorUi.Show(row.Name, FieldName(f.Name));
            // A field being typed into shows the raw text; the others show the level's present
            // value, so they follow undo and dragging without further work.
            var value = typing == f.Name ? typed + "|" : Number(f.Get(doc.Level, shownPick));
            EditorUi.Show(row.Value, value);
            row.ValueBack.Color = typing == f.Name ? new Color(0.3f, 0.42f, 0.7f) : new Color(0.12f, 0.22f, 0.4f);
        }

        EditorUi.Show(pathButtons, one is { Part: Part.Bot });
    }

    private void Problems(LevelDocument doc)
    {
        var lines = doc.Problems;
        // Both numbers are passed in either plural case. Five problems take the text for a cut
        // list, with 5 and 3; two or three take the plain one.
        EditorUi.Show(problemsTitle, lines.Count == 0 ? Language.Text("Editor.Panel.NoProblems") : lines.Count == 1 ? Language.Text("Editor.Panel.OneProblem")
            : Language.Format(lines.Count > ProblemRows ? "Editor.Panel.ProblemsFirst" : "Editor.Panel.Problems", Language.Number(lines.Count), Language.Number(ProblemRows)));
        problemsTitle.Color = lines.Count == 0 ? EditorUi.Good : EditorUi.Bad;
        for (var i = 0; i < problemRows.Count; i++)
        {
            var shown = i < lines.Count;
            EditorUi.Show(problemRows[i].Row, shown);
            // Row i shows problem i, and ProblemClicked relies on that order.
            if (shown) EditorUi.Show(problemRows[i].Text, lines[i].Text);
        }
    }

    private void Verdict(LevelDocument doc)
    {
        var verifier = session.Verifier;
        // Asked for by the document's hash, so a result found for other contents is not taken for
        // this level's verdict.
        var verdict = session.Verifying ? verifier.ResultFor(doc.Hash) : null;
        // The bar is there only while an answer is being worked out: not when the verifier stands
        // still, and not once there is a verdict.
        var running = session.Verifying && verdict == null && verifier.Running;
        EditorUi.Show(progressBack.SceneObject, running);
        progressFill.FillAmount = verifier.Progress;
        shownLosses = verdict?.Losses(doc.Level) ?? [];
        string line, difficulty = "", warning = "";
        // The order of the cases matters: VERIFY being off comes first, then open problems, which
        // hold back the verdict's words even if there is a verdict, then the progress. A Progress
        // of 0.426 is shown as 43.
        if (!session.Verifying) line = Language.Text("Editor.Verify.Idle");
        else if (doc.Problems.Count > 0) line = Language.Text("Editor.Verify.Waiting");
        else if (verdict == null) line = Language.Format("Editor.Verify.Trying", Language.Number((long)MathF.Round(verifier.Progress * 100)));
        else
        {
            line = VerdictWords.Winnable(verdict);
            difficulty = Language.Format(shownLosses.Count > 0 ? "Editor.Verify.DifficultyLosses" : "Editor.Verify.Difficulty", VerdictWords.Difficulty(verdict));
            // A warning takes this line. Without one, a verified document gets the word that it
            // can be shared, and an unverified one leaves the line empty. The colour set below
            // follows the same split.
            warning = VerdictWords.Warning(verdict) ?? (doc.Verified ? Language.Text("Editor.Verify.Shareable") : "");
        }

        EditorUi.Show(verdictLine, line);
        verdictLine.Color = verdict is { Winnable: false } ? EditorUi.Bad : EditorUi.Text;
        EditorUi.Show(difficultyLine, difficulty);
        EditorUi.Show(warningLine, warning);
        warningLine.Color = verdict?.Warning != null ? EditorUi.Warn : EditorUi.Good;
        for (var i = 0; i < lossRows.Count; i++)
        {
            var shown = i < shownLosses.Count;
            EditorUi.Show(lossRows[i].Row, shown);
            if (shown) EditorUi.Show(lossRows[i].Text, Language.Format(shownLosses[i].Runs == 1 ? "Editor.Verify.LossOne" : "Editor.Verify.Loss", shownLosses[i].Place, Language.Number(shownLosses[i].Runs)));
        }
    }

    private void ProblemClicked(int index)
    {
        // The problems may have become fewer since the row was filled, hence the check of the
        // index. A problem without a place has nothing to look at, so the click does nothing.
        if (session.Doc is not { } doc || index >= doc.Problems.Count) return;
        var problem = doc.Problems[index];
        if (problem.At is not { } at) return;
        // Replaces the whole selection, so the panel goes on to show the numbers of the thing at
        // fault.
        doc.Selection = [at];
        LookAt(EditorDrawing.Flat(LevelShape.Where(doc.Level, at)));
    }

    private void LossClicked(int index)
    {
        if (index < shownLosses.Count) LookAt(EditorDrawing.Flat(shownLosses[index].At));
    }

    private void Back()
    {
        // Has to come before Close, because EndTyping writes the typed value into session.Doc.
        if (Typing) EndTyping(commit: true);
        UseTool(EditorTool.Select);
        session.Close();
        // The level may have been saved or renamed since the list was read, so the next
        // RefreshList reads the shelf again.
        listVersion++;
    }

    private void Share()
    {
        if (session.Doc is not { } doc || session.ShelfOrNull() is not { } shelf) return;
        // A null path means that nothing was exported; reason then holds the words for the status
        // line.
        var path = shelf.Export(doc, out var reason);
        session.Status = path != null ? Language.Format("Editor.Status.Shared", path) : reason;
        if (path != null) Log.Line($"Shared level \"{doc.Level.Name}\" as {path}");
    }

    private void NextColour()
    {
        if (session.Doc is not { } doc || doc.Selection.FirstOrDefault() is not { Part: Part.Bot } pick) return;
        var now = doc.Level.Bots[pick.Index].Colour;
        // Walks the eight colours up to the present one and takes the one after it: colour 2 gives
        // 3. After colour 7, or with a colour that is not among them, nothing is left and the walk
        // starts again at 0. The 8 has to keep up with the palette's BotColours, or added colours
        // are never reached.
        var next = Enumerable.Range(0, 8).Select(EditorPalette.BotColour).SkipWhile(c => c != now).Skip(1).DefaultIfEmpty(EditorPalette.BotColour(0)).First();
        doc.Do(new Recolour(pick.Index, next));
    }

    /// <summary>One step of the − and + buttons: a grid step for places and sizes, one for counts, finer for times and speeds.</summary>
    private void StepField(int index, int sign)
    {
        if (session.Doc is not { } doc || index >= shownFields.Count) return;
        var f = shownFields[index];
        // Whole numbers are tested first and move by 1. An obstacle's speed moves by 10 and any
        // other speed by 0.1, so the name alone does not settle the step; what is neither time nor
        // speed moves by the grid.
        var step = f.Whole ? 1 : f.Name == "speed" && shownPick.Part == Part.Obstacle ? 10 : f.Name is "time" or "speed" ? 0.1f : EditorSession.Grid;
        // Counts from the level's exact value, not from the rounded one on show. With a step of
        // 0.1, a time of 2 becomes 1.9 on a press of the minus button.
        Command(doc, () => doc.Do(new SetNumber(shownPick, f.Name, f.Get(doc.Level, shownPick) + (sign * step))));
    }

    /// <summary>
    /// Starts from the present value as text, so it can be corrected and not just replaced. A name
    /// that LevelFields does not know for the shown thing starts empty.
    /// </summary>
    private void BeginTyping(string field)
    {
        if (session.Doc is not { } doc) return;
        typing = field;
        typed = field == "" ? doc.Level.Name : LevelFields.Named(doc.Level, shownPick, field) is { } f ? Number(f.Get(doc.Level, shownPick)) : "";
    }

    private void TypingKeys(LevelDocument doc)
    {
        foreach (var c in Editing.Typed)
        {
            // A name takes anything but control characters. A number takes digits, point and minus
            // in any order, so "1-2" can be typed and is turned down later by EndTyping; a comma
            // is dropped here.
            if (typing == "" ? !char.IsControl(c) : char.IsAsciiDigit(c) || c is '.' or '-') typed += c;
        }

        if (Editing.Pressed(EditKey.Backspace) && typed.Length > 0) typed = typed[..^1];
        // At most one ending happens per call: Enter commits, Escape drops the text, and a press
        // on the map commits, so that clicking away does not lose what was typed.
        if (Editing.Pressed(EditKey.Enter)) EndTyping(commit: true);
        else if (Editing.Pressed(EditKey.Escape)) EndTyping(commit: false);
        else if (Engine.Pointer.WentDown && OverView(Engine.Pointer.Position)) EndTyping(commit: true);
        _ = doc;
    }

    private void EndTyping(bool commit)
    {
        var field = typing;
        // Cleared first, so typing is over whatever happens next: a dropped text, a closed
        // document or a number that cannot be read. The copy in field still says what was being
        // edited.
        typing = null;
        if (!commit || field == null || session.Doc is not { } doc) return;
        if (field == "")
        {
            Command(doc, () => doc.Do(new Rename(typed)));
            return;
        }

        // Read with the invariant culture, so the point is the decimal sign in every language.
        // "-2.5" is applied; "", "-" or "1.2.3" leave the level as it is and put a message in the
        // status line.
        if (float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) Command(doc, () => doc.Do(new SetNumber(shownPick, field, v)));
        else session.Status = Language.Format("Editor.Status.NotANumber", typed);
    }

    /// <summary>
    /// At most three decimals and no trailing zeros: 7 gives "7", 2.50 gives "2.5" and 0.12345
    /// gives "0.123". The invariant point matches what TypingKeys lets through and EndTyping
    /// parses.
    /// </summary>
    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // A field's name as the panel shows it: the level file's own name ("length", "player end x") in the active language.
    private static string FieldName(string name)
    {
        var words = name.Split(' ');
        var last = words[^1];
        var head = string.Join(" ", words[..^1]);
        // A last word of one letter is taken as an axis and left out of the key, so one text
        // serves all axes: "player end x" looks up "Editor.Field.player end" and gets " x" back at
        // the end. "length" has no head and is looked up whole.
        var key = "Editor.Field." + (head.Length > 0 && last.Length == 1 ? head : name);
        var text = Language.Text(key);
        // Getting the key itself back is taken to mean that there is no text for it, and the
        // file's own name is shown instead.
        if (text == key) return name;
        return head.Length > 0 && last.Length == 1 ? text + " " + last : text;
    }
}
