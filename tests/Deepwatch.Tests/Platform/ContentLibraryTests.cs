/*
 * Checks how the content library stores and finds items by name and type together. The tests
 * register textures, templates or a factory on a fresh engine's library, load them back, and use
 * the engine's log to tell a quiet success from a refused request.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform;

public class ContentLibraryTests
{
    [Fact]
    public void A_name_holds_one_item_of_each_kind()
    {
        using var t = new TestEngine();
        var content = t.Engine.Content;
        var texture = new Texture2D(1, 1, "Tree");
        var template = new ObjectTemplate("Tree", _ => { });
        content.Register("Tree", texture);
        content.Register("Tree", template);
        Assert.Same(texture, content.Load<Texture2D>("Tree"));
        Assert.Same(template, content.Load<ObjectTemplate>("Tree"));
        Assert.Empty(t.Log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Factories_run_once_on_first_load()
    {
        using var t = new TestEngine();
        int made = 0;
        // The counter shows when the factory runs: 0 after registering, 1 after two loads, and
        // both loads give the same instance.
        t.Engine.Content.Register("Grass", () => { made++; return new Texture2D(2, 2, "Grass"); });
        Assert.Equal(0, made);
        var first = t.Engine.Content.Load<Texture2D>("Grass");
        Assert.Same(first, t.Engine.Content.Load<Texture2D>("Grass"));
        Assert.Equal(1, made);
    }

    [Fact]
    public void Missing_names_and_other_kinds_give_nothing_with_a_warning()
    {
        using var t = new TestEngine();
        // The expected warnings are announced before the loads that cause them.
        t.ExpectWarning("is Texture2D, not ObjectTemplate");
        t.ExpectWarning("No content named \"Nothing\"");
        t.ExpectWarning("asked for with an empty name");
        var content = t.Engine.Content;
        content.Register("BigTree", new Texture2D(1, 1));
        Assert.Null(content.Load<ObjectTemplate>("BigTree"));
        Assert.Null(content.Load<Texture2D>("Nothing"));
        Assert.Null(content.Load<Texture2D>(""));
        // This list is a copy taken before TryLoad runs, so the count of three covers the Load
        // calls alone, in the order they were made.
        var warnings = t.Log.AtLeast(LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains("Texture2D, not ObjectTemplate", warnings[0]);
        Assert.False(content.TryLoad("Nothing", out Texture2D? _));
    }
}
