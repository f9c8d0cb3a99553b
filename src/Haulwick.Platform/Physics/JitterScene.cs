using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Haulwick.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulwick.Platform.Physics;

/// <summary>One Jitter2 body as the bridge knows it: its owner and a stable ordering id.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(JBody body, int id, object? owner)
    {
        Body = body;
        Id = id;
        Owner = owner;
    }

    public JBody Body { get; }

    /// <summary>Creation order; fixes the order in which notifications are delivered.</summary>
    public int Id { get; }

    /// <summary>The RigidBody component, or the static Collider the body was made for (null in raw use).</summary>
    public object? Owner { get; set; }

    public bool InWorld { get; set; } = true;

    /// <summary>
    /// The rows of the shapes of a body that moves (dynamic, kinematic, or static and moved by its
    /// object), for the ray casts near a vehicle; empty for a static body that stays put.
    /// </summary>
    public List<ShapeEntry> Shapes { get; } = new();

    /// <summary>Whether the body is among the ones that move (<see cref="Shapes"/> kept).</summary>
    public bool Moves { get; set; }
}

/// <summary>
/// A row of the per-shape side table. Jitter2 shapes carry no tag, so layer, tag and trigger flag live
/// here, keyed by ShapeId. Rows are only written on the main thread between steps.
/// </summary>
internal sealed class ShapeEntry
{
    public ShapeEntry(RigidBodyShape shape, BodyEntry body, int layer, string tag, bool isTrigger, object? owner)
    {
        Shape = shape;
        Body = body;
        Layer = layer;
        Tag = tag;
        IsTrigger = isTrigger;
        Owner = owner;
    }

    public RigidBodyShape Shape { get; }
    public BodyEntry Body { get; }
    public int Layer { get; set; }
    public string Tag { get; set; }
    public bool IsTrigger { get; }

    /// <summary>The Collider component this shape belongs to (null in raw use).</summary>
    public object? Owner { get; }
}

/// <summary>
/// The static shapes round one place where a ray is cast again and again (a wheel's), kept by the caster
/// and refreshed by <see cref="JitterScene.RayCastNear"/> when the ray leaves <see cref="Region"/> or the
/// static shapes changed.
/// </summary>
internal sealed class NearShapes
{
    /// <summary>Room for the shapes round a ray in the busiest places of the shipped levels, so steady play does not grow the list.</summary>
    public const int Capacity = 512;

    public List<ShapeEntry> Statics { get; } = new(Capacity);
    public JBoundingBox Region;
    public long Version = -1;
}

internal enum PhysicsEventKind
{
    ContactStart,
    ContactEnd,
    TriggerEnter,
    TriggerExit,
}

/// <summary>A notification gathered during a step (or a forced removal) and delivered after it.</summary>
internal readonly struct PhysicsEvent
{
    public PhysicsEvent(PhysicsEventKind kind, BodyEntry? bodyA, BodyEntry? bodyB, ShapeEntry? shapeA, ShapeEntry? shapeB,
        Vector3 point, Vector3 normal)
    {
        Kind = kind;
        BodyA = bodyA;
        BodyB = bodyB;
        ShapeA = shapeA;
        ShapeB = shapeB;
        Point = point;
        Normal = normal;
    }

    public PhysicsEventKind Kind { get; }

    /// <summary>Contacts: the two bodies (A has the lower id). Triggers: unused.</summary>
    public BodyEntry? BodyA { get; }
    public BodyEntry? BodyB { get; }

    /// <summary>Triggers: A is the trigger shape, B the shape that entered or left.</summary>
    public ShapeEntry? ShapeA { get; }
    public ShapeEntry? ShapeB { get; }

    /// <summary>Contacts: a contact point and the normal pointing from A to B, when known.</summary>
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}

