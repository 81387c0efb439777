/*
 * Checks AIConfigMgr, which loads whole bundles of AI files into a map and serves their bytes by
 * path and extension. Init asks the fixture's loader for a bundle, and the files appear in the map
 * only when the loader delivers. Keys are lower case with forward slashes, so lookups ignore case.
 * One test reads the map from a second thread while loads complete on the test's own thread.
 */
using System.Text;
using Client.Tests.Runtime.Host;
using Zorv.Engine;
using Zorv.Script;

namespace Client.Tests.Bridges;

[Collection(HostCollection.Name)]
public sealed class AIConfigMgrTests : IDisposable
{
    private readonly BridgeFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    private static string Text(byte[]? bytes) => bytes is null ? "<none>" : Encoding.UTF8.GetString(bytes);

    [Fact]
    public void Files_are_served_by_lower_case_path_and_folder()
    {
        // The names mix upper case, a backslash and a subfolder to show that the keys are
        // normalised.
        m_fx.Loader.AddText("aiconfig", ("BattleAI.meta", "meta"), ("Trees\\Melee.xml", "melee"), ("Ranged.xml", "ranged"));
        m_fx.Loader.AddText("more", ("Ranged.xml", "ranged 2"), ("Boss.XML", "boss"));
        m_fx.Start(false, ("init", """
            local ai = CS.Zorv.Script.AIConfigMgr.Instance
            ai:Init("Data/AI", "aiconfig", function() Loaded = (Loaded or 0) + 1 end)
            """));
        m_fx.Frames(2);
        AIConfigMgr ai = AIConfigMgr.Instance;
        Assert.Equal(1.0, m_fx.Eval("Loaded"));
        // Exactly one load and then one unload; the False keeps the loaded objects when the bundle
        // goes.
        Assert.Equal(["all aiconfig", "unload aiconfig False"], m_fx.Loader.Log.Where(l => l.Contains("aiconfig")).ToArray());

        byte[]? meta = ai.FileOpen("Data/AI/BattleAI", ".meta");
        Assert.Equal("meta", Text(meta));
        // Assert.Same shows that two spellings of a path lead to the same array.
        Assert.Same(meta, ai.FileOpen("data/ai/battleai", ".META"));
        Assert.True(ai.FileExist("DATA/ai/BattleAi", ".Meta"));
        Assert.Equal("melee", Text(ai.FileOpen("data/ai/trees/melee", ".xml")));
        Assert.Null(ai.FileOpen("Data/AI/BattleAI", ".xml"));
        // The extension is given twice, in the path and as the argument, so no key matches.
        Assert.False(ai.FileExist("Data/AI/BattleAI.meta", ".meta"));
        // A folder is matched by prefix: the ".xml" list further down also holds melee from the
        // Trees subfolder.
        Assert.Equal(["meta"], ai.DirOpen("data/ai", ".meta").Select(Text));
        Assert.Empty(ai.DirOpen("data/other", ".meta"));
        Assert.Throws<ArgumentNullException>(() => ai.DirOpen(null!, ".meta"));

        // A second load adds to the map; a repeated key takes the new bytes and keeps its place.
        ai.Init("Data/AI/", "more", null);
        // Taken before the frame that delivers the second load. The list must keep its old
        // contents afterwards, so it cannot be a live view of the map.
        var before = ai.DirOpen("data/ai", ".xml");
        m_fx.Frames(1);
        Assert.Equal(["melee", "ranged"], before.Select(Text));
        Assert.Equal(["melee", "ranged 2", "boss"], ai.DirOpen("DATA/AI", ".xml").Select(Text));
        // One ".meta" and three ".xml" files: the second Ranged.xml replaced the first and added
        // no entry.
        Assert.Equal(4, ai.FileCount);
        Assert.Empty(m_fx.Errors());
    }

