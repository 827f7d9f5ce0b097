/*
 * Shows the levels on the shelf and acts on the one whose button is pressed. BuildList makes a
 * fixed set of rows and must run before RefreshList, which reads the keys, scrolls and fills the
 * rows from entries, starting at firstRow. The button handlers know a row number, and EntryAt
 * turns it into a level at the moment of the click. Handlers that change files raise listVersion,
 * and the next RefreshList reads the shelf again. The highlight and the status line are kept in
 * the session.
 */
using System.Globalization;
using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>MY LEVELS: the player's levels with EDIT, PLAY and DELETE (which asks first), NEW, and a copy of any shipped level to start from.</summary>
public sealed partial class EditorScreen
{
    /// <summary>
    /// The rows are refilled while scrolling, so a longer list needs no more of them. Eight rows at
    /// steps of 44 from 76 end at 424, just above the copy title at 432; a ninth would cover it.
    /// </summary>
    private const int ListRows = 8;
    private const float ListWidth = 600;

    private SceneObject listRoot = null!;
    private TextLabel listTitle = null!;
    private TextLabel listNote = null!;
    private TextLabel listStatus = null!;
    private readonly List<ListRow> rows = [];
    private IReadOnlyList<ShelfEntry> entries = [];
    /// <summary>
    /// Raised when the shelf may have changed. RefreshList compares it with shownListVersion, so
    /// the shelf is listed on a change and not at each refresh; the -1 there makes the first
    /// refresh read it.
    /// </summary>
    private int listVersion;
    private int shownListVersion = -1;
    /// <summary>
    /// Index in entries of the level in the top row. Keys and wheel may push it out of range for a
    /// moment; RefreshList clamps it before it fills the rows.
    /// </summary>
    private int firstRow;

    /// <summary>The file whose DELETE was pressed once: the row asks before anything goes.</summary>
    private string? confirming;

    /// <summary>
    /// Normal and Confirm lie on the same spot of the row, and RefreshList shows one of them at a
    /// time.
    /// </summary>
    private sealed record ListRow(SceneObject Row, TextLabel Name, TextLabel Detail, SceneObject Normal, SceneObject Confirm, Image Back);

    public IReadOnlyList<ShelfEntry> Entries => entries;

    /// <summary>Reads the shelf again (after files changed behind the screen's back).</summary>
    public void Refresh() => listVersion++;

