using System.Text.Json.Nodes;
using CsCheck;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>Variants of the shipped level files, as a careless author's edits would make them.</summary>
public sealed class LevelVariantTests
{
    private static readonly string[] Shipped = [.. Directory.GetFiles(LevelLibrary.DefaultFolder, LevelFile.Pattern).Order(StringComparer.Ordinal).Select(File.ReadAllText)];

    /// <summary>Values an edit puts where a number, a text or a list was.</summary>
    private static readonly string[] Replacements =
    [
        "1e30", "-1e30", "3.4e38", "1e400", "0", "-1", "2.5", "1e-45", "5000", "5001", "-0.0", "40", "41", "100000",
        "\"\"", "\"\\ud800\"", "\"#FFFFFF\"", "\"water\"", "\"finish\"", "\"yardstick\"", "null", "true", "[]", "{}", "[1, 2]", "[0, 0, 0]",
        "[3.4e38, 3.4e38, 3.4e38]", "[0, 1e30, 0]", "{ \"kind\": \"finish\", \"z\": 0 }", "{ \"kind\": \"water\", \"z\": 0, \"length\": 1e30 }",
    ];

    /// <summary>One edit: <paramref name="op"/> picks the kind, <paramref name="target"/> the place, <paramref name="value"/> what goes there.</summary>
    private static string Mutate(string json, int op, int target, int value)
    {
        try
        {
            return Edit(json, op, target, value);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            // An earlier edit broke the text (a key twice, a lone surrogate); it stays as it is.
            return json;
        }
    }

    private static string Edit(string json, int op, int target, int value)
    {
        var root = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        Walk(root, nodes);
        var node = nodes[target % nodes.Count];
        switch (op)
        {
            case 0 when node.Parent is { } parent:
                Replace(parent, node, JsonNode.Parse(Replacements[value % Replacements.Length]));
                break;
            case 1 when node.Parent is JsonObject o:
                o.Remove(o.First(p => p.Value == node).Key);
                break;
            case 2 when node.Parent is JsonArray a:
                a.Insert(a.IndexOf(node), node.DeepClone());
                break;
            case 3 when node.Parent is JsonArray a:
                a.Remove(node);
                break;
            case 4 when node is JsonValue v && v.TryGetValue<double>(out var n):
                // A number scaled or shifted, as a slip of the keyboard does.
                Replace(node.Parent!, node, JsonValue.Create(value % 3 switch { 0 => n * 1000, 1 => -n, _ => n + 0.5 }));
                break;
            case 5:
                // Text-level edits: a key given twice, or the file cut short.
                var text = root.ToJsonString();
                var brace = text.IndexOf('{', (target * 7) % text.Length);
                return brace > 0 && value % 2 == 0 ? text.Insert(brace + 1, "\"kind\": \"water\",") : text[..(target % text.Length)];
        }

        return root.ToJsonString();
    }

    private static void Walk(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var p in o.ToArray()) if (p.Value != null) Walk(p.Value, into);
        if (node is JsonArray a) foreach (var item in a.ToArray()) if (item != null) Walk(item, into);
    }

    private static void Replace(JsonNode parent, JsonNode node, JsonNode? with)
    {
        if (parent is JsonObject o) o[o.First(p => p.Value == node).Key] = with;
        else if (parent is JsonArray a) a[a.IndexOf(node)] = with;
    }

    private static readonly Gen<string> Variants =
        Gen.Select(Gen.Int[0, Shipped.Length - 1], Gen.Select(Gen.Int[0, 5], Gen.Int[0, 10_000], Gen.Int[0, 10_000]).Array[1, 4])
            .Select((file, edits) => edits.Aggregate(Shipped[file], (json, e) => Mutate(json, e.Item1, e.Item2, e.Item3)));

    [Fact]
    public void Any_variant_of_a_shipped_level_gives_a_level_that_builds_or_one_line_from_the_loader()
    {
        using var host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); CharacterTemplates.Register(w); });
        var refused = 0;
        var built = 0;
        Variants.Sample(json =>
        {
            LevelData level;
            try
            {
                level = LevelFile.Parse("level-007.json", json);
            }
            catch (LevelFileException e)
            {
                Assert.StartsWith("level-007.json: ", e.Message, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', e.Message);
                refused++;
                return;
            }

            var root = LevelBuilder.Build(level, 7);
            Assert.Single(root.GetAllInChildren<FinishLine>(includeInactive: true));
            root.Destroy();
            host.RunFrames(1);
            built++;
        }, iter: 600, threads: 1, seed: "0000eJ4yA7t1");

        // Both outcomes were reached, so the property looked at both sides of the loader.
        Assert.True(refused > 50 && built > 50, $"refused {refused}, built {built}");
    }
}
