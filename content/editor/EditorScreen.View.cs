/*
 * Turns pointer input into view changes and document commands, then draws the result. Each frame
 * Pointer runs first and may pan, zoom, change the selection or run a command; PlaceCamera and
 * Draw follow, so both see that frame's changes. Everything rests on one mapping between window
 * pixels and ground points, set by the session's ViewCentre and UnitsPerPixel and measured from
 * the middle of the uncovered view. A left press goes to Press, which may leave a Drag that
 * Dragging reads until release. Draw rebuilds the level and the marks separately, so a moving
 * pointer need not rebuild the level.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>The top view: the camera over the ground, the pointer's clicks and drags, and the two meshes it draws.</summary>
public sealed partial class EditorScreen
{
    /// <summary>Half the side of a handle, in pixels.</summary>
    private const float HandlePixels = 7;

    /// <summary>
    /// Zoom and Fit both clamp to this range: 1000 pixels show 8 ground units at the closest and
    /// 1200 at the farthest.
    /// </summary>
    private const float MinUnitsPerPixel = 0.008f;
    private const float MaxUnitsPerPixel = 1.2f;

    private readonly EditorSketch level = new();
    private readonly EditorSketch marks = new();
    /// <summary>
    /// Set by Press and cleared on release; null means that holding the button does nothing, as
    /// after placing a thing or a Shift-click.
    /// </summary>
    private Drag? drag;
    private Vector2 lastPointer;
    private bool panning;

    /// <summary>A drag under way: what it moves or sets, from where; a move starts once the pointer has gone a few pixels.</summary>
    private sealed record Drag(object Key, Vector2 From, Handle? Handle, Pick? Handled, Vector3 Anchor, bool Pan)
    {
        /// <summary>
        /// Once true, the few-pixel threshold is no longer tested, so a thing can be dragged back
        /// to where it began.
        /// </summary>
        public bool Started { get; set; }
    }

    /// <summary>Pixels (origin bottom left) of the view's part of the window: left of the panel, right of the palette.</summary>
    private (float Left, float Right) ViewSpan()
    {
        var scale = canvas.ScaleFactor;
        var left = session.Listing ? 0 : EditorScene.ToolbarWidth * scale;
        var right = Screen.Width - (session.Listing ? 0 : EditorScene.PanelWidth * scale);
        // The span is at least one pixel wide even in a very narrow window, because Fit divides by
        // it.
        return (left, MathF.Max(left + 1, right));
    }

    private Vector2 ViewCentrePixel()
    {
        var (l, r) = ViewSpan();
        return new Vector2((l + r) / 2, Screen.Height / 2f);
    }

    /// <summary>The ground point under a pixel.</summary>
    public Vector2 Ground(Vector2 pixel) => session.ViewCentre + ((pixel - ViewCentrePixel()) * session.UnitsPerPixel);

    /// <summary>The pixel over a ground point.</summary>
    public Vector2 PixelOf(Vector2 ground) => ViewCentrePixel() + ((ground - session.ViewCentre) / session.UnitsPerPixel);

    private Vector2 PointerGround() => Ground(Engine.Pointer.Position);

    private Vector2 ViewCentreGround() => session.ViewCentre;

    private Vector2 SnapPoint(Vector2 p) => session.Snap ? Snapped(p) : p;

    private static Vector2 Snapped(Vector2 p) => new(SnapValue(p.X), SnapValue(p.Y));

    /// <summary>
    /// MathF.Round sends halves to the even number: with a grid of 1, 2.5 becomes 2 and 3.5 becomes
    /// 4.
    /// </summary>
    private static float SnapValue(float v) => MathF.Round(v / EditorSession.Grid) * EditorSession.Grid;

    /// <summary>
    /// The plane's Y is the world's Z; the world's Y is height.
    /// </summary>
    private static Vector3 To3(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    /// <summary>Keeps the camera over the view's centre at the view's scale.</summary>
    private void PlaceCamera()
    {
        var h = Math.Max(1, Screen.Height);
        camera.OrthographicSize = h / 2f * session.UnitsPerPixel;
        // The camera draws about the middle of the whole window, while ViewCentre belongs to the
        // middle of the uncovered part. With those at pixels 800 and 750 and 0.1 units per pixel,
        // the camera stands 5 units to the right of ViewCentre.
        var offset = (new Vector2(Screen.Width / 2f, h / 2f) - ViewCentrePixel()) * session.UnitsPerPixel;
        var centre = session.ViewCentre + offset;
        camera.Transform.Position = new Vector3(centre.X, 200, centre.Y);
    }

    private bool OverView(Vector2 pixel)
    {
        var (l, r) = ViewSpan();
        // Only the sides are compared with the span; whatever interface lies between them is left
        // to the pointer-over-UI test.
        return pixel.X >= l && pixel.X <= r && !UiInput.Current.IsPointerOverUi(pixel);
    }

    private void Pointer(LevelDocument doc)
    {
        var at = Engine.Pointer.Position;
        var over = OverView(at);

        // The power makes opposite wheel steps cancel: +1 multiplies the scale by 0.85 (closer),
        // -1 by about 1.18.
        if (over && Editing.Wheel != 0) Zoom(SimMath.Pow(0.85f, Editing.Wheel), at);

        // The right or middle button pans, wherever it was pressed over the view.
        if (Editing.PanHeld)
        {
            // The first held frame over the view only sets the flag, and movement counts from the
            // next one. Once set, the pan goes on even if the pointer leaves the view.
            if (panning) session.ViewCentre -= (at - lastPointer) * session.UnitsPerPixel;
            panning = panning || over;
        }
        else
        {
            panning = false;
        }

        if (Engine.Pointer.WentDown && over) Press(doc, at);
        else if (Engine.Pointer.IsHeld && drag != null) Dragging(doc, at);
        if (Engine.Pointer.WentUp && drag != null)
        {
            // The release position is applied before the drag is dropped, and EndMerge comes last,
            // after the final command that carries this drag's key.
            Dragging(doc, at);
            drag = null;
            doc.EndMerge();
        }

        lastPointer = at;
    }

    /// <summary>
    /// Tries the tool's own action, then a handle, then the thing under the pointer, then empty
    /// ground. If a tool's guard fails, such as a PathBot outside the list, the click is treated as
    /// a selection.
    /// </summary>
    private void Press(LevelDocument doc, Vector2 pixel)
    {
        var ground = PointerGround();
        var snapped = SnapPoint(ground);
        var lv = doc.Level;
        switch (Tool)
        {
            case EditorTool.Place when EditorPalette.Named(Placing ?? "") is { } entry:
                var item = entry.Make(snapped, EditorSession.Ground(lv, snapped.X, snapped.Y) ?? 0);
                // The count is read before the bot is added, so the first bot gets colour 0.
                if (item is BotItem b) item = new BotItem(b.Bot with { Colour = EditorPalette.BotColour(lv.Bots.Count) });
                // On success Selection[0] is read as the new thing, so this relies on Place
                // leaving it selected. A placed bot switches to the path tool, and the next clicks
                // add its path points.
                if (doc.Do(new Place(item)))
                {
                    session.Status = $"Placed {LevelShape.Describe(doc.Level, doc.Selection[0])}";
                    Log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{session.Status} at x {snapped.X}, z {snapped.Y}"));
                    if (item is BotItem) UseTool(EditorTool.Path, bot: doc.Selection[0].Index);
                }
                else
                {
                    session.Status = Capital(doc.Refusal ?? "");
                }

                return;
            case EditorTool.Path when PathBot >= 0 && PathBot < lv.Bots.Count:
                var y = EditorSession.Ground(lv, snapped.X, snapped.Y) ?? 0;
                // The index equals the path's present length, so the point goes on the end.
                Command(doc, () => doc.Do(new AddPathPoint(PathBot, lv.Bots[PathBot].Path.Count, To3(snapped, y))));
                return;
        }

        var slack = 3 * session.UnitsPerPixel;
        // A handle of the one thing selected comes first: it sits on the thing's edge.
        if (doc.Selection.Count == 1)
        {
            var handleSlack = (HandlePixels + 2) * session.UnitsPerPixel;
            foreach (var h in EditorDrawing.Handles(lv, doc.Selection[0].Whole))
            {
                // The two axis tests decide: a square reaching 9 pixels each way. The circle is
                // only a quick first test and encloses that square, since 1.42 is just over the
                // square root of 2. An offset of 8 by 8 pixels hits; 10 by 0 misses.
                if (Vector2.Distance(h.At, ground) > handleSlack * 1.42f || MathF.Abs(h.At.X - ground.X) > handleSlack || MathF.Abs(h.At.Y - ground.Y) > handleSlack) continue;
                var whole = doc.Selection[0].Whole;
                // Only the selection narrows to the point; the drag keeps the whole thing together
                // with the handle.
                if (h.Kind == HandleKind.PathPoint) doc.Selection = [whole with { Point = h.Point }];
                // The fresh object is a key equal to no other, shared by all the commands of this
                // one drag.
                drag = new Drag(new object(), ground, h, whole, To3(h.At), Pan: false);
                return;
            }
        }

        // Part -1 stands for no hit.
        var hit = EditorDrawing.At(lv, ground, slack).FirstOrDefault(p => true, new Pick((Part)(-1)));
        if (hit.Part < 0)
        {
            if (!Editing.IsDown(EditKey.Shift)) doc.Selection = [];
            drag = new Drag(new object(), ground, null, null, Vector3.Zero, Pan: true);
            return;
        }

        if (Editing.IsDown(EditKey.Shift))
        {
            // Shift toggles the thing in or out of the selection and starts no drag.
            doc.Selection = doc.Selection.Contains(hit) ? [.. doc.Selection.Where(p => p != hit)] : [.. doc.Selection, hit];
            return;
        }

        // Pressing something already selected keeps the whole selection, so a group can be dragged
        // by any member.
        if (!doc.Selection.Contains(hit)) doc.Selection = [hit];
        drag = new Drag(new object(), ground, null, null, LevelShape.Where(lv, hit), Pan: false);
    }

    private void Dragging(LevelDocument doc, Vector2 pixel)
    {
        var d = drag!;
        var ground = Ground(pixel);
        if (d.Pan)
        {
            // Puts the ground point first pressed back under the pointer: pressed at x 10 and now
            // over x 12, the centre moves by -2.
            session.ViewCentre -= ground - d.From;
            return;
        }

        var moved = ground - d.From;
        if (!d.Started && moved.Length() < 3 * session.UnitsPerPixel) return;
        d.Started = true;
        // The thing dragged lands on the grid, however far from a grid point it was picked up.
        var target = To3(SnapPoint(EditorDrawing.Flat(d.Anchor) + moved));
        if (d.Handle is not { } h)
        {
            // The offset runs from the anchor fixed at the press, not from the last frame, so each
            // call carries the whole move under the same key. With a grid of 1, an anchor at 2.3
            // dragged by 1.5 lands on 4, a move of 1.7.
            Command(doc, () => doc.Do(new Move(doc.Selection, new Vector3(target.X - d.Anchor.X, 0, target.Z - d.Anchor.Z)), d.Key));
            return;
        }

        var pick = d.Handled!.Value;
        var lv = doc.Level;
        EditCommand command;
        switch (h.Kind)
        {
            case HandleKind.Side:
                command = new Resize(pick, h.Side, h.Side is Edge.Left or Edge.Right ? target.X : target.Z);
                break;
            case HandleKind.SpinnerBar:
                // The pointer marks one end of a bar centred on the obstacle, so 3 units away
                // gives a length of 6.
                command = new SetSpinnerBar(pick, 2 * Vector2.Distance(EditorDrawing.Flat(lv.Obstacles[pick.Index].At), EditorDrawing.Flat(target)));
                break;
            case HandleKind.SwingTo:
                // The target comes from the flat view with height 0, so the old height is put
                // back.
                command = new SetSwingerPath(pick, target with { Y = lv.Obstacles[pick.Index].To.Y });
                break;
            case HandleKind.WallColumns:
                // Columns counts from half a brick left of the wall's position: at x 10 with
                // bricks 2 wide, a pointer at 15 gives (15 - 9) / 2 = 3.
                command = new SetNumber(pick, "columns", Columns(lv.Walls![pick.Index], target.X));
                break;
            default:
                command = new Move([pick with { Point = h.Point }], new Vector3(target.X - d.Anchor.X, 0, target.Z - d.Anchor.Z));
                break;
        }

        Command(doc, () => doc.Do(command, d.Key));
    }

    /// <summary>How many bricks across a wall reaches to <paramref name="x"/>.</summary>
    private static float Columns(WallData w, float x) => MathF.Round((x - (w.At.X - (CashWall.BrickSize.X / 2))) / CashWall.BrickSize.X);

    private void Zoom(float factor, Vector2 aboutPixel)
    {
        // Must be read before the scale changes. For a pointer 100 pixels right of centre, going
        // from 0.1 to 0.08 turns 10 units into 8, so the centre moves 2 right. At a clamp limit
        // nothing moves.
        var before = Ground(aboutPixel);
        session.UnitsPerPixel = Math.Clamp(session.UnitsPerPixel * factor, MinUnitsPerPixel, MaxUnitsPerPixel);
        // The point under the pointer stays under it.
        session.ViewCentre += before - Ground(aboutPixel);
    }

    /// <summary>W/A/S/D pan, + and − zoom about the view's centre.</summary>
    private void PanKeys()
    {
        // The speed is 600 pixels a second at any zoom.
        var speed = 600 * session.UnitsPerPixel * Time.RealDelta;
        var pan = Vector2.Zero;
        if (Editing.IsDown(EditKey.A)) pan.X -= speed;
        if (Editing.IsDown(EditKey.D)) pan.X += speed;
        if (Editing.IsDown(EditKey.W)) pan.Y += speed;
        if (Editing.IsDown(EditKey.S)) pan.Y -= speed;
        session.ViewCentre += pan;
        // 0.8 and 1.25 are reciprocals, so plus then minus restores the scale unless a limit was
        // met.
        if (Editing.Pressed(EditKey.Plus)) Zoom(0.8f, ViewCentrePixel());
        if (Editing.Pressed(EditKey.Minus)) Zoom(1.25f, ViewCentrePixel());
    }

    /// <summary>The whole level in view.</summary>
    public void Fit(LevelData lv)
    {
        // The start is included so that a level without pieces still has something to frame.
        var (min, max) = Bounds(lv, lv.Pieces.Select((_, i) => new Pick(Part.Piece, i)).Append(Pick.Start));
        var (l, r) = ViewSpan();
        var size = max - min + new Vector2(4);
        // The larger ratio wins so that both directions fit, with 2 units to spare on each side;
        // the clamp can still cut off a very large level.
        session.UnitsPerPixel = Math.Clamp(MathF.Max(size.X / (r - l), size.Y / Math.Max(1, Screen.Height)), MinUnitsPerPixel, MaxUnitsPerPixel);
        session.ViewCentre = (min + max) / 2;
    }

    /// <summary>Centres the view on a ground point without changing the scale.</summary>
    public void LookAt(Vector2 ground) => session.ViewCentre = ground;

    private void FrameSelection(LevelDocument doc)
    {
        if (doc.Selection.Count == 0) return;
        var (min, max) = Bounds(doc.Level, doc.Selection);
        LookAt((min + max) / 2);
    }

    /// <summary>On opening: the start in view, unless the view is already somewhere on the level.</summary>
    private void FitIfFar()
    {
        if (session.Doc is not { } doc) return;
        var (min, max) = Bounds(doc.Level, doc.Level.Pieces.Select((_, i) => new Pick(Part.Piece, i)).Append(Pick.Start));
        var c = session.ViewCentre;
        // Within 20 units of the bounds the view is kept; otherwise the centre goes 20 units
        // beyond the start along Z.
        if (c.X < min.X - 20 || c.X > max.X + 20 || c.Y < min.Y - 20 || c.Y > max.Y + 20) session.ViewCentre = EditorDrawing.Flat(doc.Level.Start) + new Vector2(0, 20);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(LevelData lv, IEnumerable<Pick> picks)
    {
        // The limits start inside out so the first footprint replaces both. If no pick has a
        // footprint they stay that way, and the last line returns zeros.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in picks)
        {
            if (EditorDrawing.Footprint(lv, p) is not { } r) continue;
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
        }

        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    /// <summary>Builds the level mesh when the level changed and the marks mesh when anything they show changed.</summary>
    private void Draw(LevelDocument doc)
    {
        // The vertex test also rebuilds a mesh that is still empty although the version matches.
        if (doc.Version != drawnVersion || levelMesh.VertexCount == 0)
        {
            drawnVersion = doc.Version;
            level.Clear();
            EditorDrawing.Level(level, doc.Level);
            level.Into(levelMesh);
        }

        var hover = OverView(Engine.Pointer.Position) && Tool == EditorTool.Select ? EditorDrawing.At(doc.Level, PointerGround(), 3 * session.UnitsPerPixel).FirstOrDefault(p => true, new Pick((Part)(-1))) : new Pick((Part)(-1));
        // Results are looked up by the level's present hash, so losses found for a different state
        // of the level are not drawn.
        var losses = session.Verifier.ResultFor(doc.Hash) is { } verdict ? verdict.Losses(doc.Level) : [];
        // The marks are rebuilt only when this text changes, so a mark that depends on anything
        // new must add it here. The view's centre and size belong because the grid covers just the
        // visible ground.
        var key = $"{doc.Version}|{string.Join(',', doc.Selection)}|{hover}|{session.UnitsPerPixel}|{session.ViewCentre}|{Screen.Width}x{Screen.Height}|{Tool}|{PathBot}|{losses.Count}|{session.Snap}";
        if (key == drawnMarks) return;
        drawnMarks = key;
        marks.Clear();
        // Sizes multiplied by this stay constant in pixels at any zoom.
        var upp = session.UnitsPerPixel;
        // Heights rise from the grid at 18, through the centre cross, problems, hover, selection
        // and handles, to the losses at 24, nearer the camera at 200.
        Grid(doc, upp);

        foreach (var problem in doc.Problems)
        {
            // Around the selection's frame, so a thing both selected and at fault shows both.
            if (problem.At is { } at && EditorDrawing.Footprint(doc.Level, at.Whole) is { } r) Outline((r.Min - new Vector2(4 * upp), r.Max + new Vector2(4 * upp)), 20, 3 * upp, EditorDrawing.Faulty);
        }

        if (hover.Part >= 0 && !doc.Selection.Contains(hover) && EditorDrawing.Footprint(doc.Level, hover) is { } hr) Outline(hr, 21, 1.5f * upp, new Color(1, 1, 1, 0.8f));
        foreach (var pick in doc.Selection)
        {
            if (EditorDrawing.Footprint(doc.Level, pick.Whole) is { } sr) Outline(sr, 22, 2.5f * upp, EditorDrawing.Selected);
        }

        if (doc.Selection.Count == 1)
        {
            var pick = doc.Selection[0];
            foreach (var h in EditorDrawing.Handles(doc.Level, pick.Whole))
            {
                var picked = h.Kind == HandleKind.PathPoint && h.Point == pick.Point;
                marks.Handle(h.At, HandlePixels * upp * (picked ? 1.3f : 1), 23, picked ? EditorDrawing.Selected : new Color(1, 1, 1));
            }
        }

        foreach (var loss in losses.Take(3))
        {
            var c = EditorDrawing.Flat(loss.At);
            var s = 9 * upp;
            marks.Line(c - new Vector2(s), c + new Vector2(s), 3 * upp, 24, EditorDrawing.Faulty);
            marks.Line(c + new Vector2(-s, s), c + new Vector2(s, -s), 3 * upp, 24, EditorDrawing.Faulty);
        }

        // Where TEST FROM HERE starts: the view's centre.
        var centre = session.ViewCentre;
        var arm = 10 * upp;
        marks.Line(centre - new Vector2(arm, 0), centre + new Vector2(arm, 0), 1.5f * upp, 19, new Color(0.05f, 0.1f, 0.2f, 0.45f));
        marks.Line(centre - new Vector2(0, arm), centre + new Vector2(0, arm), 1.5f * upp, 19, new Color(0.05f, 0.1f, 0.2f, 0.45f));
        marks.Into(marksMesh);
    }

    private void Outline((Vector2 Min, Vector2 Max) r, float y, float width, Color c) =>
        marks.Frame(r.Min.X - width, r.Min.Y - width, r.Max.X + width, r.Max.Y + width, y, width, c);

    /// <summary>The grid the clicks snap to, when it is fine enough to see: every unit faintly, every five units clearer.</summary>
    private void Grid(LevelDocument doc, float upp)
    {
        // Past 0.2 units per pixel, lines one unit apart would be under 5 pixels apart.
        if (!session.Snap || upp > 0.2f) return;
        var (l, r) = ViewSpan();
        var min = Ground(new Vector2(l, 0));
        var max = Ground(new Vector2(r, Screen.Height));
        var step = upp > 0.06f ? 5f : 1f;
        var width = upp;
        // Starts on a multiple of the step at or before the view's edge: -7.3 with step 5 starts
        // at -10.
        for (var x = MathF.Floor(min.X / step) * step; x <= max.X; x += step)
        {
            // The tolerance absorbs float error, and Abs handles the negative remainders left of
            // zero.
            var strong = MathF.Abs(x % 5) < 0.01f;
            marks.Line(new Vector2(x, min.Y), new Vector2(x, max.Y), width, 18, new Color(0.05f, 0.15f, 0.35f, strong ? 0.22f : 0.1f));
        }

        for (var z = MathF.Floor(min.Y / step) * step; z <= max.Y; z += step)
        {
            var strong = MathF.Abs(z % 5) < 0.01f;
            marks.Line(new Vector2(min.X, z), new Vector2(max.X, z), width, 18, new Color(0.05f, 0.15f, 0.35f, strong ? 0.22f : 0.1f));
        }

        _ = doc;
    }
}