    private void BuildList()
    {
        listRoot = new SceneObject("MyLevels", SceneObject) { Layer = UiKit.UiLayer };
        listRoot.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 1);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(ListWidth, 620);
            r.AnchoredPosition = new Vector2(0, -320);
        });
        EditorUi.Fill(listRoot, EditorUi.PanelColour, 16);
        listTitle = EditorUi.Label(listRoot, "Title", 20, 12, 360, 40, new TextKey("Editor.List.MyLevels"), 32, EditorUi.Text);
        listNote = EditorUi.Label(listRoot, "Note", 20, 50, 560, 18, "", 12, EditorUi.Dim);
        EditorUi.Button(listRoot, "New", 392, 16, 96, 32, new TextKey("Editor.List.New"), 15, NewLevel, new Color(0.2f, 0.62f, 0.35f));
        EditorUi.Button(listRoot, "Back", 496, 16, 90, 32, new TextKey("Editor.List.Back"), 15, () => session.Leave());

        for (var i = 0; i < ListRows; i++)
        {
            // The handlers need their own copy: a for loop has one i for all its turns, so
            // handlers capturing i would all see 8 once the loop has ended.
            var index = i;
            var row = EditorUi.Box("Row" + i, listRoot, 12, 76 + (i * 44), ListWidth - 24, 40);
            var back = EditorUi.Fill(row, new Color(0.12f, 0.2f, 0.36f), 8);
            var name = EditorUi.Label(row, "Name", 12, 3, 330, 20, "", 16, EditorUi.Text);
            var detail = EditorUi.Label(row, "Detail", 12, 22, 330, 15, "", 11, EditorUi.Dim);
            var normal = EditorUi.Box("Buttons", row, 340, 6, 236, 28);
            EditorUi.Button(normal, "Edit", 0, 0, 72, 28, new TextKey("Editor.List.Edit"), 13, () => EditRow(index));
            EditorUi.Button(normal, "Play", 78, 0, 72, 28, new TextKey("Editor.List.Play"), 13, () => PlayRow(index), new Color(0.2f, 0.62f, 0.35f));
            EditorUi.Button(normal, "Delete", 156, 0, 76, 28, new TextKey("Editor.List.Delete"), 13, () => confirming = EntryAt(index)?.File, new Color(0.55f, 0.18f, 0.22f));
            var confirm = EditorUi.Box("Confirm", row, 340, 6, 236, 28);
            EditorUi.Label(confirm, "Sure", 0, 0, 96, 28, new TextKey("Editor.List.DeleteIt"), 12, EditorUi.Bad);
            EditorUi.Button(confirm, "Yes", 100, 0, 64, 28, new TextKey("Editor.List.Yes"), 13, () => DeleteRow(index), new Color(0.7f, 0.2f, 0.25f));
            EditorUi.Button(confirm, "No", 168, 0, 64, 28, new TextKey("Editor.List.No"), 13, () => confirming = null);
            rows.Add(new ListRow(row, name, detail, normal, confirm, back));
        }

        EditorUi.Label(listRoot, "CopyTitle", 20, 432, 560, 18, new TextKey("Editor.List.CopyTitle"), 13, EditorUi.Text);
        var shipped = session.Shipped;
        for (var i = 0; i < Math.Min(shipped.Count, 30); i++)
        {
            var index = i;
            EditorUi.Button(listRoot, "Copy" + (i + 1), 20 + (i % 10 * 56), 454 + (i / 10 * 32), 50, 28, (i + 1).ToString(CultureInfo.InvariantCulture), 13, () => CopyShipped(index));
        }

        EditorUi.Label(listRoot, "Hint", 20, 556, 560, 16, new TextKey("Editor.List.DropHint"), 12, EditorUi.Dim);
        listStatus = EditorUi.Label(listRoot, "Status", 20, 574, 560, 40, "", 12, EditorUi.Warn, TextAlign.TopLeft, wrap: true);
    }

    /// <summary>
    /// The level shown in a row, or null for a row past the end: with firstRow 0 and 5 entries, row
    /// 4 holds the last level and row 5 is null.
    /// </summary>
    private ShelfEntry? EntryAt(int row) => firstRow + row < entries.Count ? entries[firstRow + row] : null;

    private void RefreshList()
    {
        var shelf = session.ShelfOrNull();
        if (shownListVersion != listVersion)
        {
            shownListVersion = listVersion;
            entries = shelf?.List() ?? [];
            // Puts the highlighted level in the bottom row if it is further down than the first
            // eight: index 10 makes the top row 3, so 3 to 10 are shown. A highlight that is not
            // in the list leaves the scroll position alone.
            if (session.Highlight is { } file && entries.ToList().FindIndex(e => e.File == file) is var at && at >= 0) firstRow = Math.Max(0, at - ListRows + 1);
        }

        if (Editing.Wheel != 0) firstRow -= Math.Sign(Editing.Wheel);
        if (Editing.Pressed(EditKey.Down)) firstRow++;
        if (Editing.Pressed(EditKey.Up)) firstRow--;
        if (Editing.Pressed(EditKey.Escape)) confirming = null;
        if (Editing.Pressed(EditKey.Enter) && entries.Count > 0)
        {
            // Enter edits the level picked out, or the first.
            var at = Math.Max(0, entries.ToList().FindIndex(e => e.File == session.Highlight));
            // firstRow has to be set before EditRow, since EntryAt adds it. With 12 entries and
            // the level at 10, the top row stops at 4 and row 6 is edited, which maps back to 10.
            firstRow = Math.Clamp(at, 0, Math.Max(0, entries.Count - ListRows));
            EditRow(at - firstRow);
            return;
        }

        // A list shorter than the rows gets an upper bound of 0 and cannot scroll. This also pulls
        // the offset back after a deletion has shortened the list.
        firstRow = Math.Clamp(firstRow, 0, Math.Max(0, entries.Count - ListRows));

        EditorUi.Show(listTitle, Language.Text(session.GameLevels != null ? "Editor.List.GameLevels" : "Editor.List.MyLevels"));
        var where = shelf == null ? Language.Text("Editor.List.NoFolder") : Language.Format(session.GameLevels != null ? "Editor.List.Authoring" : "Editor.List.Yours", shelf.Folder);
        var count = entries.Count == 0 ? Language.Text("Editor.List.None")
            : entries.Count > ListRows ? Language.Format("Editor.List.Scrolled", Language.Number(entries.Count), Language.Number(firstRow + 1), Language.Number(firstRow + ListRows))
            : Language.Format("Editor.List.Count", Language.Number(entries.Count));
        EditorUi.Show(listNote, Language.Format("Editor.List.Note", count, where));
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var entry = EntryAt(i);
            EditorUi.Show(row.Row, entry != null);
            if (entry == null) continue;
            EditorUi.Show(row.Name, LevelNames.Of(entry.Name));
            var detail = entry.Problem != null ? entry.Problem : Language.Format(entry.Verified ? "Editor.List.Verified" : "Editor.List.NotVerified", entry.File);
            EditorUi.Show(row.Detail, detail);
            row.Detail.Color = entry.Problem != null ? EditorUi.Bad : EditorUi.Dim;
            row.Back.Color = entry.File == session.Highlight ? new Color(0.22f, 0.34f, 0.56f) : new Color(0.12f, 0.2f, 0.36f);
            // Compared by file and not by row, so the question stays with its level when the list
            // scrolls.
            var asking = confirming == entry.File;
            EditorUi.Show(row.Normal, !asking);
            EditorUi.Show(row.Confirm, asking);
        }

        EditorUi.Show(listStatus, session.Status);
    }

    private void NewLevel()
    {
        if (session.ShelfOrNull() is not { } shelf)
        {
            session.Status = Language.Text("Editor.Status.NoFolder");
            return;
        }

        var doc = shelf.New();
        session.Edit(doc);
        session.Save();
        // Written after Save, so this message is the one left standing.
        session.Status = Language.Format("Editor.Status.New", doc.File);
        listVersion++;
    }

    private void CopyShipped(int index)
    {
        if (session.ShelfOrNull() is not { } shelf || index >= session.Shipped.Count) return;
        var doc = shelf.CopyOf(session.Shipped[index]);
        session.Edit(doc);
        session.Save();
        session.Status = Language.Format("Editor.Status.Copy", Language.Number(index + 1), doc.File);
        listVersion++;
    }

    /// <summary>
    /// The highlight moves once the file has opened; a LevelFileException leaves it where it was
    /// and puts its message in the status line.
    /// </summary>
    private void EditRow(int row)
    {
        if (EntryAt(row) is not { } entry || session.ShelfOrNull() is not { } shelf) return;
        try
        {
            session.Edit(shelf.Open(entry.File));
            session.Highlight = entry.File;
            drawnVersion = -1;
        }
        catch (LevelFileException e)
        {
            session.Status = Language.Format("Editor.Status.CannotOpen", e.Message);
        }
    }

    private void PlayRow(int row)
    {
        if (EntryAt(row) is not { } entry) return;
        if (entry.Level == null)
        {
            session.Status = Language.Format("Editor.Status.CannotPlay", entry.Problem ?? "");
            return;
        }

        session.Highlight = entry.File;
        session.Play(entry);
    }

    private void DeleteRow(int row)
    {
        // The file must still be the one the question was about, so a row that has come to show
        // another level deletes nothing.
        if (EntryAt(row) is not { } entry || session.ShelfOrNull() is not { } shelf || confirming != entry.File) return;
        // Cleared before the attempt, so the row returns to its normal buttons even when the
        // deletion fails.
        confirming = null;
        if (shelf.Delete(entry.File, out var reason))
        {
            // The ghost is stored under a key made from this file, so it goes only once the level
            // itself is gone.
            SavedFiles.Delete(Game.GhostStore.RelativePath(session.GhostKey(entry.File)));
            session.Status = Language.Format("Editor.Status.Deleted", entry.Name, entry.File);
            Log.Line(Language.InEnglish("Editor.Status.Deleted", entry.Name, entry.File));
        }
        else
        {
            session.Status = Language.Format("Editor.Status.NotDeleted", entry.File, reason);
        }

        listVersion++;
    }
}
