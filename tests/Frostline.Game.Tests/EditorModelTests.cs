/*
 * Drives the editor's document through real commands and checks the resulting level, its text, its
 * history and its list of problems. Most tests start from the level built by Fixture, wrap it in a
 * new LevelDocument, call Do and then look at Level, Text or Problems, so no document is shared
 * between cases. Text goes back through LevelFile.Parse in several tests, which ties what the
 * editor writes to what the loader accepts. The last two tests use a LevelShelf on a temporary
 * data folder, under a HeadlessHost, and check real files on disk.
 */
using System.Numerics;
using CsCheck;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The level editor's model without a window: commands and their undo, the file it writes, the checks' lines, saving and recovery.</summary>
public sealed class EditorModelTests
{
    /// <summary>The starter level with one of everything: three obstacles, two diamonds, a bot, a wall.</summary>
    internal static LevelData Fixture() => LevelShelf.Starter("Fixture") with
    {
        Obstacles =
        [
            new ObstacleData(ObstacleKind.Static, new Vector3(1, 0, 12), new Vector3(1, 2, 1), 0, new Vector3(1, 0, 12), 0),
            new ObstacleData(ObstacleKind.Spinning, new Vector3(-1, 0, 18), new Vector3(4, 0.6f, 0.6f), 90, new Vector3(-1, 0, 18), 0),
            new ObstacleData(ObstacleKind.Swinging, new Vector3(-2, 0, 24), new Vector3(1.2f, 1.2f, 1.2f), 0, new Vector3(2, 0, 24), 1.5f),
        ],
        Diamonds = [new Vector3(2, 0, 8), new Vector3(-2, 0, 9)],
        Bots = [new BotData([new Vector3(2.5f, 0, 2), new Vector3(2.5f, 0, 20), new Vector3(1, 0, 30)], 6, new Color(0.4f, 0.2f, 0.8f))],
        Walls = [new WallData(new Vector3(0, 0.225f, 80), 8, 6)],
    };

    /// <summary>
    /// Picks address things by zero-based position in their list. The piece positions come from the
    /// starter level's own order and the obstacle positions from the order in Fixture, so
    /// reordering either list would aim these, and the tables that use them, at something else.
    /// </summary>
    private static readonly Pick Snow = new(Part.Piece, 1);
    private static readonly Pick Finish = new(Part.Piece, 2);
    private static readonly Pick Spinner = new(Part.Obstacle, 1);
    private static readonly Pick Swinger = new(Part.Obstacle, 2);

