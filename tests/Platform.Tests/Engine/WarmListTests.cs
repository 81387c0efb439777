/*
 * Checks what WarmList.Count reports as notes come in, frames pass and the current engine changes.
 * Each Note takes two places up to a cap, and the first one after a frame step or an engine change
 * starts again from empty. The list depends on the engine of its thread, so the tests build a
 * TestEngine before noting, except the one that runs on a bare thread.
 */
using Zorv.Engine;

namespace Platform.Tests.Engine;

/// <summary>What a warm list holds between frames: it must never grow past one frame's notes.</summary>
public class WarmListTests
{
    [Fact]
    public void The_first_note_of_a_later_frame_forgets_the_earlier_ones()
    {
        var t = new TestEngine();
        var list = new WarmList(2);
        object a = new(), b = new(), c = new();
        list.Note(a, b);
        list.Note(c, null);
        list.Note(a, b);
        // Three notes at two places each make 6: the null still takes a place and the repeated
        // pair is not merged.
        Assert.Equal(6, list.Count);
        t.Frame();
        list.Note(c, a);
        Assert.Equal(2, list.Count);
        list.Note(b, null);
        Assert.Equal(4, list.Count);
        t.Engine.Shutdown();
    }

    [Fact]
    public void Another_engine_on_the_thread_starts_over_even_at_the_same_frame_number()
    {
        var first = new TestEngine();
        var list = new WarmList(1);
        list.Note(new object(), new object());
        var second = new TestEngine();
        second.Engine.MakeCurrent();
        list.Note(new object(), new object());
        // Neither engine has stepped a frame, so comparing frame numbers alone would leave 4 here.
        Assert.Equal(2, list.Count);
        first.Engine.Shutdown();
        second.Engine.Shutdown();
    }

    [Fact]
    public void A_frame_keeps_at_most_the_cap()
    {
        var t = new TestEngine();
        var list = new WarmList(3);
        var o = new object();
        // Offers 2 * MaxItems objects, twice the cap.
        for (int i = 0; i < WarmList.MaxItems; i++) list.Note(o, o);
        Assert.Equal(WarmList.MaxItems, list.Count);
        t.Frame();
        list.Note(o, o);
        Assert.Equal(2, list.Count);
        t.Engine.Shutdown();
    }

    [Fact]
    public void Without_an_engine_on_the_thread_nothing_is_kept()
    {
        // Starts at -1, so a 0 shows that the thread's body ran.
        int count = -1;
        var thread = new Thread(() =>
        {
            var list = new WarmList(1);
            list.Note(new object(), new object());
            count = list.Count;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(0, count);
    }

    [Fact]
    public void A_list_fetches_at_least_one_line()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WarmList(0));
    }
}
