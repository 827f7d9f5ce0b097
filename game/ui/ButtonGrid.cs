using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Lays the active children of its rectangle out in rows from the top, centred, with as many columns as its
/// width holds (at most <see cref="maxColumns"/>), so the shop's list fits narrow and wide windows alike.
/// </summary>
public sealed class ButtonGrid : Component
{
    public Vector2 cellSize = new(300, 380);
    public Vector2 spacing = new(40, 40);
    public int maxColumns = 3;

    private UiRect? rect;

    /// <summary>The columns in use after the last layout.</summary>
    public int Columns { get; private set; }

    protected override void OnCreated() => rect = Get<UiRect>();

    protected override void OnAfterFrame() => Layout();

    public void Layout()
    {
        if (rect == null) return;
        var t = Transform;
        var count = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.ActiveSelf) count++;
        }

        var fits = (int)MathF.Floor((rect.Size.X + spacing.X) / (cellSize.X + spacing.X));
        Columns = Math.Clamp(Math.Min(fits, count), 1, Math.Max(1, maxColumns));
        var rowWidth = Columns * cellSize.X + (Columns - 1) * spacing.X;
        var index = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.Get<UiRect>() is not { } cell) continue;
            var column = index % Columns;
            var row = index / Columns;
            index++;
            var at = new Vector2(-rowWidth * 0.5f + column * (cellSize.X + spacing.X) + cellSize.X * 0.5f, -row * (cellSize.Y + spacing.Y) - cellSize.Y * 0.5f);
            if (cell.AnchorMin != new Vector2(0.5f, 1) || cell.AnchorMax != new Vector2(0.5f, 1))
            {
                cell.AnchorMin = new Vector2(0.5f, 1);
                cell.AnchorMax = new Vector2(0.5f, 1);
            }

            if (cell.SizeDelta != cellSize) cell.SizeDelta = cellSize;
            if (cell.AnchoredPosition != at) cell.AnchoredPosition = at;
        }
    }
}
