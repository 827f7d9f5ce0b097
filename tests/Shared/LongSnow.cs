namespace Frostline.Tests;

/// <summary>
/// The player and two bots on a long straight of snow: nothing to hit, pick up or cross. Steady play for the
/// allocation tests and benchmark, a long view ahead for the framing tests.
/// </summary>
internal static class LongSnow
{
    public const string FileName = "long-snow.json";

    public const string Json = """
    {
      "name": "Long Snow",
      "start": [0, 0, 2],
      "pieces": [
        { "kind": "snow", "z": 0, "length": 200, "width": 7 },
        { "kind": "finish", "z": 198, "width": 7, "botEnd": [3, 0, 1.5] },
        { "kind": "water", "z": 200, "length": 58, "width": 9 },
        { "kind": "yardstick", "z": 204, "length": 50, "width": 5, "marks": 12 }
      ],
      "obstacles": [],
      "diamonds": [],
      "bots": [
        { "colour": "#F29A1A", "speed": 6.3, "path": [[-2.7, 0, 2], [-2.7, 0, 100], [-2.7, 0, 202]] },
        { "colour": "#8E4FD8", "speed": 5.8, "path": [[2.7, 0, 2], [2.7, 0, 100], [2.7, 0, 202]] }
      ]
    }
    """;
}