/// <summary>
/// The Jitter2 side of the physics: the world, the shape side table, the layer filters, contact and
/// trigger bookkeeping, ray casts and the ray-cast vehicles. Knows nothing about scene objects.
/// </summary>
internal sealed class JitterScene : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly Dictionary<ulong, ShapeEntry> shapes = new();
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private readonly List<Vehicle> vehicles = new();
    private int nextBodyId;

    // Bodies in the world made dynamic or kinematic (a body never turns static later).
    private int nonStaticBodies;

    // Contacts: one arbiter per shape pair, counted per body pair.
    private readonly Dictionary<ArbiterKey, BodyPair> liveArbiters = new();
    private readonly Dictionary<BodyPair, int> pairCounts = new();
    private readonly List<ArbiterKey> scratchKeys = new();
    private readonly List<Arbiter> scratchArbiters = new();
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;
    private readonly List<PendingStart> pendingStarts = new();

    // A contact that comes apart of itself is reported as ended only after it has stayed apart for
    // ContactEndDelaySteps steps: one that breaks and forms again within them (a scrape along a rail, a
    // bounce on a rough face, a slide from one triangle of a mesh to the next) stays one contact.
    // Ends forced by a body or shape leaving the world are reported at once.
    private const int ContactEndDelaySteps = 3;
    private readonly List<(BodyPair Pair, int StepsLeft)> endingPairs = new();

    // Triggers: overlaps seen this step against the ones of the step before. Sized for more overlaps at
    // once than a level has (a truck in a volume, with its cargo, by a coin), so play never grows them.
    private const int OverlapCapacity = 32;
    private HashSet<ShapePair> overlapSet = new(OverlapCapacity, ShapePairComparer.Instance);
    private List<ShapePair> overlapList = new(OverlapCapacity);
    private HashSet<ShapePair> previousSet = new(OverlapCapacity, ShapePairComparer.Instance);
    private List<ShapePair> previousList = new(OverlapCapacity);

    // Ray casts: the filter state lives in fields so the cached delegates allocate nothing per call.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private JBody? raySkip;

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> treeFilter;
    private bool repairAll;

    // Ray casts near a vehicle (its wheels): the static shapes round it, gathered from the tree once
    // for a region, and the shapes of the bodies that move, gathered for each batch of casts.
    private readonly List<BodyEntry> movers = new();
    // Sized for the busiest places of the shipped levels, so steady play does not grow them.
    private readonly List<IDynamicTreeProxy> nearHits = new(NearShapes.Capacity);
    private readonly List<ShapeEntry> nearMovers = new(64);
    private long staticsVersion;
    private NearShapes? castNear;

    // The world replaced by the last start-over, kept until the next one.
    private World? retired;

    public JitterScene(PhysicsLayers layers)
    {
        Layers = layers;
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        rayPre = RayPreFilter;
        treeFilter = TreeFilter;
        Layers.MatrixChanged += OnMatrixChanged;
        FirstInProcess.Run();
        PerThread.Prepare(0);
        World = CreateWorld();
    }

    /// <summary>
    /// What the runtime and Jitter2 make the first time in a process, made when the first scene is:
    /// otherwise it is garbage in the middle of play, at whatever moment it is first needed. Jitter2 makes
    /// part of its continuous-collision machinery on the first sweep that can hit (a chassis over the
    /// ground), so one such sweep runs in a small world of its own; and the runtime makes its sorting
    /// code for contact keys on the first sort of two or more, as when a coin's trigger first leaves
    /// the world with the truck in it; and Jitter2 takes a shape off its body with its list's own search, whose
    /// comparer the runtime makes on the first such search.
    /// </summary>
    internal static class FirstInProcess
    {
        private static readonly Lock Gate = new();
        private static bool done;

        /// <summary>Makes it once; a second caller while the first is at it waits for it to end.</summary>
        public static void Run()
        {
            lock (Gate)
            {
                if (!done)
                {
                    Make();
                    done = true;
                }
            }
        }

        private static void Make()
        {
            new List<ArbiterKey> { new(2, 1), new(1, 2) }.Sort(ArbiterKeyComparer.Instance);
            RehearseOverlaps();
            using var world = new World();
            JBody ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            var mesh = new TriangleMesh([new JVector(-5f, 0f, -5f), new JVector(0f, 0f, 5f), new JVector(5f, 0f, -5f)], [0, 1, 2]);
            ground.AddShape(new TriangleShape(mesh, 0), MassInertiaUpdateMode.Preserve);
            JBody box = world.CreateRigidBody();
            box.AddShape(new TransformedShape(new BoxShape(1f), new JVector(0f, 0.25f, 0f)));
            box.Position = new JVector(0f, 1f, 0f);
            box.Velocity = new JVector(0f, -60f, 0f);
            box.EnableCcd = true;
            world.Step(0.02f, multiThread: false);
            // A body's shapes leave it through the list's own search (a finish's detector switched off at the crossing).
            _ = EqualityComparer<RigidBodyShape>.Default;
        }

        /// <summary>
        /// What the first trigger overlap of a process does with the overlap and contact bookkeeping, on collections
        /// of the same kinds: the runtime compiles their code for these struct types the first time it runs
        /// (no ahead-of-time image holds it), which was 3–4 ms on the game's thread as the first coin was collected.
        /// </summary>
        private static void RehearseOverlaps()
        {
            var set = new HashSet<ShapePair>(EqualityComparer<ShapePair>.Create((_, _) => true, _ => 0));
            var list = new List<ShapePair>();
            ShapePair pair = default;
            if (set.Add(pair) && set.Contains(pair))
            {
                list.Add(pair);
            }
            _ = list[0];
            list.RemoveAt(0);
            set.Remove(pair);
            new List<(BodyPair Pair, int StepsLeft)>().Clear();
            new List<ArbiterKey>().Clear();
            foreach (KeyValuePair<ArbiterKey, BodyPair> _ in new Dictionary<ArbiterKey, BodyPair>())
            {
            }
        }
    }

    /// <summary>
    /// What Jitter2 keeps for each thread and makes on that thread's first use of it, made for a thread
    /// before it steps a world: otherwise a thread that never ran physics makes it in the middle of play,
    /// at the first pair its narrow phase tests (80 bytes for the search's state, at a chassis's first
    /// brush with the ground, and 35 KB more at the first deep contact), the first islands it splits and
    /// its first tree query. Which thread plays differs from run to run (a test runner's, the host's main
    /// thread while the process's first world was made on a worker), so without this the garbage came and
    /// went between runs. The island search's queues and lists get room for every body that moves, as the
    /// islands do (<see cref="MakeRoomForJoins"/>).
    /// </summary>
    internal static class PerThread
    {
        private static readonly Type IslandHelperType =
            typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper", throwOnError: true)!;

        private static readonly FieldInfo[] SearchQueues =
            [Field(IslandHelperType, "leftSearchQueue"), Field(IslandHelperType, "rightSearchQueue")];

        private static readonly FieldInfo[] VisitedLists =
            [Field(IslandHelperType, "visitedBodiesLeft"), Field(IslandHelperType, "visitedBodiesRight")];

        private static readonly PropertyInfo QueryStack =
            typeof(DynamicTree).GetProperty("QueryStack", BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new MissingMemberException(nameof(DynamicTree), "QueryStack");

        // Bodies that move the island search of this thread has room for; 0 until the thread is prepared.
        [ThreadStatic]
        private static int islandRoom;

        /// <summary>Whether this thread is ready to step a world of <paramref name="movers"/> bodies that move: one comparison.</summary>
        public static bool IsReady(int movers) => islandRoom >= Math.Max(1, movers);

        /// <summary>Makes, on the calling thread, what it lacks to step a world of <paramref name="movers"/> bodies that move.</summary>
        public static void Prepare(int movers)
        {
            int room = Math.Max(1, movers);
            if (islandRoom == 0)
            {
                // Two boxes deep in each other: the narrow phase's search state, and the polytope its deep
                // contacts expand. Plain support functions, not shapes: a shape would take a number from the
                // sequence that orders the world's shapes.
                SupportPrimitives.Box box = SupportPrimitives.CreateBox(new JVector(0.5f, 0.5f, 0.5f));
                JQuaternion turn = JQuaternion.Identity;
                _ = NarrowPhase.MprEpa(box, box, turn, turn, JVector.Zero, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
                _ = QueryStack.GetValue(null);
            }

            foreach (FieldInfo f in SearchQueues)
            {
                if (f.GetValue(null) is not Queue<JBody> queue)
                {
                    f.SetValue(null, queue = new Queue<JBody>(room));
                }

                queue.EnsureCapacity(room);
            }

            foreach (FieldInfo f in VisitedLists)
            {
                if (f.GetValue(null) is not List<JBody> list)
                {
                    f.SetValue(null, list = new List<JBody>(room));
                }

                list.EnsureCapacity(room);
            }

            islandRoom = Math.Max(islandRoom, room);
        }

        private static FieldInfo Field(Type type, string name) =>
            type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) ?? throw new MissingFieldException(type.Name, name);
    }

    public World World { get; private set; }
    public PhysicsLayers Layers { get; }

    /// <summary>Notifications waiting for delivery, in the order they arose; room for a busy step from the start.</summary>
    public List<PhysicsEvent> Events { get; } = new(64);

    /// <summary>
    /// Makes room in Jitter2's own stores for taking out every body the world holds, so that a body
    /// leaving in play (a collected coin's trigger, a static collider moved) makes no garbage: Jitter2
    /// keeps the islands and tree nodes it frees on stacks that otherwise grow, one doubling at a time,
    /// just when the most bodies so far have left since the world was filled. The sum of what is free
    /// and what is in use only grows when a body or shape joins (at a load), so this allocates at most
    /// then; every step asks, which costs two comparisons.
    /// </summary>
    public void MakeRoomForRemovals()
    {
        Stack<Island> islandPool = JitterStores.IslandPool(World);
        islandPool.EnsureCapacity(islandPool.Count + World.RigidBodies.Count);
        // A leaf leaving frees its node and its parent's.
        Stack<int> freeNodes = JitterStores.FreeNodes(World.DynamicTree);
        freeNodes.EnsureCapacity(freeNodes.Count + 2 * World.DynamicTree.Proxies.Count);
        MakeRoomForJoins();
    }

    /// <summary>
    /// Room a body keeps for its links to other bodies (one per contact or constraint with a body that
    /// moves) and for its contacts: more than a log in a pile or the truck under its load has in the
    /// shipped levels.
    /// </summary>
    public const int LinkRoom = 32;

    // The bodies made and the bodies that move when the room for joins was last made.
    private int joinRoomBodyId = -1;
    private int joinRoomMovers = -1;

    /// <summary>
    /// Makes room in Jitter2's islands and bodies for bodies coming together in play. When two islands
    /// join, Jitter2 files every body of the smaller one in the larger one's set and links the two bodies
    /// in their lists; those sets and lists grow one step at a time, whenever an island or a body holds more
    /// than it ever has, which in play is at a random moment (a log rolling against another). Every island,
    /// in use or pooled, gets room for every body that moves, and every body <see cref="LinkRoom"/> links
    /// and contacts. Islands are only made for bodies that join, so this walks the world only after a
    /// body joined or a body started to move (at a load); otherwise it costs two comparisons.
    /// </summary>
    private void MakeRoomForJoins()
    {
        if (joinRoomBodyId == nextBodyId && joinRoomMovers >= nonStaticBodies)
        {
            return;
        }

        joinRoomBodyId = nextBodyId;
        joinRoomMovers = nonStaticBodies;
        int islandRoom = Math.Max(1, nonStaticBodies);
        var islands = World.Islands;
        for (int i = 0; i < islands.Count; i++)
        {
            JitterStores.IslandBodies(islands[i]).EnsureCapacity(islandRoom);
        }

        foreach (Island island in JitterStores.IslandPool(World))
        {
            JitterStores.IslandBodies(island).EnsureCapacity(islandRoom);
        }

        var bodies = World.RigidBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            JBody body = bodies[i];
            List<JBody> links = JitterStores.Connections(body);
            if (links.Capacity < LinkRoom)
            {
                links.Capacity = LinkRoom;
            }

            JitterStores.Contacts(body).EnsureCapacity(LinkRoom);
        }
    }

    /// <summary>
    /// Room for the tree's pairs of proxies whose boxes overlap (the broadphase's potential pairs). Jitter2
    /// walks every slot of that set on every step, and its own set never has fewer than 16 384 slots, although
    /// the busiest moments of the shipped levels (the logs thrown at the finish) hold a few hundred pairs:
    /// the set is given this many slots instead. The set grows by itself, one doubling to its own minimum,
    /// should it ever need more than half of them; it is brought back here once it holds a quarter or less.
    /// </summary>
    public const int PairRoom = 2048;

    /// <summary>Keeps the tree's pair set at <see cref="PairRoom"/> slots while it holds few enough pairs; allocates only when it resizes.</summary>
    private void KeepPairSetSmall()
    {
        (int slots, int count) = World.DynamicTree.HashSetInfo;
        if (slots != PairRoom && count * 4 <= PairRoom)
        {
            JitterStores.ResizePairs(JitterStores.PotentialPairs(World.DynamicTree), PairRoom);
        }
    }

    /// <summary>
    /// Jitter2's private stores, by name, as the pinned version has them. A name that is gone throws at
    /// the first use, which is the first world made.
    /// </summary>
    private static class JitterStores
    {
        private const string PairSetType = "Jitter2.Collision.PairHashSet, Jitter2";

        private static readonly FieldInfo PotentialPairsField =
            typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(nameof(DynamicTree), "potentialPairs");

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
        public static extern ref Stack<Island> IslandPool(World world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
        public static extern ref HashSet<JBody> IslandBodies(Island island);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
        public static extern ref List<JBody> Connections(JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
        public static extern ref HashSet<Arbiter> Contacts(JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
        public static extern ref Stack<int> FreeNodes(DynamicTree tree);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
        public static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
        public static extern ref PartitionedSet<IDynamicTreeProxy> Proxies(DynamicTree tree);

        /// <summary>The tree's insertion of a leaf (balanced, as its own AddProxy inserts), without the search for the leaf's overlaps.</summary>
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddProxy")]
        public static extern void InsertLeaf(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
        public static extern ref List<RigidBodyShape> InternalShapes(JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
        public static extern void SetShapeBody(RigidBodyShape shape, JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
        public static extern float BroadphaseStepDt(World world);

        /// <summary>The tree's set of potential pairs (its type is internal to Jitter2; a field of such a type has no accessor).</summary>
        public static object PotentialPairs(DynamicTree tree) =>
            PotentialPairsField.GetValue(tree) ?? throw new InvalidOperationException("the broadphase tree has no pair set");

        /// <summary>The set's own resize: a new slot array of <paramref name="size"/> (a power of two), every pair rehashed into it.</summary>
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
        public static extern void ResizePairs([UnsafeAccessorType(PairSetType)] object set, int size);
    }

    public IReadOnlyList<Vehicle> Vehicles => vehicles;

    public int ShapeCount => shapes.Count;

    private World CreateWorld()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
        };
        world.DynamicTree.Filter = treeFilter;
        // The tree's upkeep reinserts a leaf from the root on every step, to keep the tree good as things
        // move about; here all but a handful of its leaves never move, and it is built afresh per level.
        world.DynamicTree.EnableAutomaticOptimization = false;
        world.PreSubStep += OnPreSubStep;
        JitterStores.ResizePairs(JitterStores.PotentialPairs(world.DynamicTree), PairRoom);
        return world;
    }

    /// <summary>
    /// When every body in the world is about to leave at once (all its owners answer true to
    /// <paramref name="leaving"/>), starts over with an empty world instead of taking the bodies out one
    /// by one: removing a level's terrain proxy by proxy from the broadphase tree took a large part of a
    /// level change. Every entry is out of the world from here on, so the owners' own removals that
    /// follow cost nothing; nothing is reported, as nothing is left to hear it. The old world stays
    /// readable until the next start-over, so a stale reference to one of its bodies reads old values
    /// instead of freed memory. Returns false, changing nothing, when anything stays.
    /// </summary>
    public bool TryStartOver(Func<object?, bool> leaving)
    {
        var all = World.RigidBodies;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Tag is BodyEntry e && !leaving(e.Owner))
            {
                return false;
            }
        }

        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Tag is BodyEntry e)
            {
                e.InWorld = false;
            }
        }

        shapes.Clear();
        liveArbiters.Clear();
        pairCounts.Clear();
        pendingStarts.Clear();
        endingPairs.Clear();
        overlapSet.Clear();
        overlapList.Clear();
        previousSet.Clear();
        previousList.Clear();
        Events.Clear();
        vehicles.Clear();
        movers.Clear();
        nonStaticBodies = 0;
        staticsVersion++;

        FinishStartOver();
        JVector gravity = World.Gravity;
        retired = World;
        World = CreateWorld();
        World.Gravity = gravity;
        return true;
    }

    /// <summary>Frees the world replaced by the last <see cref="TryStartOver"/>.</summary>
    private void FinishStartOver()
    {
        retired?.Dispose();
        retired = null;
    }

    // ---------------------------------------------------------------- bodies and shapes

    public BodyEntry CreateBody(MotionType motion, object? owner)
    {
        JBody body = World.CreateRigidBody();
        body.MotionType = motion;
        var entry = new BodyEntry(body, nextBodyId++, owner);
        body.Tag = entry;
        body.BeginCollide += onBeginCollide;
        body.EndCollide += onEndCollide;
        if (motion != MotionType.Static)
        {
            entry.Moves = true;
            movers.Add(entry);
            nonStaticBodies++;
        }

        return entry;
    }

    /// <summary>
    /// Adds the shapes of a static body, in order, each as <see cref="AddShape"/> would (mass kept). While
    /// the world holds static bodies only, as it does while a level's ground, road and edge join it, a new
    /// leaf of the broadphase tree can only overlap static leaves, which the tree filter never pairs: the
    /// tree's search of the new leaf's overlaps is then skipped, and the rest is Jitter2's own insertion,
    /// so the tree comes out as it would have. The tree's node store is sized for the shapes first, not
    /// doubled again and again on the way.
    /// </summary>
    public void AddStaticShapes(BodyEntry body, List<RigidBodyShape> bodyShapes, int layer, string tag, bool isTrigger,
        object? owner, List<ShapeEntry> into)
    {
        JBody jb = body.Body;
        if (jb.MotionType != MotionType.Static)
        {
            throw new InvalidOperationException($"static shapes go on a static body; the body of {owner} is {jb.MotionType}");
        }

        DynamicTree tree = World.DynamicTree;
        ref DynamicTree.Node[] nodes = ref JitterStores.Nodes(tree);
        // The nodes in use, and at most a leaf and its new parent for each shape.
        int needed = tree.Nodes.Length + 2 * bodyShapes.Count;
        if (nodes.Length < needed)
        {
            Array.Resize(ref nodes, Math.Max(needed, 2 * nodes.Length));
        }

        if (nonStaticBodies > 0)
        {
            for (int i = 0; i < bodyShapes.Count; i++)
            {
                into.Add(AddShape(body, bodyShapes[i], layer, tag, isTrigger, owner, updateMass: false));
            }

            return;
        }

        List<RigidBodyShape> attached = JitterStores.InternalShapes(jb);
        PartitionedSet<IDynamicTreeProxy> proxies = JitterStores.Proxies(tree);
        float dt = JitterStores.BroadphaseStepDt(World);
        StaticsChanged(body);
        for (int i = 0; i < bodyShapes.Count; i++)
        {
            RigidBodyShape shape = bodyShapes[i];
            if (shape.RigidBody != null)
            {
                throw new ArgumentException($"a shape of {owner} is on a body already", nameof(bodyShapes));
            }

            ShapeEntry entry = NewRow(body, shape, layer, tag, isTrigger, owner);
            JitterStores.SetShapeBody(shape, jb);
            shape.UpdateWorldBoundingBox(dt);
            // As the tree's own check: beyond this the tree's cost measure can no longer tell boxes apart.
            if (shape.WorldBoundingBox.GetSurfaceArea() > 9.007e15f)
            {
                throw new ArgumentOutOfRangeException(nameof(bodyShapes), $"a shape of {owner} is too large for the broadphase tree");
            }

            JitterStores.InsertLeaf(tree, shape, true);
            proxies.Add(shape, jb.IsActive);
            attached.Add(shape);
            into.Add(entry);
        }
    }

    public ShapeEntry AddShape(BodyEntry body, RigidBodyShape shape, int layer, string tag, bool isTrigger, object? owner,
        bool updateMass = true)
    {
        // The row comes first: the tree filter reads the layer as the shape enters the tree.
        ShapeEntry entry = NewRow(body, shape, layer, tag, isTrigger, owner);
        StaticsChanged(body);
        body.Body.AddShape(shape, updateMass ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        return entry;
    }

    /// <summary>Files a shape's row, and lists it with its body's shapes when the body moves.</summary>
    private ShapeEntry NewRow(BodyEntry body, RigidBodyShape shape, int layer, string tag, bool isTrigger, object? owner)
    {
        var entry = new ShapeEntry(shape, body, layer, tag, isTrigger, owner);
        shapes[shape.ShapeId] = entry;
        if (body.Moves)
        {
            body.Shapes.Add(entry);
        }
        return entry;
    }

    public ShapeEntry? Lookup(ulong shapeId) => shapes.TryGetValue(shapeId, out ShapeEntry? e) ? e : null;

    /// <summary>Takes one shape out of its body; its contacts and overlaps end.</summary>
    public void RemoveShape(ShapeEntry shape, bool updateMass = true)
    {
        ulong id = shape.Shape.ShapeId;
        int at = References.LastIndexOf(shape.Body.Shapes, shape);
        if (at >= 0)
        {
            shape.Body.Shapes.RemoveAt(at);
        }

        StaticsChanged(shape.Body);
        if (!shape.Body.InWorld)
        {
            shapes.Remove(id);
            return;
        }

        EndArbitersWhere(id, null);
        EndOverlapsWith(shape);
        shape.Body.Body.RemoveShape(shape.Shape, updateMass ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        shapes.Remove(id);
    }

    /// <summary>Removes a body and all its shapes; every contact and overlap it had ends.</summary>
    public void RemoveBody(BodyEntry body)
    {
        if (!body.InWorld)
        {
            return;
        }

        EndArbitersWhere(0, body);
        var bodyShapes = body.Body.Shapes;
        for (int i = 0; i < bodyShapes.Count; i++)
        {
            if (shapes.TryGetValue(bodyShapes[i].ShapeId, out ShapeEntry? e))
            {
                EndOverlapsWith(e);
                shapes.Remove(bodyShapes[i].ShapeId);
            }
        }

        for (int i = vehicles.Count - 1; i >= 0; i--)
        {
            if (vehicles[i].Chassis == body)
            {
                vehicles.RemoveAt(i);
            }
        }

        body.Body.BeginCollide -= onBeginCollide;
        body.Body.EndCollide -= onEndCollide;
        StaticsChanged(body);
        if (body.Moves)
        {
            movers.Remove(body);
        }

        if (body.Body.MotionType != MotionType.Static)
        {
            nonStaticBodies--;
        }

        World.Remove(body.Body);
        body.InWorld = false;
    }

    /// <summary>
    /// Switches a body between dynamic and kinematic. Jitter2 drops the contacts of a motion change
    /// without end events, so they are ended here, and a kinematic body stops where it is.
    /// </summary>
    public void SetKinematic(BodyEntry body, bool kinematic)
    {
        MotionType target = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.Body.MotionType == target)
        {
            return;
        }

        EndArbitersWhere(0, body, removeFromWorld: true);
        body.Body.MotionType = target;
        if (kinematic)
        {
            body.Body.Velocity = JVector.Zero;
            body.Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.Body.SetActivationState(true);
        }
    }

    /// <summary>A layer or tag change: takes effect at the next step, cached contacts included.</summary>
    public void ShapeLayerChanged(ShapeEntry shape, int layer)
    {
        shape.Layer = layer;
        if (shape.Body.InWorld)
        {
            World.DynamicTree.Update(shape.Shape);
        }

        if (shape.Body.Body.MotionType != MotionType.Static)
        {
            shape.Body.Body.ClearContactCache();
            shape.Body.Body.SetActivationState(true);
        }
    }

    // ---------------------------------------------------------------- vehicles

    public Vehicle GetOrCreateVehicle(BodyEntry chassis)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            if (vehicles[i].Chassis == chassis)
            {
                return vehicles[i];
            }
        }

        var v = new Vehicle(this, chassis);
        vehicles.Add(v);
        return v;
    }

    public void RemoveVehicle(Vehicle vehicle)
    {
        vehicles.Remove(vehicle);
        vehicle.Detach();
    }

    private void OnPreSubStep(TimeStep ts)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            vehicles[i].SubStep(ts.SubstepDt);
        }
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One world step; afterwards <see cref="Events"/> holds what happened, in order.</summary>
    public void Step(float dt)
    {
        if (!PerThread.IsReady(nonStaticBodies))
        {
            PerThread.Prepare(nonStaticBodies);
        }

        if (repairAll)
        {
            // Setting the filter makes the tree pair every proxy anew.
            repairAll = false;
            World.DynamicTree.Filter = treeFilter;
        }

        KeepPairSetSmall();

        (previousSet, overlapSet) = (overlapSet, previousSet);
        (previousList, overlapList) = (overlapList, previousList);
        overlapSet.Clear();
        overlapList.Clear();

        World.Step(dt, multiThread: false);

        FlushStarts();
        AgeEndings();
        DiffOverlaps();
    }

    private void FlushStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            PendingStart p = pendingStarts[i];
            Vector3 point = (p.Pair.A.Body.Position.ToN() + p.Pair.B.Body.Position.ToN()) * 0.5f;
            Vector3 normal = Vector3.Zero;
            if (World.GetArbiter(p.Key.Key1, p.Key.Key2, out Arbiter? arbiter) && arbiter != null)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & 1u) != 0)
                {
                    point = (arbiter.Body1.Position + cd.Contact0.RelativePosition1).ToN();
                    normal = cd.Contact0.Normal.ToN();
                    if (arbiter.Body1 != p.Pair.A.Body)
                    {
                        normal = -normal;
                    }
                }
            }

            Events.Add(new PhysicsEvent(PhysicsEventKind.ContactStart, p.Pair.A, p.Pair.B, null, null, point, normal));
        }

        pendingStarts.Clear();
    }

    private void DiffOverlaps()
    {
        for (int i = 0; i < overlapList.Count; i++)
        {
            ShapePair pair = overlapList[i];
            if (!previousSet.Contains(pair))
            {
                Events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, null, null, pair.Trigger, pair.Other, default, default));
            }
        }

        for (int i = 0; i < previousList.Count; i++)
        {
            ShapePair pair = previousList[i];
            if (overlapSet.Contains(pair))
            {
                continue;
            }

            // A pair Jitter2 did not test this step has not left: sleeping or non-dynamic pairs are
            // skipped by the narrow phase, so carry the overlap over.
            if (!WasTested(pair))
            {
                overlapSet.Add(pair);
                overlapList.Add(pair);
                continue;
            }

            Events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, null, null, pair.Trigger, pair.Other, default, default));
        }
    }

    private static bool WasTested(ShapePair pair)
    {
        ref RigidBodyData a = ref pair.Trigger.Body.Body.Data;
        ref RigidBodyData b = ref pair.Other.Body.Body.Data;
        if (!a.IsActive && !b.IsActive)
        {
            return false;
        }

        return a.MotionType == MotionType.Dynamic || b.MotionType == MotionType.Dynamic;
    }

    // ---------------------------------------------------------------- filters (stepping thread; read-only)

    /// <summary>
    /// Which proxies the tree may pair at all. As Jitter2's own: never two shapes of one body. Never
    /// two static bodies: they are not tested, yet the terrain and the road overlap in thousands of
    /// triangle pairs that the tree would hold, drain and rehash for seconds after every load. A static
    /// body here never becomes dynamic (static colliders leave the world instead), so a pair kept out
    /// is never needed later. And never two shapes whose layers do not meet (the truck's frame and its
    /// own cradle and cargo, a volume and the ground under it): the tree walks every pair it holds on
    /// every step. A layer change pairs the shape anew (<see cref="ShapeLayerChanged"/>), and so does a
    /// change of the matrix for every shape, before the next step.
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }

        JBody ba = a.RigidBody;
        JBody bb = b.RigidBody;
        if (ba == bb || (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static))
        {
            return false;
        }

        return !shapes.TryGetValue(a.ShapeId, out ShapeEntry? ea) || !shapes.TryGetValue(b.ShapeId, out ShapeEntry? eb)
            || Layers.Collides(ea.Layer, eb.Layer);
    }

    private void OnMatrixChanged() => repairAll = true;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return false;
        }

        if (!shapes.TryGetValue(a.ShapeId, out ShapeEntry? ea) || !shapes.TryGetValue(b.ShapeId, out ShapeEntry? eb))
        {
            return false;
        }

        if (!Layers.Collides(ea.Layer, eb.Layer))
        {
            return false;
        }

        if (ea.IsTrigger || eb.IsTrigger)
        {
            TestTrigger(a, ea, b, eb);
            return false;
        }

        return true;
    }

    /// <summary>
    /// A pair with a trigger only needs to know whether the two overlap, never a contact: answered here
    /// with a plain overlap test, so Jitter2 never runs its penetration search (a deep one, as a volume
    /// round the cargo is, costs an expansion of a polytope each step) for a pair that it would drop.
    /// Tested under the same conditions as Jitter2's narrow phase: at least one body awake and one dynamic.
    /// </summary>
    private void TestTrigger(RigidBodyShape a, ShapeEntry ea, RigidBodyShape b, ShapeEntry eb)
    {
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
            (ea, eb) = (eb, ea);
        }

        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic))
        {
            return;
        }

        if (!NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
        {
            return;
        }

        if (ea.IsTrigger)
        {
            RecordOverlap(ea, eb);
        }

        if (eb.IsTrigger)
        {
            RecordOverlap(eb, ea);
        }
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        ShapeEntry? ea = Lookup(shapeA.ShapeId);
        ShapeEntry? eb = Lookup(shapeB.ShapeId);
        if (ea == null || eb == null)
        {
            return false;
        }

        // Trigger pairs are answered in the broadphase filter; one still arriving here (a continuous-collision
        // sweep) makes no contact.
        if (ea.IsTrigger || eb.IsTrigger)
        {
            return false;
        }

        return edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private void RecordOverlap(ShapeEntry trigger, ShapeEntry other)
    {
        var pair = new ShapePair(trigger, other);
        if (overlapSet.Add(pair))
        {
            overlapList.Add(pair);
        }
    }

    // ---------------------------------------------------------------- contact bookkeeping

    private void OnBeginCollide(Arbiter arbiter)
    {
        ArbiterKey key = arbiter.Handle.Data.Key;
        if (liveArbiters.ContainsKey(key))
        {
            return;
        }

        if (arbiter.Body1.Tag is not BodyEntry b1 || arbiter.Body2.Tag is not BodyEntry b2)
        {
            return;
        }

        var pair = BodyPair.Of(b1, b2);
        liveArbiters.Add(key, pair);
        pairCounts.TryGetValue(pair, out int count);
        pairCounts[pair] = count + 1;
        if (count == 0 && !ResumeEnding(pair))
        {
            pendingStarts.Add(new PendingStart(pair, key));
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ArbiterKey key = arbiter.Handle.Data.Key;
        if (liveArbiters.Remove(key, out BodyPair pair))
        {
            Release(pair, linger: true);
        }
    }

    /// <summary>A pair touching again while its end was still waiting: the contact goes on, unreported.</summary>
    private bool ResumeEnding(BodyPair pair)
    {
        for (int i = 0; i < endingPairs.Count; i++)
        {
            if (endingPairs[i].Pair.Equals(pair))
            {
                endingPairs.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    /// <summary>Counts the waiting ends down by a step and reports those that have waited long enough, in the order they came apart.</summary>
    private void AgeEndings()
    {
        for (int i = 0; i < endingPairs.Count; i++)
        {
            endingPairs[i] = (endingPairs[i].Pair, endingPairs[i].StepsLeft - 1);
        }

        while (endingPairs.Count > 0 && endingPairs[0].StepsLeft <= 0)
        {
            BodyPair pair = endingPairs[0].Pair;
            endingPairs.RemoveAt(0);
            ReportEnd(pair);
        }
    }

    /// <summary>Reports every waiting end now (a body or shape is leaving the world).</summary>
    private void FlushEndings()
    {
        for (int i = 0; i < endingPairs.Count; i++)
        {
            ReportEnd(endingPairs[i].Pair);
        }

        endingPairs.Clear();
    }

    private void ReportEnd(BodyPair pair)
    {
        Vector3 mid = (pair.A.Body.Position.ToN() + pair.B.Body.Position.ToN()) * 0.5f;
        Events.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, pair.A, pair.B, null, null, mid, Vector3.Zero));
    }

    private void Release(BodyPair pair, bool linger = false)
    {
        if (!pairCounts.TryGetValue(pair, out int count))
        {
            return;
        }

        if (count > 1)
        {
            pairCounts[pair] = count - 1;
            return;
        }

        pairCounts.Remove(pair);
        // A pair that started and ended within the same step still reports both, in that order.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            if (pendingStarts[i].Pair.Equals(pair))
            {
                FlushStarts();
                break;
            }
        }

        if (linger)
        {
            endingPairs.Add((pair, ContactEndDelaySteps));
            return;
        }

        ReportEnd(pair);
    }

    /// <summary>Ends the arbiters of a shape (shapeId ≠ 0) or of a body, as Jitter2 will not.</summary>
    private void EndArbitersWhere(ulong shapeId, BodyEntry? body, bool removeFromWorld = false)
    {
        FlushEndings();
        scratchKeys.Clear();
        foreach (KeyValuePair<ArbiterKey, BodyPair> kv in liveArbiters)
        {
            bool match = body != null
                ? kv.Value.A == body || kv.Value.B == body
                : kv.Key.Key1 == shapeId || kv.Key.Key2 == shapeId;
            if (match)
            {
                scratchKeys.Add(kv.Key);
            }
        }

        // Deterministic order whatever the dictionary's layout.
        scratchKeys.Sort(ArbiterKeyComparer.Instance);
        for (int i = 0; i < scratchKeys.Count; i++)
        {
            liveArbiters.Remove(scratchKeys[i], out BodyPair pair);
            Release(pair);
        }

        if (removeFromWorld && body != null)
        {
            scratchArbiters.Clear();
            foreach (Arbiter a in body.Body.Contacts)
            {
                scratchArbiters.Add(a);
            }

            for (int i = 0; i < scratchArbiters.Count; i++)
            {
                World.Remove(scratchArbiters[i]);
            }

            scratchArbiters.Clear();
        }
    }

    private void EndOverlapsWith(ShapeEntry shape)
    {
        for (int i = overlapList.Count - 1; i >= 0; i--)
        {
            ShapePair pair = overlapList[i];
            if (pair.Trigger != shape && pair.Other != shape)
            {
                continue;
            }

            overlapList.RemoveAt(i);
            overlapSet.Remove(pair);
            // The trigger's listeners hear that something left; a trigger that goes away says nothing.
            if (pair.Other == shape)
            {
                Events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, null, null, pair.Trigger, pair.Other, default, default));
            }
        }
    }

    /// <summary>Whether the two bodies touch (at least one shape pair in contact).</summary>
    public bool AreTouching(BodyEntry a, BodyEntry b) => pairCounts.ContainsKey(BodyPair.Of(a, b));

    /// <summary>Number of other bodies this body touches.</summary>
    public int TouchCount(BodyEntry body)
    {
        int n = 0;
        foreach (KeyValuePair<BodyPair, int> kv in pairCounts)
        {
            if (kv.Key.A == body || kv.Key.B == body)
            {
                n++;
            }
        }

        return n;
    }

    // ---------------------------------------------------------------- ray casts

    private static readonly Vector3 SkewAxis = Vector3.Normalize(new Vector3(0.31f, 0.53f, 0.79f));

    /// <summary>
    /// The nearest non-trigger shape hit by the ray whose layer is in <paramref name="layerMask"/>,
    /// skipping the shapes of <paramref name="skip"/>. Hits at distance 0 (the ray starts inside) are
    /// reported with a zero normal, as Jitter2 gives them.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JBody? skip,
        out ShapeEntry? hitShape, out Vector3 point, out Vector3 normal, out float distance) =>
        Cast(origin, direction, maxDistance, layerMask, skip, near: false, out hitShape, out point, out normal, out distance);

    /// <summary>
    /// <see cref="RayCast"/> for a short ray cast again and again in about the same place (a wheel's): the
    /// same hit, found among the static shapes <paramref name="near"/> keeps for the ray's surroundings
    /// (gathered from the tree again once the ray leaves them) and the moving shapes of
    /// <see cref="PrepareNear"/>, instead of by a walk of the whole tree.
    /// </summary>
    public bool RayCastNear(NearShapes near, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JBody? skip,
        out ShapeEntry? hitShape, out Vector3 point, out Vector3 normal, out float distance)
    {
        castNear = near;
        bool hit = Cast(origin, direction, maxDistance, layerMask, skip, near: true, out hitShape, out point, out normal, out distance);
        castNear = null;
        return hit;
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JBody? skip, bool near,
        out ShapeEntry? hitShape, out Vector3 point, out Vector3 normal, out float distance)
    {
        hitShape = null;
        point = default;
        normal = default;
        distance = 0f;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        Vector3 dir = direction / len;
        rayMask = layerMask;
        raySkip = skip;
        bool hit = CastOnce(origin, dir, maxDistance, near, out IDynamicTreeProxy? proxy, out JVector n, out float lambda);
        if (!hit)
        {
            // A ray exactly along a shared edge or through a shared vertex of a triangle mesh slips
            // between the triangles in Jitter2's test. Try once more a millimetre to the side.
            // The side is skewed so that it leaves grid lines and diagonals alike.
            Vector3 side = Vector3.Cross(dir, SkewAxis);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            Vector3 nudged = origin + side * 1e-3f;
            hit = CastOnce(nudged, dir, maxDistance, near, out proxy, out n, out lambda);
            if (hit)
            {
                origin = nudged;
            }
        }

        raySkip = null;
        if (!hit || proxy is not RigidBodyShape shape)
        {
            return false;
        }

        hitShape = Lookup(shape.ShapeId);
        distance = lambda;
        point = origin + dir * lambda;
        normal = n.ToN();
        return hitShape != null;
    }

    private bool CastOnce(Vector3 origin, Vector3 dir, float maxDistance, bool near, out IDynamicTreeProxy? proxy,
        out JVector normal, out float lambda)
    {
        if (!near)
        {
            return World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, null, out proxy, out normal, out lambda);
        }

        // As the tree's ray cast: the nearest hit closer than the best so far, starting from the length.
        JVector o = origin.ToJ(), d = dir.ToJ();
        NearShapes kept = castNear!;
        JVector end = o + d * maxDistance;
        JBoundingBox ray = new(JVector.Min(o, end) - new JVector(RaySlack), JVector.Max(o, end) + new JVector(RaySlack));
        if (kept.Version != staticsVersion || !JBoundingBox.Contains(kept.Region, ray))
        {
            GatherStatics(kept, ray);
        }

        proxy = null;
        normal = JVector.Zero;
        lambda = maxDistance;
        CastAgainst(kept.Statics, o, d, ref proxy, ref normal, ref lambda);
        CastAgainst(nearMovers, o, d, ref proxy, ref normal, ref lambda);
        return proxy != null;
    }

    private void CastAgainst(List<ShapeEntry> candidates, in JVector origin, in JVector dir, ref IDynamicTreeProxy? proxy,
        ref JVector normal, ref float lambda)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            ShapeEntry e = candidates[i];
            if (e.IsTrigger || (raySkip != null && e.Shape.RigidBody == raySkip) || (uint)e.Layer >= 32
                || (rayMask & (1 << e.Layer)) == 0)
            {
                continue;
            }

            RigidBodyShape shape = e.Shape;
            if (!SegmentTouches(shape.WorldBoundingBox, origin, dir, lambda)
                || !shape.RayCast(origin, dir, out JVector n, out float l) || !(l < lambda))
            {
                continue;
            }

            proxy = shape;
            normal = n;
            lambda = l;
        }
    }

    private void GatherStatics(NearShapes near, in JBoundingBox ray)
    {
        near.Region = new JBoundingBox(ray.Min - new JVector(NearMargin), ray.Max + new JVector(NearMargin));
        near.Version = staticsVersion;
        near.Statics.Clear();
        nearHits.Clear();
        World.DynamicTree.Query(nearHits, near.Region);
        for (int i = 0; i < nearHits.Count; i++)
        {
            if (nearHits[i] is RigidBodyShape s && s.RigidBody.MotionType == MotionType.Static
                && shapes.TryGetValue(s.ShapeId, out ShapeEntry? e))
            {
                near.Statics.Add(e);
            }
        }

        nearHits.Clear();
    }

    /// <summary>
    /// Gathers the moving shapes that casts of <see cref="RayCastNear"/> inside the box from
    /// <paramref name="min"/> to <paramref name="max"/> can meet, as the bodies stand now: call it before
    /// each batch of casts (each substep).
    /// </summary>
    public void PrepareNear(Vector3 min, Vector3 max)
    {
        JBoundingBox box = new(min.ToJ(), max.ToJ());
        // Their boxes as of this step, widened as the tree widens its own.
        JBoundingBox wide = new(box.Min - new JVector(DynamicTree.ExpandEps), box.Max + new JVector(DynamicTree.ExpandEps));
        nearMovers.Clear();
        for (int i = 0; i < movers.Count; i++)
        {
            List<ShapeEntry> bodyShapes = movers[i].Shapes;
            for (int k = 0; k < bodyShapes.Count; k++)
            {
                if (!JBoundingBox.Disjoint(bodyShapes[k].Shape.WorldBoundingBox, wide))
                {
                    nearMovers.Add(bodyShapes[k]);
                }
            }
        }
    }

    /// <summary>How far round a ray the static shapes are gathered, metres: three steps of the truck at full speed.</summary>
    private const float NearMargin = 0.75f;

    /// <summary>Room round a ray for its second try, a millimetre to the side.</summary>
    private const float RaySlack = 0.01f;

    private void StaticsChanged(BodyEntry body)
    {
        if (body.Body.MotionType == MotionType.Static)
        {
            staticsVersion++;
        }
    }

    /// <summary>
    /// A static body was moved by its object: from now on it is cast against as one of the bodies that
    /// move, so the static shapes kept round the wheels stay good.
    /// </summary>
    public void StaticMoved(BodyEntry body)
    {
        if (body.Moves || !body.InWorld)
        {
            return;
        }

        body.Moves = true;
        var bodyShapes = body.Body.Shapes;
        for (int i = 0; i < bodyShapes.Count; i++)
        {
            if (shapes.TryGetValue(bodyShapes[i].ShapeId, out ShapeEntry? e))
            {
                body.Shapes.Add(e);
            }
        }

        movers.Add(body);
    }

    /// <summary>
    /// Whether the segment from <paramref name="origin"/> along the unit <paramref name="dir"/> for
    /// <paramref name="length"/> meets the box grown by a millimetre (so a hit on its face is never lost).
    /// </summary>
    private static bool SegmentTouches(in JBoundingBox box, in JVector origin, in JVector dir, float length)
    {
        const float grow = 1e-3f;
        float enter = 0f, leave = length;
        return Slab(origin.X, dir.X, box.Min.X - grow, box.Max.X + grow, ref enter, ref leave)
            && Slab(origin.Y, dir.Y, box.Min.Y - grow, box.Max.Y + grow, ref enter, ref leave)
            && Slab(origin.Z, dir.Z, box.Min.Z - grow, box.Max.Z + grow, ref enter, ref leave);

        static bool Slab(float o, float d, float min, float max, ref float enter, ref float leave)
        {
            if (MathF.Abs(d) < 1e-12f)
            {
                return o >= min && o <= max;
            }

            float t0 = (min - o) / d, t1 = (max - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            return enter <= leave;
        }
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !shapes.TryGetValue(shape.ShapeId, out ShapeEntry? e))
        {
            return false;
        }

        if (e.IsTrigger || (raySkip != null && shape.RigidBody == raySkip))
        {
            return false;
        }

        return (uint)e.Layer < 32 && (rayMask & (1 << e.Layer)) != 0;
    }

    // ---------------------------------------------------------------- keys

    internal readonly struct BodyPair : IEquatable<BodyPair>
    {
        private BodyPair(BodyEntry a, BodyEntry b)
        {
            A = a;
            B = b;
        }

        public BodyEntry A { get; }
        public BodyEntry B { get; }

        public static BodyPair Of(BodyEntry x, BodyEntry y) => x.Id <= y.Id ? new BodyPair(x, y) : new BodyPair(y, x);

        public bool Equals(BodyPair other) => A == other.A && B == other.B;
        public override bool Equals(object? obj) => obj is BodyPair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    private readonly struct ShapePair : IEquatable<ShapePair>
    {
        public ShapePair(ShapeEntry trigger, ShapeEntry other)
        {
            Trigger = trigger;
            Other = other;
        }

        public ShapeEntry Trigger { get; }
        public ShapeEntry Other { get; }

        public bool Equals(ShapePair other) => Trigger == other.Trigger && Other == other.Other;
        public override bool Equals(object? obj) => obj is ShapePair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(Trigger.Shape.ShapeId, Other.Shape.ShapeId);
    }

    /// <summary>
    /// The overlap sets' comparer, made with the scene: the runtime's default one for a struct is made on
    /// the first overlap of the process, which would be garbage in the middle of play.
    /// </summary>
    private sealed class ShapePairComparer : IEqualityComparer<ShapePair>
    {
        public static readonly ShapePairComparer Instance = new();

        public bool Equals(ShapePair x, ShapePair y) => x.Equals(y);

        public int GetHashCode(ShapePair pair) => pair.GetHashCode();
    }

    private readonly struct PendingStart
    {
        public PendingStart(BodyPair pair, ArbiterKey key)
        {
            Pair = pair;
            Key = key;
        }

        public BodyPair Pair { get; }
        public ArbiterKey Key { get; }
    }

    private sealed class ArbiterKeyComparer : IComparer<ArbiterKey>
    {
        public static readonly ArbiterKeyComparer Instance = new();

        public int Compare(ArbiterKey x, ArbiterKey y)
        {
            int c = x.Key1.CompareTo(y.Key1);
            return c != 0 ? c : x.Key2.CompareTo(y.Key2);
        }
    }
}
