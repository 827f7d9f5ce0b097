/*
 * Checks the table that gives layer indices their names: the engine's own names, those that
 * content adds, and the rules for refusing one. The fixture defines Water at index 4; lookups go
 * through static members of Layers, so making another world changes their answers.
 */
namespace Frostline.Engine.Tests;

public sealed class LayerTests : IDisposable
{
    private readonly HeadlessHost host = new(w => w.Layers.Define(4, "Water"));

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_engine_names_only_its_own_layers_and_content_names_the_rest()
    {
        Assert.Equal([0, 2, 5, 4], new[] { "Default", "Ignore Raycast", "UI", "Water" }.Select(Layers.IndexOf));
        Assert.Equal(-1, Layers.IndexOf("Platform"));
        Assert.Equal("Water", Layers.NameOf(4));
        // A mask has one bit for each layer index: 16 for Water and 32 for UI make 48.
        Assert.Equal(new LayerMask((1 << 4) | (1 << 5)), LayerMask.Of("Water", "UI"));
        Assert.Throws<ArgumentException>(() => Layers.Require("Platform"));

        // A second world starts from the engine's names alone.
        using var other = new HeadlessHost();
        Assert.Equal(-1, Layers.IndexOf("Water"));
    }

    [Theory]
    [InlineData(4, "Water", true)]      // the same name again: nothing changes
    [InlineData(4, "Snow", false)]      // the index has another name
    [InlineData(9, "Water", false)]     // the name is taken
    [InlineData(32, "Platform", false)]
    [InlineData(-1, "Platform", false)]
    [InlineData(9, " ", false)]
    public void Naming_a_layer_twice_or_out_of_range_is_refused(int index, string name, bool accepted)
    {
        var define = () => host.World.Layers.Define(index, name);
        if (accepted) define();
        else Assert.ThrowsAny<ArgumentException>(define);
        // Holds after a refusal too, so a failed Define must leave the existing names as they
        // were.
        Assert.Equal(4, Layers.IndexOf("Water"));
    }
}
