/*
 * Checks how markup for links and inline images becomes output text, clickable boxes and image
 * objects. Each test builds a text under the canvas of one pointer world, runs a short frame so
 * that the markup is processed, and then reads the results. A click goes from the pointer world
 * through the relay component to the text's hit test, which raises the href event with the link's
 * name. One text class finds sprites by name and destroys its images when the text changes; the
 * other takes over existing child images and keeps them.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class RichTextTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>Passes clicks on the text to its link hit test, as a screen's click handler does.</summary>
    private sealed class ClickRelay : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => GetComponent<LinkImageTextBase>()!.OnPointerClick(eventData);
    }

    /// <summary>A text at (100, 100), 20 pixels high: glyphs 12 wide, lines 25 apart.</summary>
    private T Text<T>(string text, float width = 300) where T : LinkImageTextBase, new()
    {
        var go = new SceneObject("Text");
        go.Transform.SetParent(m_world.Canvas.Transform, false);
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, 100);
        rect.AnchoredPosition = new Vector2(100, 100);
        var pools = go.AddComponent<SpritePools>();
        // "gold" is the one name in the sprite list, so a quad with another name finds no sprite.
        pools.m_SpriteList.Add(new Sprite(Texture.Shared("gold"), new Rect(0, 0, 1, 1), "gold"));
        var t = go.AddComponent<T>();
        t.fontSize = 20;
        go.AddComponent<ClickRelay>();
        t.text = text;
        // A frame and an explicit rebuild both run before the text is returned, so a caller can
        // read boxes, glyphs and images at once. A test that changes the text later has to run its
        // own frame.
        m_world.Frame(0.01);
        t.Rebuild();
        return t;
    }

    [Fact]
    public void A_click_on_a_link_reports_its_name_and_a_wrapped_link_has_a_box_per_line()
    {
        var text = Text<LinkImageTextEx>("Take the <a href=item_42>Sword</a> or <a href=shield>Shield</a>");
        Assert.Equal("Take the <color=blue>Sword</color> or <color=blue>Shield</color>", text.m_OutputText);
        var names = new List<string>();
        text.onHrefClick.AddListener(names.Add);
        // Boxes are relative to the text: nine glyphs of 12 come before "Sword", which gives x =
        // 108, and its five glyphs give the width of 60.
        Assert.Equal(new Rect(108, 0, 60, 20), text.m_HrefInfos[0].boxes.Single());
        Assert.Contains(text.Glyphs, g => g.Char == 'S' && g.Color == new Color(0, 0, 255, 255));
        Assert.Contains(text.Glyphs, g => g.Char == 'T' && g.Color == Color.White);

        m_world.Click(100 + 130, 110);                           // on "Sword"
        m_world.Click(100 + 30, 110);                            // on "Take"
        m_world.Click(100 + 230, 110);                           // on "Shield" (216 to 288)
        Assert.Equal(["item_42", "shield"], names);

        // A link that wraps: one box per line; the gap beside it reports nothing.
        names.Clear();
        // A line of 180 holds 15 glyphs. "abcdef " takes seven, so eight of the link's ten letters
        // fit before the wrap.
        text.rectTransform.SizeDelta = new Vector2(180, 100);
        text.text = "abcdef <a href=long>ghijklmnop</a>";
        m_world.Frame(0.01);
        text.Rebuild();
        var boxes = text.m_HrefInfos.Single().boxes;
        Assert.Equal(2, boxes.Count);
        Assert.Equal(new Rect(84, 0, 12 * 8, 20), boxes[0]);      // "ghijklmn" to the line's end at 180
        Assert.Equal(new Rect(0, 25, 24, 20), boxes[1]);         // "op"
        // The first click is at (10, 30) within the text, inside the second box. The next is at
        // (100, 30), right of that box's end at 24 and below the first box's end at 20.
        m_world.Click(100 + 10, 100 + 30);
        m_world.Click(100 + 100, 100 + 30);
        Assert.Equal(["long"], names);
    }

    [Fact]
    public void Inline_images_sit_over_their_placeholders_and_are_made_again_on_each_change()
    {
        var text = Text<LinkImageTextEx>("<quad name=gold size=24 width=1/>x<quad name=nope size=24 width=1/>y<quad name=gold size=30 width=1/>");
        // Three quads give two images: "nope" gets none, yet its placeholder still takes up 24
        // pixels of the line.
        Assert.Equal(2, text.m_ImagesPool.Count);
        var first = text.m_ImagesPool[0]!.GetComponent<LayoutRect>()!;
        var second = text.m_ImagesPool[1]!.GetComponent<LayoutRect>()!;
        Assert.Equal(new Vector2(12, 12), first.AnchoredPosition);       // over the first placeholder at 0
        Assert.Equal(new Vector2(24, 24), first.SizeDelta);
        // After "x" (12) and the second, imageless placeholder (24) and "y" (12): the third at 72.
        Assert.Equal(new Vector2(72 + 15, 15), second.AnchoredPosition);
        Assert.Equal("gold", text.m_ImagesPool[0]!.sprite!.Name);

        // The copy keeps hold of the images once the pool is empty, so their destruction can still
        // be checked.
        var old = text.m_ImagesPool.ToList();
        text.text = "plain";
        m_world.Wait(0.05);
        Assert.Empty(text.m_ImagesPool);
        Assert.All(old, i => Assert.True(i!.SceneObject.IsDestroyed));
        Assert.Equal("plain", text.m_OutputText);
        Assert.Empty(text.m_HrefInfos);
    }

    [Fact]
    public void The_pooled_text_reuses_its_child_images_and_hides_the_unused()
    {
        var go = new SceneObject("Pooled");
        go.Transform.SetParent(m_world.Canvas.Transform, false);
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300, 100);
        var children = new List<UIImage>();
        for (int i = 0; i < 2; i++)
        {
            var c = new SceneObject($"Icon{i}");
            c.Transform.SetParent(go.Transform, false);
            c.AddComponent<LayoutRect>();
            var image = c.AddComponent<UIImage>();
            image.sprite = new Sprite(Texture.Shared($"icon{i}"), new Rect(0, 0, 1, 1));
            children.Add(image);
        }
        var text = go.AddComponent<LinkImageText>();
        text.text = "<quad name=a size=10 width=1/><quad name=b size=10 width=1/><quad name=c size=16 width=1/>";
        m_world.Frame(0.01);
        // The first two images are the children, in child order and with their own sprites,
        // whatever the quads are called. The third quad finds no child left and gets a new image
        // without a sprite, sized by the quad.
        Assert.Equal(3, text.m_ImagesPool.Count);
        Assert.Same(children[0], text.m_ImagesPool[0]);
        Assert.Same(children[1], text.m_ImagesPool[1]);
        Assert.Equal("icon0", children[0].sprite!.Name);
        Assert.Null(text.m_ImagesPool[2]!.sprite);
        Assert.Equal(new Vector2(16, 16), text.m_ImagesPool[2]!.GetComponent<LayoutRect>()!.SizeDelta);

        text.text = "<quad name=a size=10 width=1/>";
        m_world.Frame(0.01);
        // Surplus images are disabled but stay in the pool, the added third one included.
        Assert.True(children[0].Enabled);
        Assert.False(children[1].Enabled);
        Assert.False(text.m_ImagesPool[2]!.Enabled);
    }
}
