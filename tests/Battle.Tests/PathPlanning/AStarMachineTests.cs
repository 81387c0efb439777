/*
 * Runs AStarMachine on small graphs whose costs can be added up by hand. ToyGraph plays the
 * storage, the map and the goal at once, so whatever the machine asks of them lands in one object
 * that counts expansions and keeps the nodes for inspection. A test adds edges, gets a machine
 * from Machine(), calls StartSearch, sets the budget and then runs slices with RunAStar. It reads
 * the outcome from IsWorking, the revolution counters and the nodes' G, Parent and heap place.
 */
using FixedPoint;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

[Collection(PathPlanningCollection.Name)]
public class AStarMachineTests
{
    /// <summary>A directed toy graph: neighbour lists, symmetric step costs, a per-node heuristic.</summary>
    private sealed class ToyGraph : AStarStorageBase, IAStarMap, IAStarGoal
    {
        public readonly Dictionary<int, List<int>> Edges = new();
        /// <summary>
        /// Keyed with the smaller id first, so both directions of a pair share one cost, while
        /// Edges stays one-way.
        /// </summary>
        public readonly Dictionary<(int, int), int> Costs = new();
        public readonly Dictionary<int, int> HeuristicOf = new();
        public readonly Dictionary<int, AStarNode> Nodes = new();
        public int Expanded;

        public void Edge(int a, int b, int cost)
        {
            if (!Edges.TryGetValue(a, out var list)) Edges[a] = list = new List<int>();
            list.Add(b);
            Costs[(Math.Min(a, b), Math.Max(a, b))] = cost;
        }

        /// <summary>
        /// Throws for an id that no search has touched yet, since nodes are made on first use.
        /// </summary>
        public AStarNode Node(int id) => Nodes[id];

        // Storage
        public override AStarNode? GetAStarNode(int id, int searchId, IAStarMap? map, bool isIgnored)
        {
            if (!Nodes.TryGetValue(id, out var n)) Nodes[id] = n = new AStarNode { NodeID = id };
            // The first fetch in a new search wipes what the last one left. Later fetches with the
            // same id must not reset, or G and Parent would be lost in the middle of the search.
            if (n.pathId != searchId)
            {
                n.Reset();
                n.pathId = searchId;
            }
            return n;
        }

        public override AStarNode? GetAStarNeighbour(AStarNode node, int index, int searchId, IAStarMap? map) =>
            Edges.TryGetValue(node.NodeID, out var list) && index < list.Count ? GetAStarNode(list[index], searchId, map, false) : null;

        // Map
        public int GetNeighboursCount(AStarNode node)
        {
            // Counts expansions, which relies on the machine asking for the neighbour count once
            // per expanded node.
            Expanded++;
            return Edges.TryGetValue(node.NodeID, out var list) ? list.Count : 0;
        }

        public Fixed GetAStarNeighbourCost(int id1, int id2, IAStarGoal goal) => Costs[(Math.Min(id1, id2), Math.Max(id1, id2))];

        /// <summary>
        /// The limit lies far above any cost used here, so when the 3000-node chain ends early, the
        /// machine's own cap is the cause.
        /// </summary>
        public bool CheckNodeValid(AStarNode? node) => node != null && node.G < 1000000;

        // Goal
        public AStarNode? StartNode { get; set; }
        public AStarNode? TargetNode { get; set; }
        public AStarNode? CurrentNode { get; set; }
        public FixedVector3 startPosition { set { } }
        /// <summary>
        /// An entry for node2 wins over one for node1, and without either the estimate is 0, which
        /// turns the search into a plain cheapest-first one.
        /// </summary>
        public Fixed CalculateHDist(AStarNode node1, AStarNode node2) =>
            HeuristicOf.TryGetValue(node2.NodeID, out int h) ? h : HeuristicOf.GetValueOrDefault(node1.NodeID);
        /// <summary>
        /// A null node counts as finished, so a dry open set ends the search as well.
        /// </summary>
        public bool IsAStarFinished(AStarNode? currNode) => currNode == null || TargetNode == null || currNode.NodeID == TargetNode.NodeID;
        void IAStarGoal.Reset()
        {
            StartNode = TargetNode = CurrentNode = null;
        }

