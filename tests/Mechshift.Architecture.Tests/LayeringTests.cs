namespace Mechshift.Architecture.Tests;

/// <summary>Mechshift.Game has one direction: a folder uses its own layer and those below (GameLayers.Layers),
/// never one above, so content assembles the components and nothing below it knows content.</summary>
public class LayeringTests
{
    [Fact]
    public void No_folder_of_the_game_refers_to_a_layer_above_its_own()
    {
        var references = GameLayers.Game;
        var unplaced = references.Keys.SelectMany(k => new[] { k.From, k.To }).Distinct()
            .Where(f => GameLayers.LayerOf(f) < 0).ToList();
        Assert.True(unplaced.Count == 0, $"folders in no layer (add them to GameLayers.Layers): {string.Join(", ", unplaced)}");

        var upward = references.Where(r => GameLayers.LayerOf(r.Key.To) > GameLayers.LayerOf(r.Key.From)).ToList();
        Assert.True(upward.Count == 0, string.Join("\n",
            upward.Select(r => $"{r.Key.From}/ uses {r.Key.To}/ above it: {string.Join(", ", r.Value)}")));
    }

    [Fact]
    public void The_probe_sees_references_by_what_names_mean_not_by_how_they_are_spelt()
    {
        var root = Path.Combine(Path.GetTempPath(), "mechshift-layers-" + Guid.NewGuid().ToString("N"));
        void Write(string file, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), "namespace Probe;\n" + text);
        }
        try
        {
            Write("content/Table.cs", "public static class Table { public const int Count = 6; }\npublic sealed class Builder { }");
            Write("content/ui/Kit.cs", "public static class Kit { public static int Gap => 4; }");
            // A comment, a string and a member of the same name are no reference; a constant, a new() and a
            // nested folder's type are.
            Write("state/Save.cs", "// Builder makes the scene\npublic sealed class Save { public int Builder = 2; string s = \"Table\"; int n = Table.Count; }");
            Write("state/More.cs", "public sealed class More { Builder b = new(); int g = Kit.Gap; }");
            Write("level/Clean.cs", "public sealed class Clean { Save s = new(); }");
            var found = GameLayers.References(root);
            Assert.Equal(new[] { ("level", "state"), ("state", "content") }, found.Keys.OrderBy(k => k).ToArray());
            Assert.Equal(new[] { "state/Save.cs:3 Table", "state/More.cs:2 Builder", "state/More.cs:2 Kit" }.Order(), found[("state", "content")].Order());
        }
        finally { Directory.Delete(root, true); }
    }
}