    /// <summary>
    /// The reader lists the folder over and over while 300 bundles arrive one by one. A list may be
    /// out of date, but it must not shrink, hold a wrong file or miss one that FileExist should
    /// know.
    /// </summary>
    [Fact]
    public void A_battle_thread_reading_while_loads_complete_sees_whole_states_only()
    {
        m_fx.Start(false, ("init", ""));
        AIConfigMgr ai = AIConfigMgr.Instance;
        const int Loads = 300;
        string? problem = null;
        using var stop = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            int last = 0;
            while (!stop.IsSet && problem == null)
            {
                try
                {
                    List<byte[]> files = ai.DirOpen("data/ai", ".xml");
                    if (files.Count < last)
                        problem = $"{files.Count} files after {last}";
                    // Bundle i holds "tree i" and the bundles arrive in order, so position i in
                    // the list must hold exactly that text.
                    for (int i = 0; i < files.Count && problem == null; i++)
                        if (Text(files[i]) != "tree " + i || !ai.FileExist("Data/AI/T" + i, ".xml"))
                            problem = $"file {i} of {files.Count} is not whole";
                    last = files.Count;
                }
                catch (Exception e)
                {
                    // An exception that left the thread would end the test process, so it is kept
                    // as text and reported by the test.
                    problem = e.ToString();
                }
            }
        });
        reader.Start();
        for (int i = 0; i < Loads && problem == null; i++)
        {
            // The ".meta" file grows the map with entries that the ".xml" listing has to leave
            // out.
            m_fx.Loader.AddText("b" + i, ("T" + i + ".xml", "tree " + i), ("Other" + i + ".meta", "m"));
            ai.Init("Data/AI", "b" + i, null);
            // Init only queues the load; Deliver completes it here, on this thread, against the
            // running reader.
            m_fx.Loader.Deliver();
        }
        stop.Set();
        // Joining first makes sure that the reader is done writing problem before it is checked.
        reader.Join();
        Assert.Null(problem);
        Assert.Equal(Loads, ai.DirOpen("data/ai", ".xml").Count);
    }

    /// <summary>
    /// An empty prefix gives no leading slash, a trailing slash is not doubled, and backslashes
    /// become slashes in both parts.
    /// </summary>
    [Theory]
    [InlineData("", "Tree.xml", "tree.xml")]
    [InlineData("Data/AI", "Tree.xml", "data/ai/tree.xml")]
    [InlineData("Data/AI/", "Tree.xml", "data/ai/tree.xml")]
    [InlineData("Data\\AI", "Sub\\Tree.xml", "data/ai/sub/tree.xml")]
    public void Keys_join_prefix_and_name_once(string strPrefix, string strName, string strKey)
        => Assert.Equal(strKey, AIConfigMgr.MakeKey(strPrefix, strName));

    /// <summary>
    /// The loader has no bundle of this name and delivers null, so the error is logged and the Lua
    /// callback is not run.
    /// </summary>
    [Fact]
    public void A_failed_bundle_is_logged_and_leaves_the_files_as_they_were()
    {
        m_fx.Start(false, ("init", "CS.Zorv.Script.AIConfigMgr.Instance:Init('Data/AI', 'missing', function() Loaded = true end)"));
        m_fx.Frames(2);
        Assert.Null(m_fx.Eval("Loaded"));
        Assert.Equal(0, AIConfigMgr.Instance.FileCount);
        Assert.Contains(m_fx.Errors(), e => e.Contains("'missing'"));
    }

    /// <summary>
    /// Needs no Start: Instance makes its own scene object on first use. Once that object is
    /// destroyed, the old manager must not be handed out again.
    /// </summary>
    [Fact]
    public void Instance_after_its_object_was_destroyed_is_a_new_manager()
    {
        AIConfigMgr first = AIConfigMgr.Instance;
        Assert.Same(first, AIConfigMgr.Instance);
        Assert.Equal("AIConfigMgr", first.SceneObject.Name);
        EngineObject.DestroyNow(first.SceneObject);
        AIConfigMgr second = AIConfigMgr.Instance;
        Assert.NotSame(first, second);
        Assert.False(EngineObject.IsGone(second));
    }
}
