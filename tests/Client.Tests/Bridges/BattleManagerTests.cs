/*
 * Checks BattleManager's two jobs: loading the occupancy blocks of a map and owning the battle
 * processor. The blocks come as bytes from the fixture's in-memory loader, and a good battle block
 * is also registered in a battle module under the map's number. The tests hold bundles back to
 * control which block arrives first, then compare the manager, the module, the log and the Lua
 * callback.
 */
using System.Text;
using BattleLogic;
using Client.Tests.Runtime.Host;
using ContentBuilder;
using Zorv.Engine;
using Zorv.Script;

namespace Client.Tests.Bridges;

[Collection(HostCollection.Name)]
public sealed class BattleManagerTests : IDisposable
{
    private readonly BridgeFixture m_fx = new();
    /// <summary>
    /// A module of its own for each test, so that blocks registered by one test are not found by
    /// the next.
    /// </summary>
    private readonly CBattleModule m_module = new(CBattleFieldServices.Instance);

    /// <summary>
    /// The factory is static and is set before Start adds a manager; the fixture's Dispose puts the
    /// shared module back.
    /// </summary>
    public BattleManagerTests() => BattleManager.FieldFactory = m_module;

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Builds a valid block from the repository's sample map text, using the same builder code that
    /// the content uses.
    /// </summary>
    public static byte[] SampleBlock() => MapBuilder.ToBytes(MapBuilder.Parse(
        File.ReadAllLines(Path.Combine(BridgeFixture.RepoRoot(), "content", "maps", "sample_battle.txt")), "sample_battle.txt"));

    /// <summary>
    /// Twelve bytes that the manager refuses as a block.
    /// </summary>
    private static readonly byte[] s_badBlock = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>
    /// Usable only after Start(true, ...), since no manager exists before that.
    /// </summary>
    private BattleManager Manager => BattleManager.GetInstance()!;

    /// <summary>
    /// The asset is named after the bundle without its "maps/" folder.
    /// </summary>
    private void AddBlock(string strBundle, bool bGood)
        => m_fx.Loader.Add(strBundle, [new(strBundle.Replace("maps/", ""), bGood ? SampleBlock() : s_badBlock)]);

    [Theory]
    // battle block first, then the non-battle block: both good, the second bad, the first bad
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void Occupancy_blocks_are_kept_and_registered_only_when_they_load(bool bNonBattleGood, bool bBattleGood, bool bBattleFirst)
    {
        AddBlock("maps/nb", bNonBattleGood);
        AddBlock("maps/b", bBattleGood);
        m_fx.Start(true, ("init", ""));
        // Holds back the block that has to arrive second.
        m_fx.Loader.Held.Add(bBattleFirst ? "maps/nb" : "maps/b");
        m_fx.Run("CS.Zorv.Script.BattleManager.GetInstance():LoadBattleBlockData(5, 'maps/nb', 'maps/b', function(ok) Calls = (Calls or 0) + 1 Result = ok end)");
        m_fx.Frame();
        // One block has arrived: the callback waits for the other.
        Assert.Null(m_fx.Eval("Calls"));
        // The battle block is registered as soon as it arrives, without waiting for the other one.
        Assert.Equal(bBattleFirst && bBattleGood, m_module.IsMapBlockExist(5));
        m_fx.Loader.Held.Clear();
        // Two frames are needed: the first Deliver puts the formerly held load back in the queue,
        // the second runs it.
        m_fx.Frames(2);

        Assert.Equal(1.0, m_fx.Eval("Calls"));
        // The callback reports success only if both blocks loaded, while registration depends on
        // the battle block alone.
        Assert.Equal(bNonBattleGood && bBattleGood, m_fx.Eval("Result"));
        Assert.Equal(bBattleGood, m_module.IsMapBlockExist(5));
        Assert.Equal(bNonBattleGood, Manager.GetMapBlockInfo() is CMapBlock { name: "maps/nb" } nb && nb.IsValid());
        Assert.Equal(bBattleGood, Manager.GetBattleMapBlockInfo() is CMapBlock { name: "maps/b" } b && b.IsValid());
        string[] errors = m_fx.Errors();
        // One error for each bad block, so two when both are bad.
        Assert.Equal((bNonBattleGood ? 0 : 1) + (bBattleGood ? 0 : 1), errors.Length);
        if (!bBattleGood)
            Assert.Contains(errors, e => e.StartsWith("加载占位信息失败 maps/b"));
        if (!bNonBattleGood)
            Assert.Contains(errors, e => e.StartsWith("加载占位信息失败 maps/nb"));
        // The bundles are unloaded whether or not their bytes were usable.
        Assert.Contains("unload maps/b False", m_fx.Loader.Log);
        Assert.Contains("unload maps/nb False", m_fx.Loader.Log);
    }

    [Fact]
    public void Blocks_load_without_a_callback_and_clearing_unregisters_them()
    {
        AddBlock("maps/b", true);
        // One bundle serves as both blocks, and nil stands for no callback.
        m_fx.Start(true, ("init", "CS.Zorv.Script.BattleManager.GetInstance():LoadBattleBlockData(3, 'maps/b', 'maps/b', nil)"));
        m_fx.Frames(2);
        Assert.True(m_module.IsMapBlockExist(3));
        Assert.NotNull(Manager.GetMapBlockInfo());
        Assert.Equal(1, Manager.GetMapZoomValue());

        Manager.ClearBattleBlockData();
        Assert.False(m_module.IsMapBlockExist(3));
        Assert.Null(Manager.GetMapBlockInfo());
        Assert.Null(Manager.GetBattleMapBlockInfo());
        Assert.Empty(m_fx.Errors());
    }

    /// <summary>
    /// A second manager neither replaces the instance nor makes a processor: it answers with the
    /// first one's.
    /// </summary>
    [Fact]
    public void Only_the_first_manager_owns_the_processor_and_only_it_releases_it()
    {
        m_fx.Start(true, ("init", ""));
        BattleManager first = Manager;
        var processor = first.GetBattleProcessor()!;
        var other = new SceneObject("Second");
        BattleManager second = other.AddComponent<BattleManager>();
        Assert.Same(first, BattleManager.GetInstance());
        Assert.Same(processor, second.GetBattleProcessor());

        // Destroying the second manager must leave the shared processor in place.
        EngineObject.DestroyNow(other);
        Assert.Same(first, BattleManager.GetInstance());
        Assert.Same(processor, first.GetBattleProcessor());

        // Destroying the owner clears the instance and releases the processor; the C# reference in
        // first can still be asked.
        EngineObject.DestroyNow(m_fx.Scripts!.GetComponent<BattleManager>());
        Assert.Null(BattleManager.GetInstance());
        Assert.Null(first.GetBattleProcessor());
    }
}
