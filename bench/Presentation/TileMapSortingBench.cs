using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scene;
using Zorv.Common;
using Zorv.Engine;

namespace Bench;

/// <summary>
/// One render-order sort per frame over N visible tiles at the density of a crowded world-map view
/// (the ground grows with N), with the workers and on the main thread alone (the reference: the
/// workers' Ratio must stay at or below 1), still and with a tenth of the tiles walking; and the
/// quadtree queries the sort makes, on one thread. Goals: 2000 tiles within 2 ms, the cost growing
/// no worse than n log n from 500 to 8000 (4.7x from 2000 to 8000), nothing allocated per still sort.
/// dotnet run -c Release --project bench -- --filter '*TileMapSortingBench*'
/// </summary>
[MemoryDiagnoser]
public class TileMapSortingBench
{
    private sealed class NullSurface : IDrawSurface
    {
        public int Width => 960;
        public int Height => 540;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    }

    [Params(500, 2000, 8000)]
    public int Tiles;

    private Zorv.Engine.Engine m_engine = null!;
    private readonly List<TileBase> m_tiles = new();
    private readonly FastList<TileBaseProxy> m_results = new();
    private TileBaseProxy[] m_probes = [];
    private readonly QuadTree<TileBaseProxy> m_tree = new(-1500, 0, 3000, 2000);
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = new ManualClock() });
        var camera = new SceneObject("Camera");
        camera.Transform.Rotation = TileMapSettings.TileBaseRotate;
        // 2000 tiles on 50 x 50 units; other counts keep that density.
        float side = 50f * MathF.Sqrt(Tiles / 2000f);
        camera.Transform.Position = new Vector3(side / 2, 0, side / 2) - Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate) * 100;
        camera.AddComponent<Zorv.Engine.Camera>().OrthographicSize = 60 * side / 50f;
        var random = new Random(8103);
        var textures = Enumerable.Range(0, 8).Select(i => Texture.Shared("bench-" + i)).ToArray();
        for (int i = 0; i < Tiles; i++)
        {
            var obj = new SceneObject("T" + i);
            obj.Transform.Position = new Vector3(random.Next(0, 5000) * 0.0002f * side, 0, random.Next(0, 5000) * 0.0002f * side);
            var rect = new Rect(-0.5f, -0.2f, 1f + random.Next(0, 10) * 0.1f, 1f + random.Next(0, 20) * 0.1f);
            obj.AddComponent<SpriteRenderer>().Sprite = new Sprite(textures[random.Next(textures.Length)], rect);
            var tile = obj.AddComponent<TileBase>();
            tile.LocalRect = rect;
            tile.tileWidth = random.Next(0, 3);
            tile.tileHeight = random.Next(0, 3);
            m_tiles.Add(tile);
        }
        // As the game's sorting component sets it; the pool is made at the first sort.
        TileMapSorting.ThreadCount = Environment.ProcessorCount;
        // One drawn frame registers every visible tile and warms the pools and workers.
        m_engine.UpdateFrame();
        m_engine.Render(new NullSurface());
        m_engine.FinishFrame();
        TileMapSorting.Sort();
        if (TileMapSorting.RegisteredCount != Tiles) throw new InvalidOperationException($"{TileMapSorting.RegisteredCount} of {Tiles} tiles in view");
        m_probes = m_tiles.Select(t => new TileBaseProxy { tileBase = t }).ToArray();
        foreach (var probe in m_probes) m_tree.Add(probe);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Shutdown();

    [Benchmark(Baseline = true)]
    public void SortStillOneThread() => TileMapSorting.Sort(useWorkers: false);

    [Benchmark]
    public void SortStill() => TileMapSorting.Sort();

    [Benchmark]
    public void SortWithWalkers()
    {
        m_frame++;
        float step = (m_frame & 1) == 0 ? 0.05f : -0.05f;
        for (int i = m_frame % 10; i < m_tiles.Count; i += 10)
        {
            var p = m_tiles[i].GetPosition();
            m_tiles[i].SetPosition(p.X + step, p.Y);
        }
        TileMapSorting.Sort();
    }

    [Benchmark]
    public int QueryEveryTile()
    {
        int found = 0;
        foreach (var probe in m_probes)
        {
            m_results.Clear();
            m_tree.GetObjects(probe.rect, m_results);
            found += m_results.Count;
        }
        return found;
    }
}
