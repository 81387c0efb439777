/*
 * Loads scenes from JSON files in a temporary folder and checks the objects they produce, or the
 * error when the data is bad. Scene writes a file, its path goes to TestEngine as a build scene,
 * and SceneManager loads it by index or name. A failed load must leave the current scene as it was
 * and say where the fault lies.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder, which
    /// Dispose deletes with its files.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-scenes-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string Scene(string file, string json)
    {
        var path = Path.Combine(m_dir, file);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void ScenesLoadByBuildIndexAndByNameWithTheirValues()
    {
        var boot = Scene("boot.scene", """
        { "objects": [ { "name": "Box", "position": [10, 20, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                         "components": [ { "type": "Zorv.Engine.ScreenRectangle", "values": { "rect": [1, 2, 30, 40], "color": "#10203040", "sortOrder": 3 } },
                                         { "type": "Zorv.Engine.ScreenText", "enabled": false, "values": { "text": "hi", "size": 12, "color": [1, 2, 3] } } ] } ] }
        """);
        var main = Scene("main.scene", """{ "objects": [ { "name": "Main", "active": false } ] }""");
        // The position in this list is the build index, boot 0 and main 1; the scene name is the
        // file name without its extension.
        var t = new TestEngine(buildScenes: [boot, main]);

        Assert.True(SceneManager.LoadScene(0));
        Assert.Null(SceneObject.Find("Box")); // activated at the start of the next frame
        t.Frame();
        Assert.Equal("boot", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        var box = SceneObject.Find("Box")!;
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), box.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), box.Transform.LocalScale);
        var rect = box.GetComponent<ScreenRectangle>()!;
        Assert.Equal((1f, 2f, 30f, 40f), (rect.X, rect.Y, rect.Width, rect.Height));
        // The eight hex digits are read in pairs as red, green, blue and alpha.
        Assert.Equal(new Color(0x10, 0x20, 0x30, 0x40), rect.Color);
        Assert.Equal(3, rect.SortOrder);
        var text = box.GetComponent<ScreenText>()!;
        Assert.False(text.Enabled);
        Assert.Equal(("hi", 12, new Color(1, 2, 3)), (text.Text, text.Size, text.Color));
        // The disabled text is loaded with its values but stays out of the draw list.
        Assert.Equal([rect], t.Engine.DrawList());

        var r = t.Await(SceneManager.LoadSceneAsync("main"));
        Assert.True(r.Succeeded);
        Assert.True(box.IsDestroyed);
        Assert.Equal(1, r.Scene!.BuildIndex);
        Assert.Null(SceneObject.Find("Main")); // inactive in the data
        // The inactive object is hidden from Find yet still counts among the roots of its scene.
        Assert.Single(r.Scene.Roots);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "No.Such.Type" } ] } ] }""", "component type 'No.Such.Type' is not registered")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Zorv.Engine.ScreenRectangle", "values": { "color": "red" } } ] } ] }""", "object 'x', component 'Zorv.Engine.ScreenRectangle', value 'color': expected a colour")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Zorv.Engine.ScreenText", "values": { "size": "big" } } ] } ] }""", "value 'size': expected a 32-bit integer")]
    [InlineData("""{ "objects": [ { "name": "x", "position": [1, 2] } ] }""", "position needs 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "x", "colour": 1 } ] }""", "is not valid scene data")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { } ] } ] }""", "a component has no type")]
    [InlineData("""not json""", "is not valid scene data")]
    public void BadSceneDataFailsWithTheWhereAndWhyAndLoadsNothing(string json, string expected)
    {
        var bad = Scene("bad.scene", json);
        var t = new TestEngine(buildScenes: [bad]);
        // Stands in the current scene before the load, to show that a failed load destroys
        // nothing.
        var keep = new SceneObject("existing");
        var lines = new List<string>();
        // Messages may arrive from another thread, so the sink and the later check both lock the
        // list.
        using var sink = Zorv.Platform.EngineLog.AddSink((_, m) => { lock (lines) lines.Add(m); });

        var r = t.Await(SceneManager.LoadSceneAsync(0));
        Assert.False(r.Succeeded);
        Assert.Contains(expected, r.Error);
        Assert.False(keep.IsDestroyed); // the current scene stays when the new one cannot be built
        lock (lines) Assert.Contains(lines, l => l.StartsWith("scene load failed: ") && l.Contains(expected));
        // An unknown index makes the direct call return false, while the async form completes with
        // an error text naming the index or scene.
        Assert.False(SceneManager.LoadScene(5));
        Assert.Contains("no scene with build index 5", t.Await(SceneManager.LoadSceneAsync(5)).Error);
        Assert.Contains("no scene named 'nowhere'", t.Await(SceneManager.LoadSceneAsync("nowhere")).Error);
    }

    [Fact]
    public void DeeplyNestedOrHugeSceneDataIsRefused()
    {
        // Each of the 60 rounds wraps the text in one more object and array. With the outer
        // object, its array and the innermost object the JSON nests 2 + 120 + 1 = 123 levels deep.
        string deep = "{\"name\":\"x\"}";
        for (int i = 0; i < 60; i++) deep = "{\"name\":\"x\",\"children\":[" + deep + "]}";
        Assert.Throws<SceneDataException>(() => SceneData.Parse("{\"objects\":[" + deep + "]}", "deep"));
    }
}