    /// <summary>Every kind of command, with what it must have changed.</summary>
    public static TheoryData<string, EditCommand, Func<LevelData, bool>> Commands => new()
    {
        { "place a diamond", new Place(new DiamondItem(new Vector3(0, 0, 15))), l => l.Diamonds.Count == 3 && l.Diamonds[2] == new Vector3(0, 0, 15) },
        { "place a piece", new Place(new PieceItem(new TrackPiece(PieceKind.Platform, 40, 4, 2, 1, 0, 0, default, default))), l => l.Pieces.Count == 5 && l.Pieces[4].Kind == PieceKind.Platform },
        { "place a bot", new Place(new BotItem(new BotData([new Vector3(-2, 0, 2), new Vector3(-2, 0, 12)], 6, Color.White))), l => l.Bots.Count == 2 },
        { "place a wall", new Place(new WallItem(new WallData(new Vector3(0, 0.225f, 60), 4, 3))), l => l.Walls!.Count == 2 },
        { "move the snow", new Move([Snow], new Vector3(0.5f, 0, -1)), l => l.Pieces[1].X == 0.5f && l.Pieces[1].Z == -1 && l.Pieces[1].Length == 30 },
        { "move a swinger moves both its ends", new Move([Swinger], new Vector3(0, 0, 2)), l => l.Obstacles[2].At.Z == 26 && l.Obstacles[2].To.Z == 26 },
        { "move the start", new Move([Pick.Start], new Vector3(1, 0, 1)), l => l.Start == new Vector3(1, 0, 3) },
        { "move a bot moves its path", new Move([new Pick(Part.Bot, 0)], new Vector3(-1, 0, 0)), l => l.Bots[0].Path.All(p => p.X is 1.5f or 0) },
        { "move one path point", new Move([new Pick(Part.Bot, 0, 1)], new Vector3(0, 0, 5)), l => l.Bots[0].Path[1].Z == 25 && l.Bots[0].Path[0].Z == 2 },
        { "nudge a diamond and a wall", new Move([new Pick(Part.Diamond, 1), new Pick(Part.Wall, 0)], new Vector3(0.1f, 0, 0)), l => l.Diamonds[1].X == -1.9f && l.Walls![0].At.X == 0.1f },
        { "resize the front of the snow", new Resize(Snow, Edge.Front, 40), l => l.Pieces[1].Z == 0 && l.Pieces[1].Length == 40 },
        { "resize the back of the snow", new Resize(Snow, Edge.Back, -4), l => l.Pieces[1].Z == -4 && l.Pieces[1].Length == 34 },
        { "resize the left of the snow", new Resize(Snow, Edge.Left, -5.5f), l => l.Pieces[1].Width == 9 && l.Pieces[1].X == -1 },
        { "resize the finish's side", new Resize(Finish, Edge.Right, 6), l => l.Pieces[2].Width == 10 && l.Pieces[2].X == 1 },
        { "set a spinner's bar", new SetSpinnerBar(Spinner, 6.5f), l => l.Obstacles[1].Size.X == 6.5f && l.Obstacles[1].Size.Y == 0.6f },
        { "set a swinger's path", new SetSwingerPath(Swinger, new Vector3(3, 0, 25)), l => l.Obstacles[2].To == new Vector3(3, 0, 25) && l.Obstacles[2].At.X == -2 },
        { "add a path point at the end", new AddPathPoint(0, 3, new Vector3(0, 0, 40)), l => l.Bots[0].Path.Count == 4 && l.Bots[0].Path[3].Z == 40 },
        { "add a path point between", new AddPathPoint(0, 1, new Vector3(2.5f, 0, 10)), l => l.Bots[0].Path[1].Z == 10 && l.Bots[0].Path[2].Z == 20 },
        { "delete an obstacle", new Delete([new Pick(Part.Obstacle, 0)]), l => l.Obstacles.Count == 2 && l.Obstacles[0].Kind == ObstacleKind.Spinning },
        { "delete a path point", new Delete([new Pick(Part.Bot, 0, 1)]), l => l.Bots[0].Path.Count == 2 && l.Bots[0].Path[1].Z == 30 },
        { "delete things of several lists", new Delete([new Pick(Part.Diamond, 0), new Pick(Part.Bot, 0), new Pick(Part.Wall, 0)]), l => l.Diamonds.Count == 1 && l.Bots.Count == 0 && l.Walls!.Count == 0 },
        { "paste copies", new Paste([new DiamondItem(new Vector3(2, 0, 8)), new ObstacleItem(Fixture().Obstacles[2])], new Vector3(0, 0, 10)), l => l.Diamonds[2].Z == 18 && l.Obstacles[3].To.Z == 34 },
        { "set a number", new SetNumber(new Pick(Part.Piece, 3), "marks", 15), l => l.Pieces[3].Marks == 15 },
        { "set a swinger's time", new SetNumber(Swinger, "time", 0.8f), l => l.Obstacles[2].Time == 0.8f },
        { "set a bot's speed", new SetNumber(new Pick(Part.Bot, 0), "speed", 7.5f), l => l.Bots[0].Speed == 7.5f },
        { "set a finish's end", new SetNumber(Finish, "bot end x", -3), l => l.Pieces[2].BotEnd.X == -3 },
        { "rename", new Rename("Frozen\nLake"), l => l.Name == "FrozenLake" },
        { "recolour a bot", new Recolour(0, new Color(1, 0, 0)), l => l.Bots[0].Colour == new Color(1, 0, 0) },
    };

