using System.Collections;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

public sealed partial class UIManager
{
    public const float SpawnSpreadSeconds = 0.3f;

    /// <summary>A coin image in flight and the tween that moves it now.</summary>
    private struct FlyingCoin
    {
        public SceneObject coin;
        public Tween? flight;
    }

    private readonly List<FlyingCoin> flyingCoins = [];

    public int FlyingCoinCount => flyingCoins.Count;

    public Tween moveTo(UiRect rt, Vector2 targetPos, float transitionTime) =>
        Tweens.AnchoredPosition(rt, targetPos, transitionTime);

    /// <summary>Shows the left-right hint until the next press of the pointer.</summary>
    public void ShowLeftRightControl() => StartRoutine(LeftRightHint());

    private IEnumerator LeftRightHint()
    {
        leftRightPanel.SetActive(true);
        while (!Pointer.WentDown) yield return null;
        leftRightPanel.SetActive(false);
    }

    /// <summary>
    /// Springs <paramref name="imagesToSpawn"/> copies of <paramref name="coinsImageObject"/> out of its place,
    /// flies them into the coin label and counts the label up by <paramref name="coinsToAdd"/>.
    /// </summary>
    /// <returns>The count-up tween.</returns>
    public Tween CoinsAnimHandler(int coinsToAdd, int imagesToSpawn, SceneObject coinsImageObject)
    {
        for (var i = 0; i < imagesToSpawn; i++) Tweens.Delay(LooksRng.Range(0f, SpawnSpreadSeconds), () => SpawnCoin(coinsImageObject));

        var start = Coins;
        var shown = start;
        var end = Math.Clamp((long)start + coinsToAdd, int.MinValue, int.MaxValue);
        // The count is worked out in whole numbers from the eased fraction, so large counts stay exact. It
        // lasts as long as the latest coin could take, not the latest one drawn: the coins are looks, and the
        // saved count must reach each number on the same frame however they fly. With no image it runs over
        // the flight time alone.
        return Tweens.Value(0, 1, imagesToSpawn > 0 ? SpawnSpreadSeconds + 1f : 1f, s =>
        {
            var value = (int)Math.Clamp(start + (long)Math.Truncate((end - start) * (double)s), int.MinValue, int.MaxValue);
            if (value == shown) return;
            shown = value;
            Coins = value;
            Sounds.PlayEvery(Sfx.Tick, Sfx.TickEvery);
        }).Bind(coinsText.SceneObject);
    }

    private void SpawnCoin(SceneObject template)
    {
        // The copy's place is given in world space, so it starts on the template wherever that sits.
        var from = template.Transform;
        var coin = SceneObject.CopyOf(template, from.Position, from.Rotation, from.Parent);
        var label = coinsText.Rect!;
        coin.Transform.SetParent(label.Transform, true);
        coin.SetActive(true);

        var rt = coin.Get<UiRect>()!;
        var at = rt.AnchoredPosition;
        var w = Screen.Width / 3;
        var burst = new Vector2(LooksRng.Range(at.X - w, at.X + w), LooksRng.Range(at.Y - w, at.Y + w));
        flyingCoins.Add(new FlyingCoin { coin = coin, flight = null });

        var spring = moveTo(rt, burst, 0.3f).Ease(Ease.OutBack);
        SetFlight(coin, spring);
        spring.OnComplete(() =>
        {
            Tweens.Scale(coin.Transform, new Vector3(0.3f), 0.5f);
            // Aim at the label's own centre, in the coin's frame (the coin sits inside the label).
            var home = CentreOfParent(rt);
            var land = moveTo(rt, home, 0.5f).Ease(Ease.InBack);
            SetFlight(coin, land);
            land.OnComplete(() => RemoveCoin(coin));
        });
    }

    /// <summary>The anchored position that puts <paramref name="child"/>'s pivot on its parent's pivot.</summary>
    private static Vector2 CentreOfParent(UiRect child)
    {
        var local = child.Transform.LocalPosition;
        var anchorReference = new Vector2(local.X, local.Y) - child.AnchoredPosition;
        return -anchorReference;
    }

    private void SetFlight(SceneObject coin, Tween flight)
    {
        for (var i = 0; i < flyingCoins.Count; i++)
        {
            if (flyingCoins[i].coin != coin) continue;
            flyingCoins[i] = new FlyingCoin { coin = coin, flight = flight };
            return;
        }
    }

    private void RemoveCoin(SceneObject coin)
    {
        for (var i = 0; i < flyingCoins.Count; i++)
        {
            if (flyingCoins[i].coin != coin) continue;
            flyingCoins.RemoveAt(i);
            break;
        }

        coin.Destroy();
    }

    /// <summary>A level load cancels every tween; coins whose flight was cancelled would hang on screen for good.</summary>
    private void SweepStrandedCoins()
    {
        for (var i = flyingCoins.Count - 1; i >= 0; i--)
        {
            var f = flyingCoins[i];
            if (f.flight is { IsActive: true }) continue;
            flyingCoins.RemoveAt(i);
            if (f.coin.IsAlive) f.coin.Destroy();
        }
    }
}