        public AStarMachine Machine()
        {
            var m = new AStarMachine();
            m.Ini(null, this, this, this);
            return m;
        }

        /// <summary>
        /// Each step costs 1 and each node has one way on, so node i gets G equal to i and the
        /// nodes are expanded in id order.
        /// </summary>
        public static ToyGraph Chain(int length)
        {
            var g = new ToyGraph();
            for (int i = 0; i + 1 < length; i++) g.Edge(i, i + 1, 1);
            return g;
        }
    }

    /// <summary>
    /// A slice ends at the smaller of budget plus one and the pause count, and a pause count of -1
    /// sets no limit: budget 8 gives 9, with pause 3 it gives 3, with pause 20 again 9.
    /// </summary>
    [Theory]
    // budget, pause count, expansions in the first slice
    [InlineData(8, -1, 9)]
    [InlineData(0, -1, 1)]
    [InlineData(20, -1, 21)]
    [InlineData(8, 3, 3)]
    [InlineData(8, 20, 9)]
    public void ASliceExpandsItsBudgetPlusOne(int budget, int pause, int expected)
    {
        // The longest case expands 42 nodes in two slices, so the target 99 is never reached and
        // the machine keeps working.
        var g = ToyGraph.Chain(100);
        var m = g.Machine();
        m.StartSearch(0, 99, false, FixedVector3.Zero, 1);
        m.MaxRevolutions = budget;
        m.SetPauseCount(pause);
        m.RunAStar();
        Assert.True(m.IsWorking);
        Assert.Equal(expected, m.RevsCurrentRun);
        Assert.Equal(expected, g.Expanded);
        Assert.Equal(expected, m.TotalRevs);

        // The next slice goes on where this one stopped.
        m.RunAStar();
        Assert.Equal(2 * expected, m.TotalRevs);
        // With budget 8, two slices expand nodes 0 to 17, and node 17 has G 17.
        Assert.Equal(2 * expected - 1, g.Node(2 * expected - 1).G.ToInt());
    }

    [Fact]
    public void StartIsTargetAndDryOpenSetAndTheExpansionCap()
    {
        var g = ToyGraph.Chain(5);
        var m = g.Machine();
        // StartSearch finishes by itself when start and target are the same; no slice is run.
        m.StartSearch(2, 2, true, FixedVector3.Zero, 1);
        Assert.False(m.IsWorking);
        Assert.Same(g.Node(2), g.CurrentNode);
        Assert.Equal(0, m.RevsCurrentRun);

        // Target not reachable: the open set runs dry.
        g.Edge(10, 11, 1);
        // The new search id makes the storage reset the nodes. Only nodes 0 to 4 can be reached
        // from 0, which gives the five expansions.
        m.StartSearch(0, 11, false, FixedVector3.Zero, 2);
        m.AddToMaxRevolutions(2500);
        m.RunAStar();
        Assert.False(m.IsWorking);
        Assert.Null(g.CurrentNode);
        Assert.Equal(5, m.TotalRevs);

        // A chain longer than the cap: 2501 expansions, then the next taken node is dropped.
        var big = ToyGraph.Chain(3000);
        var bm = big.Machine();
        bm.StartSearch(0, 2999, false, FixedVector3.Zero, 1);
        int slices = 0;
        // The slice limit turns a search that never ends into a failed assertion instead of a
        // hanging run.
        while (bm.IsWorking && slices < 10000)
        {
            bm.RunAStar();
            slices++;
        }
        Assert.False(bm.IsWorking);
        Assert.Equal(2501, bm.TotalRevs);
        Assert.Equal(2501, big.Expanded);
        Assert.Null(big.CurrentNode);
        // 277 slices of 9, then one that expands 8 and drops the next node it takes.
        Assert.Equal(278, slices);
        // 277 * 9 = 2493, and 8 more make 2501.
        Assert.Equal(8, bm.RevsCurrentRun);
    }