    /// <summary>
    /// Each row of Commands gets its own document and passes through do, undo and redo. The row's
    /// predicate is asked twice, after the command and again after the redo, so a redo that
    /// restores only part of the change fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_changes_the_level_and_undo_and_redo_take_it_back_and_forth_exactly(string what, EditCommand command, Func<LevelData, bool> changed)
    {
        // The document is built from a new Fixture call, and a second call below gives the level
        // to compare against, so the comparison doesn't lean on the instance the command worked
        // on.
        var doc = new LevelDocument(Fixture(), "level-001.json");
        // Text is taken before the command because undo must bring back this exact string, not
        // merely a level that plays the same.
        var before = doc.Text;
        // A refused command returns false and leaves its reason in Refusal, which goes into the
        // failure message along with the row's name.
        Assert.True(doc.Do(command), $"{what}: {doc.Refusal}");
        Assert.True(changed(doc.Level), what);
        var after = doc.Text;

        // Two comparisons follow: equal text shows the written form is back, and LevelShape.Same
        // shows the level in memory is back too.
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.Text);
        Assert.True(LevelShape.Same(Fixture(), doc.Level));
        Assert.True(doc.Redo());
        Assert.Equal(after, doc.Text);
        Assert.True(changed(doc.Level), what);
        // What the command made is what its file reads back as.
        Assert.True(LevelShape.Same(doc.Level, LevelFile.Parse("level-001.json", doc.Text)), what);
    }

    /// <summary>Numbers set by hand, by a handle or by a drag stay within what the level file allows.</summary>
    public static TheoryData<EditCommand, Func<LevelData, float>, float> Bounds => new()
    {
        { new SetNumber(Snow, "width", 60), l => l.Pieces[1].Width, LevelLimits.PieceWidth },
        { new SetNumber(Snow, "length", -1), l => l.Pieces[1].Length, LevelFields.Smallest },
        { new SetNumber(Snow, "x", 6000), l => l.Pieces[1].X, LevelLimits.Reach },
        { new SetNumber(Snow, "y", -101), l => l.Pieces[1].Y, -LevelLimits.Height },
        { new SetNumber(new Pick(Part.Piece, 3), "marks", 2.6f), l => l.Pieces[3].Marks, 3 },
        { new SetNumber(new Pick(Part.Piece, 3), "marks", 101), l => l.Pieces[3].Marks, 100 },
        { new SetNumber(Spinner, "speed", -5000), l => l.Obstacles[1].Speed, -1000 },
        { new SetNumber(Swinger, "time", 0), l => l.Obstacles[2].Time, LevelFields.Smallest },
        { new SetNumber(Swinger, "h", 21), l => l.Obstacles[2].Size.Y, LevelLimits.ObstacleSide },
        { new SetNumber(new Pick(Part.Wall, 0), "columns", 0), l => l.Walls![0].Columns, 1 },
        { new SetNumber(new Pick(Part.Wall, 0), "rows", 41), l => l.Walls![0].Rows, 40 },
        { new SetNumber(new Pick(Part.Bot, 0), "speed", 31), l => l.Bots[0].Speed, LevelLimits.BotSpeed },
        { new SetNumber(Finish, "player end z", 51), l => l.Pieces[2].PlayerEnd.Z, LevelLimits.EndReach },
        { new SetSpinnerBar(Spinner, 25), l => l.Obstacles[1].Size.X, LevelLimits.ObstacleSide },
        { new Resize(Snow, Edge.Front, -10), l => l.Pieces[1].Length, LevelFields.Smallest },
        { new Resize(Snow, Edge.Right, 80), l => l.Pieces[1].Width, LevelLimits.PieceWidth },
        { new Move([Pick.Start], new Vector3(0, 0, 9000)), l => l.Start.Z, LevelLimits.Reach },
        { new SetSwingerPath(Swinger, new Vector3(0, 500, 24)), l => l.Obstacles[2].To.Y, LevelLimits.Height },
    };

    /// <summary>
    /// Each row asks for a number outside its range, or a fraction where a whole number is needed,
    /// and names the value that must result. Marks of 2.6 become 3, and pulling the snow's front
    /// edge to -10, behind its back edge at 0, leaves the smallest length instead of a negative
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void Numbers_stay_within_the_level_files_limits(EditCommand command, Func<LevelData, float> value, float expected)
    {
        var doc = new LevelDocument(Fixture(), "level-001.json");
        // The result of Do is not asserted, since these rows are about the value that ends up in
        // the level. Moving the start by 9000 from z 2, for example, must leave it at
        // LevelLimits.Reach.
        doc.Do(command);
        Assert.Equal(expected, value(doc.Level));
    }

    /// <summary>
    /// Refusal must come before anything is recorded: after four refused commands on one document
    /// there is still nothing to undo and the diamond count is unchanged.
    /// </summary>
    [Fact]
    public void Refused_commands_say_why_and_leave_the_level_and_history_alone()
    {
        // Fills the level to exactly the limit, so that one more diamond is the first that doesn't
        // fit.
        var full = Fixture() with { Diamonds = [.. Enumerable.Range(0, LevelLimits.Diamonds).Select(i => new Vector3(0, 0, i))] };
        var doc = new LevelDocument(full, "level-001.json");
        Assert.False(doc.Do(new Place(new DiamondItem(Vector3.Zero))));
        // The message is compared with a literal 150, so changing LevelLimits.Diamonds or the
        // wording means changing this line too.
        Assert.Equal("a level holds at most 150 diamonds", doc.Refusal);
        Assert.False(doc.Do(new Delete([Pick.Start])));
        Assert.Equal("the start cannot be deleted", doc.Refusal);
        // The last two refusals are about the kind of thing picked: a swinger has no spinner bar
        // to set, and a finish cannot be resized by its front edge, though the Commands table
        // shows its side can be.
        Assert.False(doc.Do(new SetSpinnerBar(Swinger, 3)));
        Assert.False(doc.Do(new Resize(Finish, Edge.Front, 40)));
        Assert.False(doc.CanUndo);
        Assert.Equal(LevelLimits.Diamonds, doc.Level.Diamonds.Count);
    }

    /// <summary>
    /// Covers three rules on one page: separate commands are separate steps, the oldest steps drop
    /// out once HistoryDepth is reached, and commands given the same merge key count as one.
    /// </summary>
    [Fact]
    public void The_history_keeps_every_step_up_to_its_depth_and_a_drag_is_one_step()
    {
        var doc = new LevelDocument(Fixture(), "level-001.json");
        var start = doc.Text;
        // No merge key is passed, so 250 moves of the same diamond stay 250 steps even though they
        // are alike. This also needs HistoryDepth to be at least 250.
        for (var i = 0; i < 250; i++) doc.Do(new Move([new Pick(Part.Diamond, 0)], new Vector3(0, 0, 0.5f)));
        Assert.Equal(250, doc.UndoSteps);
        // Undo returns false when nothing is left, which ends the loop; the empty body is
        // intended, as the call does the work.
        while (doc.Undo())
        {
        }

        // After all 250 steps back the text must equal the first one exactly, so no rounding may
        // build up on the way.
        Assert.Equal(start, doc.Text);

        // Three commands more than the history holds: the count must stop at HistoryDepth while
        // the commands go on being accepted.
        for (var i = 0; i < LevelDocument.HistoryDepth + 3; i++) doc.Do(new Move([Pick.Start], new Vector3(0, 0, 0.01f)));
        Assert.Equal(LevelDocument.HistoryDepth, doc.UndoSteps);
        // The undo loop above left 250 steps to redo, and the first new command must have dropped
        // them.
        Assert.False(doc.CanRedo);

        // The frames of one drag: each a move from where the drag began, together one step.
        doc = new LevelDocument(Fixture(), "level-001.json");
        // Any object will do as the key; what joins the frames is that the same instance is passed
        // with each Do.
        var drag = new object();
        var from = doc.Level.Diamonds[1];
        var steps = doc.UndoSteps;
        // Each offset is measured from where the drag began, so a merged move must replace the one
        // before it. The last frame gives 30 * 0.1 = 3; adding the frames up would give 46.5.
        for (var f = 1; f <= 30; f++) doc.Do(new Move([new Pick(Part.Diamond, 1)], new Vector3(f * 0.1f, 0, 0)), drag);
        Assert.Equal(steps + 1, doc.UndoSteps);
        // Compared with a tolerance because 30 * 0.1f is a rounded float product.
        Near(from + new Vector3(3, 0, 0), doc.Level.Diamonds[1]);
        // Closes the drag's step before the undo, which must then take back all 30 frames at once.
        doc.EndMerge();
        doc.Undo();
        Assert.Equal(from, doc.Level.Diamonds[1]);
    }

    /// <summary>
    /// The selection belongs to the history as well as the level: deleting the selected diamond
    /// empties it, since the pick would no longer point at that diamond, and undo restores both
    /// together.
    /// </summary>
    [Fact]
    public void A_new_command_after_an_undo_drops_the_redo_and_undo_brings_back_the_selection()
    {
        var doc = new LevelDocument(Fixture(), "level-001.json");
        doc.Selection = [new Pick(Part.Diamond, 1)];
        doc.Do(new Delete(doc.Selection));
        Assert.Empty(doc.Selection);
        doc.Undo();
        Assert.Equal([new Pick(Part.Diamond, 1)], doc.Selection);
        // The undone delete could still be redone up to here. A new command starts another line of
        // history, so that redo must go.
        doc.Do(new Rename("Other"));
        Assert.False(doc.CanRedo);
    }

    /// <summary>
    /// Paste moves the copied things by one common offset, chosen so that the first one lands on
    /// the asked point and the others keep their distance from it.
    /// </summary>
    [Fact]
    public void Copy_and_paste_land_the_first_thing_where_asked()
    {
        var doc = new LevelDocument(Fixture(), "level-001.json");
        // The order matters, as the swinger comes first and sets the offset. The last pick is a
        // single path point, yet the whole bot is copied, as the bot count below shows.
        doc.Selection = [new Pick(Part.Obstacle, 2), new Pick(Part.Diamond, 0), new Pick(Part.Bot, 0, 2)];
        Assert.Equal(3, doc.Copy());
        Assert.True(doc.PasteAt(new Vector3(0, 0, 50)));
        Assert.Equal(new Vector3(0, 0, 50), doc.Level.Obstacles[3].At);
        // The swinger stood at (-2, 0, 24), so landing at (0, 0, 50) means an offset of (2, 0,
        // 26). Its far end goes from (2, 0, 24) to (4, 0, 50), and the diamond from (2, 0, 8) to
        // (4, 0, 34).
        Assert.Equal(new Vector3(4, 0, 50), doc.Level.Obstacles[3].To);
        Assert.Equal(new Vector3(4, 0, 34), doc.Level.Diamonds[2]);
        Assert.Equal(2, doc.Level.Bots.Count);
        // Copies are appended to their lists, and the selection moves to them in the order they
        // were copied.
        Assert.Equal([new Pick(Part.Obstacle, 3), new Pick(Part.Diamond, 2), new Pick(Part.Bot, 1)], doc.Selection);
    }

    /// <summary>
    /// Chains many kinds of command on one document, where the Commands table tries each alone, and
    /// then compares the result with what the loader reads from its text.
    /// </summary>
    [Fact]
    public void A_level_built_by_commands_equals_the_same_level_read_from_its_file()
    {
        var doc = new LevelDocument(LevelShelf.Starter("Built"), "level-001.json");
        doc.Do(new Place(new PieceItem(new TrackPiece(PieceKind.Water, 12, 6, 7, 0, 0, 0, default, default))));
        doc.Do(new Place(new PieceItem(new TrackPiece(PieceKind.Platform, 14, 2, 2, 1.5f, 0.3f, 0, default, default))));
        doc.Do(new Place(new ObstacleItem(new ObstacleData(ObstacleKind.Spinning, new Vector3(0, 0, 20), new Vector3(5, 0.6f, 0.6f), 90, new Vector3(0, 0, 20), 0))));
        doc.Do(new SetNumber(new Pick(Part.Obstacle, 0), "speed", -150));
        doc.Do(new Place(new DiamondItem(new Vector3(1.5f, 0, 10))));
        doc.Do(new Place(new BotItem(new BotData([new Vector3(2, 0, 2), new Vector3(2, 0, 10)], 6, new Color(0.95f, 0.6f, 0.1f)))));
        // Index 2 equals the number of points the placed bot has, so the new point goes on the end
        // of its path.
        doc.Do(new AddPathPoint(0, 2, new Vector3(-1, 0, 26)));
        doc.Do(new Recolour(0, new Color(0.2f, 0.7f, 0.7f)));
        doc.Do(new Place(new WallItem(new WallData(new Vector3(-1.35f, 0.225f, 70), 4, 3))));
        doc.Do(new Resize(new Pick(Part.Piece, 3), Edge.Left, -3.3f));
        // The name holds a character outside ASCII, which must survive being written and parsed.
        doc.Do(new Rename("Built ❄ by commands"));

        var read = LevelFile.Parse("level-001.json", doc.Text);
        Assert.True(LevelShape.Same(doc.Level, read));
        // Writing the level that was read must give the same text again, so opening and saving a
        // level without edits changes nothing in its file.
        Assert.Equal(doc.Text, new LevelDocument(read, "level-001.json").Text);
        Assert.Equal(-150, read.Obstacles[0].Speed);
        // The left edge was the thing set, but the level stores centre and width, so the edge is
        // worked out again and compared with a tolerance.
        Near(-3.3f, read.Pieces[3].X - (read.Pieces[3].Width / 2));
    }

    /// <summary>
    /// Hand-made levels may use combinations that Fixture lacks, so each file in the default folder
    /// is loaded, written by the editor's document and parsed again.
    /// </summary>
    [Fact]
    public void Every_shipped_level_reads_back_the_same_from_what_the_editor_writes()
    {
        foreach (var level in LevelFile.LoadFolder(LevelLibrary.DefaultFolder))
        {
            var written = new LevelDocument(level, level.File).Text;
            Assert.True(LevelShape.Same(level, LevelFile.Parse(level.File, written)), level.File);
        }
    }

    /// <summary>
    /// A property test: random edits may leave a level that the loader refuses, but the editor's
    /// checks must then agree with the loader, and must be silent whenever it accepts the level.
    /// </summary>
    [Fact]
    public void Any_moves_and_numbers_read_back_as_they_were_set_or_the_checks_say_why_not()
    {
        var fields = new[] { (Swinger, "x"), (new Pick(Part.Piece, 0), "width"), (Spinner, "speed"), (Swinger, "to z"), (new Pick(Part.Bot, 0), "speed"), (new Pick(Part.Diamond, 0), "y") };
        // Each sample is 1 to 12 steps of a field, a value and a nudge. Values up to 6000 either
        // way go far past several limits, so clamped numbers are tested along with ordinary ones.
        Gen.Select(Gen.Int[0, fields.Length - 1], Gen.Float[-6000, 6000], Gen.Float[-3, 3]).Array[1, 12].Sample(steps =>
        {
            var doc = new LevelDocument(Fixture(), "level-001.json");
            foreach (var (field, value, nudge) in steps)
            {
                doc.Do(new SetNumber(fields[field].Item1, fields[field].Item2, value));
                // Moves the swinger and only the middle point of the bot's path. Keeping each
                // number in range doesn't rule out faults between things, such as a path that
                // turns straight back.
                doc.Do(new Move([new Pick(Part.Obstacle, 2), new Pick(Part.Bot, 0, 1)], new Vector3(nudge, 0, nudge)));
            }

            // Either the file reads back as the level, or the checks' first line is the loader's refusal.
            try
            {
                return LevelShape.Same(doc.Level, LevelFile.Parse("level-001.json", doc.Text)) && doc.Problems.Count == 0;
            }
            catch (LevelFileException e)
            {
                // The two messages name the place differently, so only the reason is compared: the
                // text after the first colon and space. From "snow piece 2, width: 51 is out of
                // range" that leaves "51 is out of range", which must end the loader's message.
                return doc.Problems.Count > 0 && e.Message.EndsWith(doc.Problems[0].Text[(doc.Problems[0].Text.IndexOf(": ", StringComparison.Ordinal) + 2)..], StringComparison.Ordinal);
            }
        }, iter: 300);
    }

    /// <summary>Levels with one fault each: the line the panel shows, and what a click on it selects.</summary>
    public static TheoryData<string, Func<LevelData, LevelData>, string, Pick?> Faults => new()
    {
        { "no finish", l => l with { Pieces = [.. l.Pieces.Where(p => p.Kind != PieceKind.Finish)] }, "no finish line; a level needs exactly one", null },
        { "no yardstick", l => l with { Pieces = [.. l.Pieces.Where(p => p.Kind != PieceKind.Yardstick)] }, "no yardstick after the finish", null },
        { "yardstick before the finish", l => l with { Pieces = LevelShape.With(l.Pieces, 3, l.Pieces[3] with { Z = 10 }) }, "no yardstick after the finish", null },
        { "start off the track", l => l with { Start = new Vector3(20, 0, 2) }, "the start: [20, 0, 2] is not above the track", Pick.Start },
        { "finish behind the start", l => l with { Pieces = LevelShape.With(l.Pieces, 2, l.Pieces[2] with { Z = 4 }) }, "the finish, z: the finish at z 4 is not ahead of the start", Finish },
        { "a second finish", l => l with { Pieces = [.. l.Pieces, l.Pieces[2] with { Z = 30 }] }, "the finish: a second finish line", new Pick(Part.Piece, 4) },
        { "a bot with one point", l => l with { Bots = [l.Bots[0] with { Path = [new Vector3(2, 0, 2)] }] }, "bot 1, path: a bot path needs at least two points, it has 1", new Pick(Part.Bot, 0) },
        { "a path turning straight back", l => l with { Bots = [l.Bots[0] with { Path = [new Vector3(2, 0, 2), new Vector3(2, 0, 9), new Vector3(2, 0, 2)] }] }, "bot 1 point 2: the path turns straight back", new Pick(Part.Bot, 0, 1) },
        { "a piece too wide", l => l with { Pieces = LevelShape.With(l.Pieces, 1, l.Pieces[1] with { Width = 51 }) }, "snow piece 2, width: 51 is out of range", Snow },
        { "too many bricks", l => l with { Walls = [new WallData(new Vector3(0, 0.225f, 80), 40, 7)] }, "280 bricks in all", null },
    };

    /// <summary>
    /// Each row breaks a sound level in one way and must give exactly one line, so one fault may
    /// not bring others along with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_checks_are_the_loaders_lines_and_select_what_is_at_fault(string what, Func<LevelData, LevelData> breakIt, string line, Pick? selects)
    {
        // Shows that the unbroken level has no problems, so the single line found below can only
        // come from the row's change.
        Assert.Empty(LevelChecks.Run(Fixture()));
        var problems = LevelChecks.Run(breakIt(Fixture()), "level-004.json");
        var first = Assert.Single(problems);
        Assert.Contains(line, first.Text, StringComparison.Ordinal);
        // The file name is passed to the checks, but must not appear in a line shown to someone
        // who already has that level open.
        Assert.DoesNotContain("level-004.json", first.Text, StringComparison.Ordinal);
        // A null pick is expected where the fault belongs to the level as a whole, such as a
        // missing finish, and there is nothing to select.
        Assert.Equal(selects, first.At);
        Assert.NotNull(what);
    }

    /// <summary>
    /// The checks must go on past the first fault, and each pick must still use positions in the
    /// full level, with sound bots standing between the broken ones.
    /// </summary>
    [Fact]
    public void Several_faults_are_listed_each_selecting_its_own_thing_in_the_level_as_edited()
    {
        var good = Fixture();
        // Positions 1 and 3 are broken, one with a single point and one with none.
        var bots = new[] { good.Bots[0], good.Bots[0] with { Path = [new Vector3(0, 0, 2)] }, good.Bots[0], good.Bots[0] with { Path = [] } };
        var level = good with
        {
            Bots = bots,
            Walls = [good.Walls![0], new WallData(new Vector3(0, 0.225f, 90), 40, 7)],
            Pieces = [.. good.Pieces.Where(p => p.Kind != PieceKind.Yardstick)],
        };
        var doc = new LevelDocument(level, "level-001.json");
        var lines = doc.Problems;
        // The order is part of the test: bots first, then the brick total, then the missing
        // yardstick. Picks count from 0 while the text counts from 1, so position 1 reads as "bot
        // 2".
        Assert.Equal([new Pick(Part.Bot, 1), new Pick(Part.Bot, 3), null, null], lines.Select(p => p.At).ToArray());
        Assert.Contains("bot 2", lines[0].Text, StringComparison.Ordinal);
        Assert.Contains("bot 4", lines[1].Text, StringComparison.Ordinal);
        Assert.Contains("bricks", lines[2].Text, StringComparison.Ordinal);
        Assert.Contains("no yardstick", lines[3].Text, StringComparison.Ordinal);

        // Fixing one takes its line away at once.
        doc.Do(new Delete([new Pick(Part.Bot, 1)]));
        // Deleting the bot at position 1 moves the later ones down, so the other broken bot, once
        // at 3, must now be picked at 2.
        Assert.Equal(3, doc.Problems.Count);
        Assert.Equal(new Pick(Part.Bot, 2), doc.Problems[0].At);
    }

    /// <summary>
    /// Two hosts run one after the other on the same folder, so whatever the second finds must have
    /// come from disk.
    /// </summary>
    [Fact]
    public void Autosaved_work_comes_back_after_a_crash_and_a_save_clears_it()
    {
        // The GUID gives each run its own folder, so runs at the same time or leftovers from an
        // earlier one don't mix.
        var data = Path.Combine(Path.GetTempPath(), "frostline-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(options: new WorldOptions { DataFolder = data }))
            {
                var shelf = LevelShelf.OfDataFolder(data);
                var doc = shelf.New();
                // Saved before any diamond is placed, so the level file stays empty of them and
                // can be told apart from the recovered work later.
                Assert.True(shelf.Save(doc, out _));
                doc.Do(new Place(new DiamondItem(new Vector3(0, 0, 10))));
                Assert.True(shelf.Autosave(doc));
                // Nothing has changed since the last autosave, so this one reports false; the next
                // edit makes it true again.
                Assert.False(shelf.Autosave(doc));
                doc.Do(new Place(new DiamondItem(new Vector3(0, 0, 12))));
                Assert.True(shelf.Autosave(doc));
            }

            // The game stopped there; the next start finds the work.
            using (new HeadlessHost(options: new WorldOptions { DataFolder = data }))
            {
                var shelf = LevelShelf.OfDataFolder(data);
                var found = shelf.FindRecovery();
                Assert.NotNull(found);
                Assert.Equal("level-001.json", found.File);
                var doc = shelf.Recover(found);
                // Both diamonds are there, so the second autosave replaced the first.
                Assert.Equal(2, doc.Level.Diamonds.Count);
                // Recovered work counts as unsaved. The level file itself still has no diamonds,
                // as the next line shows, until Save is called.
                Assert.True(doc.Dirty);
                Assert.Empty(shelf.Open("level-001.json").Level.Diamonds);

                Assert.True(shelf.Save(doc, out _));
                Assert.Null(shelf.FindRecovery());
                Assert.Equal(2, shelf.Open("level-001.json").Level.Diamonds.Count);

                // JSON cut off in the middle, as a write that was interrupted could leave it. The
                // search must give null instead of throwing, log a line and keep the damaged file
                // under a .bad- name.
                File.WriteAllText(Path.Combine(data, LevelShelf.RecoveryFile), "{ \"file\": ");
                Assert.Null(shelf.FindRecovery());
                Assert.Contains(World.Current.Log.Texts, l => l.StartsWith("The editor's recovery file is damaged", StringComparison.Ordinal));
                Assert.Single(Directory.GetFiles(data, LevelShelf.RecoveryFile + ".bad-*"));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Follows one level through export, save and import. Verified compares the hash stored at
    /// verification with the hash of the level as it is now.
    /// </summary>
    [Fact]
    public void The_share_mark_holds_for_the_level_won_and_any_edit_takes_it_away()
    {
        var data = Path.Combine(Path.GetTempPath(), "frostline-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = new HeadlessHost(options: new WorldOptions { DataFolder = data });
            var shelf = LevelShelf.OfDataFolder(data);
            var doc = shelf.New("Shared one");
            // Without a verified level Export writes no path back, only null and a reason.
            Assert.Null(shelf.Export(doc, out var why));
            Assert.StartsWith("VERIFY first", why, StringComparison.Ordinal);

            // Sets the hash directly, so the test needs no played run to reach the verified state.
            doc.VerifiedHash = doc.Hash;
            Assert.True(doc.Verified);
            doc.Do(new Move([new Pick(Part.Piece, 1)], new Vector3(0, 0, 0.5f)));
            Assert.False(doc.Verified);
            Assert.Null(shelf.Export(doc, out _));
            doc.Undo();
            // Undo brings back the same level and so the same hash, which makes it verified again
            // without a new win.
            Assert.True(doc.Verified);

            var exported = shelf.Export(doc, out _);
            // The file name comes from the level's name, in lower case and with a hyphen for the
            // space, not from the document's own file name.
            Assert.Equal(Path.Combine(data, "shared", "shared-one.json"), exported);
            var text = File.ReadAllText(exported!);
            Assert.StartsWith(ShareMark.Prefix, text, StringComparison.Ordinal);
            Assert.True(ShareMark.Marked(text, out _));
            // The shipped loader reads a marked file as any other.
            Assert.True(LevelShape.Same(doc.Level, LevelFile.Parse("shared-one.json", text)));
            // Changed by hand after marking, the mark no longer holds.
            Assert.False(ShareMark.Marked(text.Replace("\"length\": 50", "\"length\": 40", StringComparison.Ordinal), out _));

            // The verified state must outlast the document: it is still there when the saved level
            // is opened anew.
            Assert.True(shelf.Save(doc, out _));
            Assert.True(shelf.Open(doc.File).Verified);

            // Imported, the file is checked and comes in without its mark: it is verified again here.
            var file = shelf.Import(exported!, out _);
            // The save above took level-001.json, so the import gets the next number.
            Assert.Equal("level-002.json", file);
            Assert.False(shelf.Open(file!).Verified);
            Assert.True(LevelShape.Same(doc.Level, shelf.Open(file!).Level));
            File.WriteAllText(Path.Combine(data, "broken.json"), "{ \"start\": [0, 0, 2], \"pieces\": [] }");
            Assert.Null(shelf.Import(Path.Combine(data, "broken.json"), out why));
            // The reason names the file, the place in its JSON and the rule broken.
            Assert.Equal("broken.json: $.pieces: a level needs at least one track piece", why);
            // One saved and one imported level; the refused file must have added nothing to the
            // shelf.
            Assert.Equal(2, shelf.List().Count);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
