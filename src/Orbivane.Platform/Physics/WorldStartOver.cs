using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Orbivane.Platform;

/// <summary>
/// Makes a world with nothing left in it what a new world is, keeping the room its lists grew to, so a
/// new scene's first steps grow none of them. A new world's broad phase hands its shapes the node ids
/// 0, 1, 2, … in order; an emptied one would hand out its freed ones last-freed first, and the ids decide
/// the order in which shapes meet. So the free nodes are chained again in order, as a new tree chains
/// them, and every other piece of state a step reads is set back as a new world has it. What the scratch
/// lists still point at (the last bodies, fixtures and contacts of the old scene) is let go.
/// This reads the physics library's own fields (version 2.2.0, which the build's patch also checks); when
/// one is missing or the world is not empty, nothing is changed and the caller makes a new world.
/// </summary>
internal static class WorldStartOver
{
    const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    sealed class Fields
    {
        public required FieldInfo Tree, MoveCount, PairCount, ProxyCount;
        public required FieldInfo Root, NodeCount, FreeList, Nodes, QueryStack, RaycastStack;
        public required FieldInfo NodeParent, NodeHeight, NodeUserData, NodeChild1, NodeChild2;
        public required FieldInfo InvDt0, StepComplete, NewFixture, Stack, TestPointFixture;
        public required FieldInfo IslandContacts, IslandJoints;
        public FieldInfo? ImpactBodies;
    }

    // Looked up once for the process: the library's layout does not change while it runs.
    static readonly Lazy<Fields?> Layout = new(Find);

    /// <summary>True when <paramref name="world"/> is now as a new world would be.</summary>
    public static bool Apply(World world)
    {
        var f = Layout.Value;
        if (f is null) return false;
        if (world.BodyList.Count != 0 || world.JointList.Count != 0 || world.ControllerList.Count != 0 || world.ContactManager.ContactCount != 0) return false;
        var broadPhase = world.ContactManager.BroadPhase;
        if (broadPhase.GetType() != typeof(DynamicTreeBroadPhase) || (int)f.ProxyCount.GetValue(broadPhase)! != 0) return false;
        var tree = f.Tree.GetValue(broadPhase)!;
        if ((int)f.NodeCount.GetValue(tree)! != 0) return false;

        // The free nodes chained 0 → 1 → … → the last, as a new tree chains them; a node is filled in
        // full when it is handed out, so only the chain, the height and what it points at matter here.
        var nodes = (Array)f.Nodes.GetValue(tree)!;
        int capacity = nodes.Length;
        var emptyUserData = Activator.CreateInstance(f.NodeUserData.FieldType);
        for (int i = 0; i < capacity; i++)
        {
            var node = nodes.GetValue(i)!;
            f.NodeParent.SetValue(node, i + 1 < capacity ? i + 1 : -1);
            f.NodeHeight.SetValue(node, -1);
            f.NodeChild1.SetValue(node, -1);
            f.NodeChild2.SetValue(node, -1);
            f.NodeUserData.SetValue(node, emptyUserData);
            nodes.SetValue(node, i);
        }
        f.Root.SetValue(tree, -1);
        f.FreeList.SetValue(tree, 0);
        (f.QueryStack.GetValue(tree) as Stack<int>)?.Clear();
        (f.RaycastStack.GetValue(tree) as Stack<int>)?.Clear();
        f.MoveCount.SetValue(broadPhase, 0);
        f.PairCount.SetValue(broadPhase, 0);

        // As a new world: no step before this one (the first step's impulse ratio is 0), nothing new to pair.
        f.InvDt0.SetValue(world, 0f);
        f.StepComplete.SetValue(world, true);
        f.NewFixture.SetValue(world, false);
        f.TestPointFixture.SetValue(world, null);
        Array.Clear((Array)f.Stack.GetValue(world)!);
        if (f.ImpactBodies?.GetValue(world) is Array pair) Array.Clear(pair);
        var island = world.Island;
        if (island.Bodies is { } bodies) Array.Clear(bodies);
        if (f.IslandContacts.GetValue(island) is Array contacts) Array.Clear(contacts);
        if (f.IslandJoints.GetValue(island) is Array joints) Array.Clear(joints);
        return true;
    }

    static Fields? Find()
    {
        try
        {
            var broadPhase = typeof(DynamicTreeBroadPhase).BaseType!;
            var tree = broadPhase.GetField("_tree", Own)!.FieldType;
            var nodeType = tree.GetField("_nodes", Own)!.FieldType.GetElementType()!;
            FieldInfo Get(Type t, string name) => t.GetField(name, Own) ?? throw new MissingFieldException(t.Name, name);
            return new Fields
            {
                Tree = Get(broadPhase, "_tree"),
                MoveCount = Get(broadPhase, "_moveCount"),
                PairCount = Get(broadPhase, "_pairCount"),
                ProxyCount = Get(broadPhase, "_proxyCount"),
                Root = Get(tree, "_root"),
                NodeCount = Get(tree, "_nodeCount"),
                FreeList = Get(tree, "_freeList"),
                Nodes = Get(tree, "_nodes"),
                QueryStack = Get(tree, "_queryStack"),
                RaycastStack = Get(tree, "_raycastStack"),
                NodeParent = Get(nodeType, "Parent"),
                NodeHeight = Get(nodeType, "Height"),
                NodeUserData = Get(nodeType, "UserData"),
                NodeChild1 = Get(nodeType, "Child1"),
                NodeChild2 = Get(nodeType, "Child2"),
                InvDt0 = Get(typeof(World), "_invDt0"),
                StepComplete = Get(typeof(World), "_stepComplete"),
                NewFixture = Get(typeof(World), "_worldHasNewFixture"),
                Stack = Get(typeof(World), "_stack"),
                TestPointFixture = Get(typeof(World), "_testPointFixtureTmp"),
                ImpactBodies = typeof(World).GetField("_impactBodies", Own),
                IslandContacts = Get(typeof(Island), "_contacts"),
                IslandJoints = Get(typeof(Island), "_joints"),
            };
        }
        catch (Exception e) when (e is MissingFieldException or NullReferenceException)
        {
            return null;
        }
    }
}