    [Fact]
    public void AClosedNodeReachedCheaperIsReparentedAndItsCostFlowsDown()
    {
        // S=0, A=1, B=2, C=3, D=4, T=5. A looks far (heuristic 30), so B, C and D are closed
        // through the expensive edge S-B before A is expanded and finds the cheap way to B.
        var g = new ToyGraph();
        g.Edge(0, 1, 1);
        g.Edge(0, 2, 10);
        g.Edge(1, 2, 1);
        g.Edge(2, 3, 1);
        g.Edge(3, 4, 1);
        g.Edge(4, 5, 50);
        // A is opened with F 31 and waits, while B (10), C (11) and D (12) are taken first. T is
        // then open with G 62.
        g.HeuristicOf[1] = 30;
        var m = g.Machine();
        m.StartSearch(0, 5, false, FixedVector3.Zero, 1);
        m.AddToMaxRevolutions(100);
        m.RunAStar();

        Assert.False(m.IsWorking);
        var t = g.Node(5);
        Assert.Same(t, g.CurrentNode);
        // 1 + 1 + 1 + 1 + 50 by way of A. Had the saving of 8 stopped at B, T would still hold 10
        // + 1 + 1 + 50 = 62.
        Assert.Equal(54, t.G.ToInt());
        Assert.Equal(54, t.F.ToInt());
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, Chain(t));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 54 }, Enumerable.Range(0, 6).Select(i => g.Node(i).G.ToInt()).ToArray());
        // The first route to T had four steps. Five shows that the step count is passed down along
        // with the cost.
        Assert.Equal(5, t.PreviousCount - g.Node(0).PreviousCount);
        // B keeps every node ever linked from it.
        Assert.Contains(g.Node(3), g.Node(2).children);
        Assert.Equal(0, m.Storage!.PropagationCount);
    }

    [Fact]
    public void AnOpenNodeReachedCheaperMovesUpInTheHeap()
    {
        // S=0 opens X=1 (cost 10) and Y=2 (cost 1); Y then reaches X for 1, so X (G 2) is taken next.
        var g = new ToyGraph();
        g.Edge(0, 1, 10);
        g.Edge(0, 2, 1);
        g.Edge(2, 1, 1);
        g.Edge(1, 3, 100);
        // A rival in the open set: without node 4, X would be alone there and heap index 0 would
        // prove nothing.
        g.Edge(0, 4, 5);
        var m = g.Machine();
        m.StartSearch(0, 3, false, FixedVector3.Zero, 1);
        // Two expansions, S and Y. X then drops from 10 to 2 and passes node 4, which waits with
        // 5.
        m.MaxRevolutions = 1;
        m.RunAStar(); // S and Y
        var x = g.Node(1);
        Assert.Equal(2, x.G.ToInt());
        Assert.Same(g.Node(2), x.Parent);
        Assert.Equal(0, x.HeapIndex);
    }

    [Fact]
    public void AddToMaxRevolutionsSaturates()
    {
        var m = new AStarMachine();
        // One more than the largest int would result, so the sum is held at the maximum instead of
        // wrapping to a negative budget.
        m.MaxRevolutions = int.MaxValue - 2499;
        m.AddToMaxRevolutions(2500);
        Assert.Equal(int.MaxValue, m.MaxRevolutions);
        m.MaxRevolutions = int.MaxValue - 2501;
        m.AddToMaxRevolutions(2500);
        Assert.Equal(int.MaxValue - 1, m.MaxRevolutions);
        m.MaxRevolutions = 8;
        m.AddToMaxRevolutions(2500);
        Assert.Equal(2508, m.MaxRevolutions);
    }

    /// <summary>
    /// Ids from the given node back to the start, following Parent; empty for null.
    /// </summary>
    private static int[] Chain(AStarNode? n)
    {
        var ids = new List<int>();
        for (; n != null; n = n.Parent) ids.Add(n.NodeID);
        return ids.ToArray();
    }
}
