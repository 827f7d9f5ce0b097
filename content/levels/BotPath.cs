using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>A bot's authored route from its level file: the points of its path, its speed and its colour.</summary>
public sealed class BotPath : Component
{
    /// <summary>World positions, in order; the first is where the bot stands at the start.</summary>
    public List<Vector3> points = [];
    public float speed = 6;
    public Color colour = Color.White;
}
