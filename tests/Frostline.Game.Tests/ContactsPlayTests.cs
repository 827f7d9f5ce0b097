using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>Contacts in the fixture levels: the player runs level 1 from PLAY with the real character and screens.</summary>
public sealed class ContactsPlayTests
{
    private static SceneObject Find(string name) => GameManager.Instance!.CurrentLevel.Transform.Find(name)!.SceneObject;

    [Fact]
    public void Two_diamonds_taken_a_tenth_of_a_second_apart_add_ten_coins_each_as_each_lands_on_the_counter()
    {
        using var run = LevelFlowTests.StartAt(level: 1, coins: 5, levelsFolder: FixtureLevels.Folder);
        var first = Find("Diamond0");
        var second = Find("Diamond1");
        // The player runs at 6 units a second: 0.6 units is a tenth of a second.
        second.Transform.Position = first.Transform.Position + new Vector3(0, 0, 0.6f);
        var startScale = first.Transform.LocalScale;
        LevelFlowTests.Play(run);

        var frame = 0;
        int? firstTaken = null, secondTaken = null;
        var totals = new List<(int Frame, int Coins, string Label)>();
        var camera = CameraController.Instance!.mainCam!;
        var icon = UIManager.Instance!.coinImage.Get<UiRect>()!;
        Vector3 lastSeen = default;
        while (totals.Count < 2 && frame < 400)
        {
            run.Frames(1);
            frame++;
            if (firstTaken == null && !first.Get<Collider>()!.Enabled) firstTaken = frame;
            if (secondTaken == null && !second.Get<Collider>()!.Enabled) secondTaken = frame;
            if (first.IsAlive) lastSeen = camera.WorldToScreenPoint(first.Transform.Position);
            var coins = UIManager.Instance.Coins;
            if (coins != (totals.Count > 0 ? totals[^1].Coins : 5)) totals.Add((frame, coins, UIManager.Instance.coinsText.Text));
        }

        Assert.NotNull(firstTaken);
        Assert.Equal(6, secondTaken - firstTaken);
        Assert.Equal([15, 25], totals.Select(t => t.Coins));
        Assert.Equal(["15", "25"], totals.Select(t => t.Label));
        // 0.4 s of 1/60 s frames after each pickup (the frame of the pickup runs the flight's first frame).
        Assert.InRange(totals[0].Frame - firstTaken!.Value, 23, 24);
        Assert.Equal(totals[1].Frame - totals[0].Frame, secondTaken - firstTaken);
        run.Frames(1);
        Assert.False(first.IsAlive);
        Assert.Equal(startScale * 0.5f, first.Transform.LocalScale);

        // Seen by the game camera, the diamond ended its flight on the coin icon.
        var iconCentre = icon.GetWorldRect().Center;
        Assert.True(Vector2.Distance(iconCentre, new Vector2(lastSeen.X, lastSeen.Y)) < 40, $"ended at {lastSeen}, the icon is at {iconCentre}");
        Assert.Equal(25, run.World.Settings.GetInt(SavedKeys.Coins, 0));
    }
}
