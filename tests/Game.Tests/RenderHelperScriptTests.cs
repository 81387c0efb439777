/*
 * Builds small scene objects in C#, lets Lua drive their render components and then checks from
 * both sides that the calls took effect. A Lua assert covers what a script can read back, such as
 * vertex counts and fill values; the C# asserts afterwards look at the text copies, the shader
 * collections and the vignette's quad. The objects must exist under their names before the script
 * runs, because the script finds them by name.
 */
using Zorv.Engine;
using Zorv.Render;
using Zorv.Script;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class RenderHelperScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test, so the host lives for one test and goes
    /// in Dispose.
    /// </summary>
    private readonly ScriptHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private void Run(string strCode) => m_host.Run(strCode);

    [Fact]
    public void Scripts_fill_a_sprite_write_outlined_text_warm_shaders_and_switch_the_vignette()
    {
        var fill = new SceneObject("Fill");
        // The object is off while its parts are added and is switched on only once the sprite is
        // set, so it never becomes active half built.
        fill.SetActive(false);
        fill.AddComponent<MeshFilter>();
        fill.AddComponent<MeshRenderer>();
        fill.AddComponent<FilledSprite>().sprite = new Sprite(Texture.Shared("ring"), new Rect(-1, -1, 2, 2));
        fill.SetActive(true);

        var label = new SceneObject("Label");
        label.SetActive(false);
        label.AddComponent<TextMesh>();
        // The copies carry names made from the wrapper's own format and are children of the label
        // before the wrapper is added and the label is switched on.
        for (int i = 0; i < OutlineTextMeshWrapper.TIMES; i++)
        {
            var copy = new SceneObject(string.Format(OutlineTextMeshWrapper.FMT, i));
            copy.Transform.SetParent(label.Transform, false);
            copy.AddComponent<TextMesh>();
        }
        label.AddComponent<OutlineTextMeshWrapper>();
        label.SetActive(true);

        var warm = new SceneObject("Warm").AddComponent<ShaderCollectionWarmUp>();
        var collections = new[] { new ShaderVariantCollection("ui"), new ShaderVariantCollection("battle") };
        warm.m_ShaderVariantCollections = collections;
        // Left without collections on purpose: the script expects Warmup on this one to raise an
        // error.
        var empty = new SceneObject("Unset").AddComponent<ShaderCollectionWarmUp>();

        var camera = new SceneObject("MainCamera");
        camera.AddComponent<Zorv.Engine.Camera>();
        camera.AddComponent<MeshFilter>();
        var quad = camera.AddComponent<MeshRenderer>();
        camera.AddComponent<Render.VignetteRenderer>();

        // A full sprite is one quad with 4 vertices and 6 indices. An amount of 0.3 from the top
        // reaches into two quadrants, giving 8 vertices; an amount of 2 is held at 1 and gives 4
        // again. AddTriangle then adds 3 indices to the 6.
        Run("""
            local SceneObject = CS.Zorv.Engine.SceneObject
            local f = SceneObject.Find("Fill"):GetComponent("FilledSprite")
            assert(f.currentVertCount == 4 and f.currentIndexCount == 6)
            f.fillDirection = CS.Zorv.Render.FillDirection.Top
            f.fillAmount = 0.3
            assert(f.currentVertCount == 8, "two quadrants: " .. f.currentVertCount)
            f.fillAmount = 2
            assert(f.fillAmount == 1 and f.currentVertCount == 4)
            f.fillClockwise = false
            assert(f.fillClockwise == false)
            f.color = CS.Zorv.Engine.Color.Red
            assert(f.color == CS.Zorv.Engine.Color.Red)
            f:AddTriangle(0, 1, 2)
            assert(f.currentIndexCount == 9)

            local t = SceneObject.Find("Label"):GetComponent("OutlineTextMeshWrapper")
            t.text = "Redwater"
            assert(t.text == "Redwater")
            t.color = CS.Zorv.Engine.Color(250, 240, 200, 255)
            t.outlineColor = CS.Zorv.Engine.Color.Black

            local warm = SceneObject.Find("Warm"):GetComponent("ShaderCollectionWarmUp")
            warm:Warmup(function() Warmed = true end)
            assert(Warmed == true)
            warm:Warmup(nil)
            local ok, err = pcall(function() SceneObject.Find("Unset"):GetComponent("ShaderCollectionWarmUp"):Warmup(nil) end)
            assert(not ok and tostring(err):find("no shader variant collections"), tostring(err))

            CS.Zorv.Script.SceneLua.SetVignette(false)
            """);
        Assert.All(label.GetComponentsInChildren<TextMesh>(), t => Assert.Equal("Redwater", t.text));
        Assert.Equal(new Color(250, 240, 200), label.GetComponent<TextMesh>()!.color);
        // The label's own mesh comes first in the result, so skipping one leaves the four copies
        // in index order.
        var copies = label.GetComponentsInChildren<TextMesh>().Skip(1).ToList();
        Assert.Equal(4, copies.Count);
        Assert.All(copies, c => Assert.Equal(Color.Black, c.color));
        // Checks the offset of the last copy, which sets it slightly aside from the label's own
        // text.
        Assert.Equal(new System.Numerics.Vector3(0.01f, 0.01f, 0.1f), copies[3].Transform.LocalPosition);
        Assert.All(collections, c => Assert.True(c.isWarmedUp));
        // The script's last call switched the vignette off, which shows as a disabled quad; the
        // next call must enable the same quad again.
        Assert.False(quad.Enabled);
        Run("CS.Zorv.Script.SceneLua.SetVignette(true)");
        Assert.True(quad.Enabled);
        _ = empty;
    }
}
