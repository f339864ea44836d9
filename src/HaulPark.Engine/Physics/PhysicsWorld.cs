using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using HaulPark.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HaulPark.Engine.Geometry;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace HaulPark.Engine.Physics;

/// <summary>
/// The physics world of one game loop, over Jitter2. Runs after every FixedUpdate at the fixed
/// 1/100 s: first it takes over what scripts did to transforms (teleports, kinematic moves, scale
/// tweens of ramps), then steps the world on this thread only (so two runs replay exactly), writes
/// the moved bodies back into their transforms and tells the scripts about trigger entries and
/// exits and collisions. Trigger volumes are tested here, not by Jitter: they never push, they
/// see kinematic and sleeping bodies alike, and two static objects never "enter" each other.
/// </summary>
public sealed class PhysicsWorld : IRuntimeModule, IDisposable
{
    private readonly World _world;
    private readonly List<BodyState> _bodies = [];
    // Bodies with continuous collision whose velocity was written since the last step.
    private readonly List<BodyState> _staleSweeps = [];
    private readonly List<ColliderState> _colliders = [];
    private readonly List<ColliderState> _triggers = [];
    private readonly Dictionary<Rigidbody, BodyState> _bodyOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Collider, ColliderState> _colliderOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBodyShape, ColliderState> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, ColliderState> _byShapeId = [];
    // Sized for a busy moment of play (the car on its carrier, a row of cones) so that the
    // first touches of a level do not grow them.
    private Dictionary<long, Pair> _triggerPairs = new(32);
    private Dictionary<long, Pair> _triggerPairsNext = new(32);
    private Dictionary<long, Pair> _contactPairs = new(64);
    private Dictionary<long, Pair> _contactPairsNext = new(64);
    private readonly List<PhysicsEvent> _events = new(16);
    // The records of touches, kept for the world's life: a touch that ends (or whose collider
    // goes) gives its record back once its exit has been told, and the next touch takes it.
    private readonly Stack<Pair> _freePairs = new(64);
    private readonly List<Pair> _endedPairs = new(16);
    private readonly List<long> _forgotten = new(16);
    // Lists lent to one dispatch and one listener walk at a time (a callback may in principle
    // step the world again, so each nesting level has its own).
    private readonly Stack<List<PhysicsEvent>> _eventLists = new(4);
    private readonly Stack<List<Component>> _targetLists = new(4);
    private readonly List<IDynamicTreeProxy> _query = [];
    private readonly List<(ColliderState Collider, JBoundingBox Box)> _movers = [];
    private readonly List<ColliderState> _movingTriggers = [];
    private readonly StillShapeGrid _still = new();
    private readonly TreeOrderHits _rayHits = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private BodyState? _rayIgnore;
    private bool _rayIgnoreTriggers;
    private bool _dirty;
    private bool _rescanStill = true;
    private int _stillMovesSeen;
    private bool _stepping;
    private int _nextId;
    private readonly PairTableTrim? _pairTrim;
    // Steps until the still bodies made lately are asleep and their pairs can be swept (0: none due).
    private int _sweepAfterSteps;

    public PhysicsWorld()
    {
        _world = new World
        {
            // Determinism and the quiet of a parked car: sleeping bodies still count for triggers,
            // which are tested here, not by the solver.
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = new MeshSkipFilter(this);
        _world.NarrowPhaseFilter = new FloorSkipFilter(this, _world.NarrowPhaseFilter);
        // What the first touches of a level take: made with the world, not in play.
        for (var i = 0; i < 16; i++)
        {
            var pair = new Pair();
            pair.Touch();
            _freePairs.Push(pair);
        }
        _eventLists.Push(new List<PhysicsEvent>(16));
        _targetLists.Push(new List<Component>(32));
        _rayPre = RayPre;
        _rayPost = RayPost;
        _pairTrim = PairTableTrim.For(_world);
        // Jitter2 takes one leaf out of its tree and puts it back every step to keep the tree good
        // for queries. A level's tree is nearly all still colliders placed once; what moves is
        // filed again anyway each time it leaves its box. Measured over 30 s of play in each mode's
        // busiest level, the tree's cost changed by under 3 % either way, while the reinsertion was
        // a tenth of the physics step.
        _world.DynamicTree.EnableAutomaticOptimization = false;
    }

    public static PhysicsWorld Of(Runtime rt) => rt.Module<PhysicsWorld>();

    /// <summary>
    /// Drops the contacts of a collider that skips floors (a wheel guard) where the surface faces
    /// up: the road, a ramp or a kerb's top are the wheels' rays' business, a wall, a kerb's face
    /// or edge, or a car's side are the guard's.
    /// </summary>
    private sealed class FloorSkipFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Contacts within 18° of upright are floors (the road, ramps up to that slope). A kerb's
        /// edge under a tyre leans further until it is nearly under the axle, and the guard rides
        /// on it until then, so the wheel never drops into the kerb before its ray is on top.
        /// </summary>
        private const float FloorNormalY = 0.95f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (MathF.Abs(normal.Y) < FloorNormalY) return true;
            return !(world._byShape.TryGetValue(shapeA, out var ca) && ca.Collider.SkipsFloors
                     || world._byShape.TryGetValue(shapeB, out var cb) && cb.Collider.SkipsFloors);
        }
    }

    /// <summary>
    /// Keeps colliders that skip meshes (wheel guards) from ever touching a mesh collider, and
    /// those that skip floors from pairing with a floor-only slab (the ground they would only
    /// ever meet from above, whose contacts the floor filter drops anyway).
    /// </summary>
    private sealed class MeshSkipFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!world._byShape.TryGetValue(a, out var ca) || !world._byShape.TryGetValue(b, out var cb)) return true;
            return !(Skips(ca.Collider, cb.Collider) || Skips(cb.Collider, ca.Collider));
        }

        private static bool Skips(Collider mover, Collider other) =>
            mover.SkipsMeshes && other is MeshCollider || mover.SkipsFloors && other.FloorOnly;
    }

    public int Order => -50;

    /// <summary>The Jitter2 world itself, for benchmarks and diagnostics.</summary>
    public World Jitter => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Steps taken so far (for tests and traces).</summary>
    public long StepCount { get; private set; }

    /// <summary>Touches and trigger entries begun or ended so far, each told to the scripts (for tests and benchmarks).</summary>
    public long ContactEvents { get; private set; }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>Bodies the solver is moving now (still ones asleep are not), for tests and benchmarks.</summary>
    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    /// <summary>Slots of the broad phase's potential-pair table and the pairs in it (every step walks every slot).</summary>
    public (int Slots, int Pairs) PairTable => _world.DynamicTree.HashSetInfo;

    /// <summary>
    /// True: every ray walks Jitter2's tree of all shapes, as it did before the still colliders
    /// were filed in cells of their own. The answers are the same either way; for tests that
    /// compare the two and benchmarks that time them.
    /// </summary>
    public bool RaysThroughTree { get; set; }

    /// <summary>Why the pair table is left at Jitter2's own size, or null while it is kept small.</summary>
    internal string? PairTableTrimOff => PairTableTrim.Unavailable(_world);

    // ---- registration ----------------------------------------------------------------------

    internal BodyState? StateOf(Rigidbody rb) => _bodyOf.TryGetValue(rb, out var s) ? s : null;

    internal ColliderState? StateOf(Collider c) => _colliderOf.TryGetValue(c, out var s) ? s : null;

    internal void Register(Rigidbody rb)
    {
        if (_bodyOf.ContainsKey(rb)) return;
        var body = _world.CreateRigidBody();
        var state = new BodyState(this, rb, body);
        _bodyOf[rb] = state;
        _bodies.Add(state);
        state.ApplyAll();
        state.TeleportToTransform();
        body.Velocity = rb.IsKinematic ? Vector3.Zero : rb.StoredVelocity;
        body.AngularVelocity = rb.IsKinematic ? Vector3.Zero : rb.StoredAngularVelocity;
        // Colliders below that were static (or on a parent's body) now ride on this one.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
            c.State?.MarkDirty();
        _dirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!_bodyOf.TryGetValue(rb, out var state)) return;
        rb.KeepVelocities(state.Body.Velocity, state.Body.AngularVelocity);
        state.Removed = true;
        foreach (var cs in state.Colliders.ToArray())
        {
            DetachShapes(cs);
            cs.MarkDirty();
        }
        state.Colliders.Clear();
        foreach (var cs in _triggers)
            if (ReferenceEquals(cs.Owner, state)) cs.MarkDirty();
        _world.Remove(state.Body);
        _bodies.Remove(state);
        _bodyOf.Remove(rb);
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (_colliderOf.ContainsKey(c)) return;
        var state = new ColliderState(this, c, ++_nextId);
        _colliderOf[c] = state;
        _colliders.Add(state);
        state.MarkDirty();
    }

    /// <summary>Takes the collider out at once: no more contacts, no exit report.</summary>
    internal void Unregister(Collider c)
    {
        if (!_colliderOf.TryGetValue(c, out var state)) return;
        state.Removed = true;
        DetachShapes(state);
        state.Owner?.Colliders.Remove(state);
        if (state.Owner is { Removed: false } owner) owner.ShapesDirty = true;
        _triggers.Remove(state);
        _colliders.Remove(state);
        ForgetPairs(_triggerPairs, state.Id);
        ForgetPairs(_contactPairs, state.Id);
        _colliderOf.Remove(c);
        _dirty = true;
    }

    private void ForgetPairs(Dictionary<long, Pair> pairs, int id)
    {
        var gone = _forgotten;
        gone.Clear();
        foreach (var (key, pair) in pairs)
            if (pair.A.Id == id || pair.B.Id == id) gone.Add(key);
        foreach (var k in gone)
            if (pairs.Remove(k, out var pair)) _endedPairs.Add(pair);
        gone.Clear();
    }

    /// <summary>A record for a touch that begins, from those given back or new while there are none.</summary>
    private Pair NewPair(ColliderState a, ColliderState b)
    {
        var pair = _freePairs.Count > 0 ? _freePairs.Pop() : new Pair();
        pair.A = a;
        pair.B = b;
        return pair;
    }

    /// <summary>
    /// The records of touches that ended by the last step, or whose collider went since: their
    /// exits have been told, so the next touches may take them.
    /// </summary>
    private void RecycleEndedPairs()
    {
        foreach (var pair in _endedPairs)
        {
            pair.Clear();
            _freePairs.Push(pair);
        }
        _endedPairs.Clear();
    }

    // ---- taking over what scripts changed --------------------------------------------------

    /// <summary>Brings new, changed and moved colliders and bodies into the world.</summary>
    public void SyncTransforms()
    {
        Flush();
        // Still colliders are checked only when one of them may have moved or something was
        // rebuilt since the last step; the ones riding on bodies are checked every step.
        var scanStill = _rescanStill || Transform.StillMoves != _stillMovesSeen;
        _rescanStill = false;
        _stillMovesSeen = Transform.StillMoves;
        foreach (var b in _bodies)
        {
            if (b.Version != b.Owner.Transform.Version) b.TeleportToTransform();
        }
        if (scanStill)
        {
            foreach (var cs in _colliders) Check(cs);
        }
        else
        {
            foreach (var b in _bodies)
                foreach (var cs in b.Colliders) Check(cs);
        }
        Flush();
    }

    private void Check(ColliderState cs)
    {
        if (cs.IsTrigger || cs.Dirty) return;
        if (cs.Owner is null) cs.Collider.Transform.Still = true;
        if (cs.Version == cs.Collider.Transform.Version) return;
        cs.Version = cs.Collider.Transform.Version;
        if (!ReferenceEquals(FindOwner(cs.Collider), cs.Owner))
        {
            cs.MarkDirty();
            return;
        }
        if (cs.Owner is { } owner)
        {
            // A child collider that moved on its body (a door of the car swinging open).
            if (!owner.ShapesDirty && cs.RelativePoseChanged()) owner.ShapesDirty = true;
        }
        else if (cs.StaticBody is { } body)
        {
            var t = cs.Collider.Transform;
            if (Collider.Abs(t.LossyScale) != cs.Scale) cs.MarkDirty();
            else
            {
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                foreach (var s in cs.Shapes) _still.Moved(s);
            }
        }
    }

    private void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        _rescanStill = true;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var cs = _colliders[i];
            if (cs.Dirty) Resolve(cs);
        }
        foreach (var b in _bodies)
            if (b.ShapesDirty) b.Rebuild();
    }

    private BodyState? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && _bodyOf.TryGetValue(rb, out var s)) return s;
        }
        return null;
    }

    private void Resolve(ColliderState cs)
    {
        cs.Dirty = false;
        DetachShapes(cs);
        cs.Owner?.Colliders.Remove(cs);
        if (cs.Owner is { Removed: false } old) old.ShapesDirty = true;
        _triggers.Remove(cs);

        var c = cs.Collider;
        var owner = FindOwner(c);
        cs.Owner = owner;
        cs.IsTrigger = c.IsTrigger;
        cs.Scale = Collider.Abs(c.Transform.LossyScale);
        cs.Version = c.Transform.Version;
        cs.PoseVersion = int.MinValue;
        if (cs.IsTrigger)
        {
            cs.TriggerShape = c.CreateConvex(cs.Scale);
            if (cs.TriggerShape is null) return;
            InsertSorted(_triggers, cs);
            return;
        }
        if (owner is not null)
        {
            InsertSorted(owner.Colliders, cs);
            owner.ShapesDirty = true;
            return;
        }

        // A collider without a body is static: it gets a static body of its own. Placed and
        // given its shapes first, made static last: placing a static body wakes it, and a level
        // of a few thousand kerbs and trees awake costs its first second of steps dearly.
        var body = _world.CreateRigidBody();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.Position = c.Transform.Position;
        body.Orientation = c.Transform.Rotation;
        cs.StaticBody = body;
        var shapes = BuildShapes(c, cs.Scale, Vector3.Zero, Quaternion.Identity);
        if (shapes.Count > 0) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) Map(cs, s);
        foreach (var s in shapes) _still.Add(s);
        body.MotionType = MotionType.Static;
        // It sleeps after the next step; the step after that may sweep its pairs away.
        _sweepAfterSteps = 2;
    }

    /// <summary>Keeps lists in registration order so that every run walks them the same way.</summary>
    private static void InsertSorted(List<ColliderState> list, ColliderState cs)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].Id > cs.Id) i--;
        list.Insert(i, cs);
    }

    /// <summary>Jitter shapes of a solid collider placed at <paramref name="offset"/> / <paramref name="turn"/> in its body.</summary>
    internal static List<RigidBodyShape> BuildShapes(Collider c, Vector3 scale, Vector3 offset, Quaternion turn)
    {
        var list = new List<RigidBodyShape>();
        if (c is MeshCollider mc)
        {
            if (offset == Vector3.Zero && turn == Quaternion.Identity) return mc.CreateTriangles(scale);
            // On a body the triangles are baked into the body's frame; triangle shapes cannot be wrapped.
            var baked = new Vector3(1f);
            var original = mc.Mesh;
            if (original is null) return list;
            var moved = new Mesh("moved")
            {
                Vertices = original.Vertices.Select(v => Vector3.Transform(v * scale, turn) + offset).ToArray(),
                Indices = original.Indices,
            };
            var copy = new MeshCollider { Mesh = moved };
            return copy.CreateTriangles(baked);
        }
        var convex = c.CreateConvex(scale);
        if (convex is null) return list;
        var center = Vector3.Transform(c.Center * scale, turn) + offset;
        if (center == Vector3.Zero && turn == Quaternion.Identity) list.Add(convex);
        else list.Add(new TransformedShape(convex, center, JMatrix.CreateFromQuaternion(turn)));
        return list;
    }

    internal void Map(ColliderState cs, RigidBodyShape s)
    {
        cs.Shapes.Add(s);
        _byShape[s] = cs;
        _byShapeId[s.ShapeId] = cs;
    }

    private void DetachShapes(ColliderState cs)
    {
        if (cs.Shapes.Count > 0)
        {
            if (cs.Owner is { Removed: false } owner && cs.StaticBody is null)
            {
                foreach (var s in cs.Shapes)
                    if (ReferenceEquals(s.RigidBody, owner.Body)) owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            foreach (var s in cs.Shapes)
            {
                _byShape.Remove(s);
                _byShapeId.Remove(s.ShapeId);
                _still.Remove(s);
            }
            cs.Shapes.Clear();
        }
        if (cs.StaticBody is { } sb)
        {
            _world.Remove(sb);
            cs.StaticBody = null;
        }
        cs.TriggerShape = null;
    }

    // ---- the step --------------------------------------------------------------------------

    void IRuntimeModule.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step: take over transforms, step, write back, report contacts.</summary>
    public void Step(float dt)
    {
        if (_stepping) return;
        SyncTransforms();
        // Collisions report how fast things met, before the solver stopped them.
        foreach (var b in _bodies) b.VelocityBeforeStep = b.Body.Velocity;
        _pairTrim?.Trim();
        foreach (var b in _staleSweeps)
            if (!b.Removed) b.RefreshSweep(dt);
        _staleSweeps.Clear();
        _stepping = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _stepping = false;
        }
        StepCount++;
        if (_sweepAfterSteps > 0 && --_sweepAfterSteps == 0) _pairTrim?.Sweep();
        WriteBack();
        RecycleEndedPairs();
        FindTriggerPairs();
        FindContactPairs();
        Dispatch();
    }

    private void WriteBack()
    {
        foreach (var b in _bodies)
        {
            if (b.Owner.IsKinematic || !b.Body.IsActive) continue;
            b.WriteToTransform();
        }
    }

    void IRuntimeModule.Update(float dt)
    {
        // Smooth drawing only matters when a frame is drawn; headless runs keep exact poses.
        var rt = Runtime.CurrentOrNull;
        if (rt?.Renderer is null || _bodies.Count == 0) return;
        var alpha = rt.FixedStepFraction;
        foreach (var b in _bodies) b.ShowInterpolated(alpha);
    }

    void IRuntimeModule.FrameDrawn()
    {
        foreach (var b in _bodies) b.RestoreAfterDrawing();
    }

    private void FindTriggerPairs()
    {
        var next = _triggerPairsNext;
        next.Clear();
        if (_triggers.Count > 0)
        {
            // What moves this step: the colliders riding on bodies, each with the box around it.
            _movers.Clear();
            var moversBox = default(JBoundingBox);
            foreach (var b in _bodies)
                foreach (var cs in b.Colliders)
                {
                    if (cs.Shapes.Count == 0) continue;
                    var box = ShapesBox(cs);
                    moversBox = _movers.Count == 0 ? box : JBoundingBox.CreateMerged(moversBox, box);
                    _movers.Add((cs, box));
                }
            _movingTriggers.Clear();
            foreach (var t in _triggers)
            {
                t.UpdateTriggerPose();
                if (t.Owner is not null) _movingTriggers.Add(t);
            }

            var tree = _world.DynamicTree;
            foreach (var trig in _triggers)
            {
                if (trig.Owner is null)
                {
                    // A volume that never moves (a coin, a parking spot) can only be entered by
                    // what moves, and two things that never move never enter each other. Most
                    // are nowhere near anything that moves: one look at the box around it all.
                    if (_movers.Count == 0 || JBoundingBox.Disjoint(trig.TriggerBox, moversBox)) continue;
                    foreach (var (other, box) in _movers)
                        if (!JBoundingBox.Disjoint(trig.TriggerBox, box)) TestTrigger(trig, other, next);
                    continue;
                }
                _query.Clear();
                tree.Query(_query, trig.TriggerBox);
                foreach (var proxy in _query)
                    if (proxy is RigidBodyShape shape && _byShape.TryGetValue(shape, out var other)) TestTrigger(trig, other, next);
            }

            // Volumes meeting volumes: at least one of the two rides on a body; each pair once.
            foreach (var m in _movingTriggers)
            {
                foreach (var t in _triggers)
                {
                    if (ReferenceEquals(m, t) || ReferenceEquals(t.Owner, m.Owner)) continue;
                    if (t.Owner is not null && t.Id < m.Id) continue;
                    if (JBoundingBox.Disjoint(m.TriggerBox, t.TriggerBox)) continue;
                    var key = Key(m.Id, t.Id);
                    if (next.ContainsKey(key)) continue;
                    if (!NarrowPhase.Overlap(m.TriggerShape!, t.TriggerShape!, m.TriggerRotation, t.TriggerRotation,
                            m.TriggerPosition, t.TriggerPosition)) continue;
                    next[key] = _triggerPairs.TryGetValue(key, out var seen) ? seen : NewPair(m, t);
                }
            }
        }
        Diff(_triggerPairs, next, PhysicsEventKind.TriggerEnter, PhysicsEventKind.TriggerExit);
        (_triggerPairs, _triggerPairsNext) = (next, _triggerPairs);
    }

    /// <summary>Adds the pair when any shape of the solid collider overlaps the volume.</summary>
    private void TestTrigger(ColliderState trig, ColliderState other, Dictionary<long, Pair> next)
    {
        // A body does not enter its own volumes (a pickup detector on the car).
        if (trig.Owner is not null && ReferenceEquals(trig.Owner, other.Owner)) return;
        if (!other.Collider.EntersTriggers) return;
        var key = Key(trig.Id, other.Id);
        if (next.ContainsKey(key)) return;
        var ts = trig.TriggerShape!;
        foreach (var shape in other.Shapes)
        {
            if (shape.RigidBody is not { } body) continue;
            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (!NarrowPhase.Overlap(ts, shape, trig.TriggerRotation, ob, trig.TriggerPosition, pb)) continue;
            next[key] = _triggerPairs.TryGetValue(key, out var known) ? known : NewPair(trig, other);
            return;
        }
    }

    private static JBoundingBox ShapesBox(ColliderState cs)
    {
        var box = cs.Shapes[0].WorldBoundingBox;
        for (var i = 1; i < cs.Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, cs.Shapes[i].WorldBoundingBox);
        return box;
    }

    private void FindContactPairs()
    {
        var next = _contactPairsNext;
        next.Clear();
        foreach (var b in _bodies)
        {
            foreach (var arbiter in b.Body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // A fast car (continuous collision) that bumps a crate is stopped and bounced within one
                // step: its contact was solved but is no longer valid afterwards. It still touched.
                if ((data.UsageMask & (ContactData.MaskContactAll | ContactData.MaskContactAll << 4)) == 0) continue;
                if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var c)) continue;
                if (ReferenceEquals(a, c)) continue;
                var key = Key(a.Id, c.Id);
                if (next.ContainsKey(key)) continue;
                // A touch that goes on keeps its record; only a new one reads its contact points.
                if (_contactPairs.TryGetValue(key, out var known))
                {
                    next[key] = known;
                    continue;
                }
                var pair = a.Id < c.Id ? NewPair(a, c) : NewPair(c, a);
                ReadContacts(ref data, arbiter, a.Id < c.Id, pair.Touch());
                next[key] = pair;
            }
        }
        Diff(_contactPairs, next, PhysicsEventKind.CollisionEnter, PhysicsEventKind.CollisionExit);
        (_contactPairs, _contactPairsNext) = (next, _contactPairs);
    }

    /// <summary>Contact points seen from the first collider of the pair (normal pointing at it), and from the second.</summary>
    private static void ReadContacts(ref ContactData data, Arbiter arbiter, bool firstIsBody1, TouchRecord touch)
    {
        var list = touch.ContactsA;
        var mirrored = touch.ContactsB;
        var p1 = (Vector3)arbiter.Body1.Position;
        for (var k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            var contact = k switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            Vector3 n = contact.Normal;
            var point = p1 + (Vector3)contact.RelativePosition1;
            // Jitter's normal pushes body 2 away from body 1; ours points at the receiving side.
            var seen = new ContactPoint(point, firstIsBody1 ? -n : n, 0f);
            list.Add(seen);
            mirrored.Add(seen with { Normal = -seen.Normal });
        }
    }

    private void Diff(Dictionary<long, Pair> before, Dictionary<long, Pair> now, PhysicsEventKind enter, PhysicsEventKind exit)
    {
        foreach (var (key, pair) in now)
            if (!before.ContainsKey(key)) _events.Add(new PhysicsEvent(enter, key, pair));
        foreach (var (key, pair) in before)
            if (!now.ContainsKey(key))
            {
                _events.Add(new PhysicsEvent(exit, key, pair));
                _endedPairs.Add(pair);
            }
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- telling the scripts ---------------------------------------------------------------

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // Dictionary order is not something to replay by: sort by kind, then by the pair. The kinds
        // compare as numbers: an enum's own CompareTo boxes both sides, 48 bytes a comparison.
        _events.Sort(static (x, y) => x.Kind != y.Kind ? ((int)x.Kind).CompareTo((int)y.Kind) : x.Key.CompareTo(y.Key));
        var events = _eventLists.Count > 0 ? _eventLists.Pop() : new List<PhysicsEvent>(16);
        events.AddRange(_events);
        _events.Clear();
        ContactEvents += events.Count;
        try
        {
            DispatchEvents(events);
        }
        finally
        {
            events.Clear();
            _eventLists.Push(events);
        }
    }

    private void DispatchEvents(List<PhysicsEvent> events)
    {
        foreach (var e in events)
        {
            var a = e.Pair.A;
            var b = e.Pair.B;
            // A callback earlier in this list may have switched one of them off: then nothing more.
            if (a.Removed || b.Removed) continue;
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    Send(a, b, static (c, other, _) => c.OnTriggerEnter(other), null);
                    if (!a.Removed && !b.Removed) Send(b, a, static (c, other, _) => c.OnTriggerEnter(other), null);
                    break;
                case PhysicsEventKind.TriggerExit:
                    Send(a, b, static (c, other, _) => c.OnTriggerExit(other), null);
                    if (!a.Removed && !b.Removed) Send(b, a, static (c, other, _) => c.OnTriggerExit(other), null);
                    break;
                case PhysicsEventKind.CollisionEnter:
                case PhysicsEventKind.CollisionExit:
                    {
                        var enter = e.Kind == PhysicsEventKind.CollisionEnter;
                        var relative = a.Velocity() - b.Velocity();
                        var touch = e.Pair.Touch();
                        var forA = touch.ForA.Set(b.Collider, touch.ContactsA, relative);
                        var forB = touch.ForB.Set(a.Collider, touch.ContactsB, -relative);
                        if (enter)
                        {
                            Send(a, b, static (c, _, col) => c.OnCollisionEnter(col!), forA);
                            if (!a.Removed && !b.Removed) Send(b, a, static (c, _, col) => c.OnCollisionEnter(col!), forB);
                        }
                        else
                        {
                            Send(a, b, static (c, _, col) => c.OnCollisionExit(col!), forA);
                            if (!a.Removed && !b.Removed) Send(b, a, static (c, _, col) => c.OnCollisionExit(col!), forB);
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>Calls the hook on the enabled listeners of the collider's object and its body's object.</summary>
    private void Send(ColliderState self, ColliderState other, Action<IContactListener, Collider, Collision?> hook, Collision? collision)
    {
        // A copy: a callback may add or remove components of these objects.
        var targets = _targetLists.Count > 0 ? _targetLists.Pop() : new List<Component>(32);
        var go = self.Collider.GameObject;
        targets.AddRange(go.ComponentList);
        var rbGo = self.Owner?.Owner.GameObject;
        if (rbGo is not null && !ReferenceEquals(rbGo, go)) targets.AddRange(rbGo.ComponentList);
        try
        {
            SendTo(targets, other, hook, collision);
        }
        finally
        {
            targets.Clear();
            _targetLists.Push(targets);
        }
    }

    private static void SendTo(List<Component> targets, ColliderState other, Action<IContactListener, Collider, Collision?> hook, Collision? collision)
    {
        var rt = Runtime.Current;
        foreach (var c in targets)
        {
            if (c is not IContactListener listener || !c.IsActiveAndEnabled) continue;
            rt.Guard((Listener: listener, Component: c, Hook: hook, Other: other.Collider, Collision: collision),
                static s => s.Hook(s.Listener, s.Other, s.Collision),
                static s => Runtime.Where(s.Component, s.Collision is null ? "trigger callback" : "collision callback"));
        }
    }

    // ---- ray casts -------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider hit within <paramref name="maxDistance"/>. A collider the ray starts inside
    /// is not hit (a detector inside its own car looks past the car); <paramref name="ignore"/> leaves
    /// out one body's colliders altogether (a wheel looking for the road).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide, Rigidbody? ignore = null)
    {
        hit = default;
        if (!(maxDistance > 0f) || direction.LengthSquared() < 1e-12f) return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        var limit = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        _rayIgnore = ignore?.State;
        _rayIgnoreTriggers = triggers == QueryTriggerInteraction.Ignore;
        var best = limit;
        var found = false;
        if (NearestSolid(origin, dir, limit, out var shape, out var normal, out var lambda) && _byShape.TryGetValue(shape, out var cs))
        {
            best = lambda;
            hit = new RaycastHit(cs.Collider, origin + dir * lambda, normal, lambda);
            found = true;
        }
        if (!_rayIgnoreTriggers)
        {
            foreach (var t in _triggers)
            {
                if (_rayIgnore is not null && ReferenceEquals(t.Owner, _rayIgnore)) continue;
                t.UpdateTriggerPose();
                if (!RayHitsBox(origin, dir, best, t.TriggerBox)) continue;
                if (!RayTrigger(t, origin, dir, out var tl, out var tn) || tl >= best) continue;
                best = tl;
                hit = new RaycastHit(t.Collider, origin + dir * tl, tn, tl);
                found = true;
            }
        }
        _rayIgnore = null;
        return found;
    }

    /// <summary>
    /// The nearest solid shape on the ray, leaving out <see cref="_rayIgnore"/>'s: the still
    /// shapes from their cells and the few riding on bodies one by one, or (for a ray across
    /// many cells) Jitter2's tree. Both ways test the same shapes the same way.
    /// </summary>
    private bool NearestSolid(Vector3 origin, Vector3 dir, float limit, [NotNullWhen(true)] out RigidBodyShape? shape, out Vector3 normal, out float lambda)
    {
        JVector o = origin;
        JVector d = dir;
        var tree = _world.DynamicTree;
        _rayHits.Begin(limit);
        if (!RaysThroughTree && _still.Cast(tree.Nodes, o, d, limit, _rayHits))
        {
            var nodes = tree.Nodes;
            foreach (var b in _bodies)
            {
                if (ReferenceEquals(b, _rayIgnore)) continue;
                var shapes = b.Body.Shapes;
                for (var i = 0; i < shapes.Count; i++)
                {
                    var s = shapes[i];
                    if (_byShape.ContainsKey(s)) _rayHits.Test(nodes, s, o, d);
                }
            }
            var found = _rayHits.Result(nodes, o, d, out shape, out var jn, out lambda);
            normal = jn;
            return found;
        }
        var hit = tree.RayCast(o, d, limit, _rayPre, _rayPost, out var proxy, out var n, out lambda);
        normal = n;
        shape = proxy as RigidBodyShape;
        return hit && shape is not null;
    }

    internal bool RaycastOne(ColliderState cs, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        var best = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        var found = false;
        if (cs.IsTrigger)
        {
            cs.UpdateTriggerPose();
            if (RayTrigger(cs, origin, dir, out var tl, out var tn) && tl < best)
            {
                hit = new RaycastHit(cs.Collider, origin + dir * tl, tn, tl);
                return true;
            }
            return false;
        }
        JVector o = origin;
        JVector d = dir;
        foreach (var s in cs.Shapes)
        {
            if (!s.RayCast(o, d, out var n, out var l) || l <= 0f || l >= best) continue;
            best = l;
            hit = new RaycastHit(cs.Collider, origin + dir * l, n, l);
            found = true;
        }
        return found;
    }

    private static bool RayTrigger(ColliderState t, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        JVector o = origin;
        JVector d = dir;
        var ok = NarrowPhase.RayCast(t.TriggerShape!, t.TriggerRotation, t.TriggerPosition, o, d, out lambda, out var n);
        normal = n;
        return ok && lambda > 0f;
    }

    private static bool RayHitsBox(Vector3 o, Vector3 d, float maxT, JBoundingBox box)
    {
        float t0 = 0f, t1 = maxT;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var mn = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var mx = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            var inv = 1f / da;
            var a = (mn - oa) * inv;
            var b = (mx - oa) * inv;
            if (a > b) (a, b) = (b, a);
            t0 = Math.Max(t0, a);
            t1 = Math.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var cs)) return false;
        return _rayIgnore is null || !ReferenceEquals(cs.Owner, _rayIgnore);
    }

    // The ray started inside this shape: look past it, as a player would expect of a detector.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f && result.Normal.LengthSquared() > 0f;

    // ---- loop integration ------------------------------------------------------------------

    void IRuntimeModule.SceneUnloaded(Scene scene)
    {
        // Components of the old scene unregistered themselves on destroy; drop what is left of them.
        _endedPairs.AddRange(_triggerPairs.Values);
        _endedPairs.AddRange(_contactPairs.Values);
        _triggerPairs.Clear();
        _contactPairs.Clear();
        RecycleEndedPairs();
    }

    public void Dispose()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    // ---- state kept per collider and per body ----------------------------------------------

    private enum PhysicsEventKind
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PhysicsEvent(PhysicsEventKind Kind, long Key, Pair Pair);

    /// <summary>Two colliders touching or overlapping, from the step it began until it ends.</summary>
    private sealed class Pair
    {
        public ColliderState A = null!;
        public ColliderState B = null!;
        private TouchRecord? _touch;

        /// <summary>What a collision's callbacks are handed, made the first time this record is a collision and kept.</summary>
        public TouchRecord Touch() => _touch ??= new TouchRecord();

        public void Clear()
        {
            A = null!;
            B = null!;
            _touch?.Clear();
        }
    }

    /// <summary>
    /// A collision's contact points seen from each side and the <see cref="Collision"/> each side's
    /// callbacks are handed. Reused by later touches: what a callback may keep is in
    /// <see cref="Collision"/>.
    /// </summary>
    private sealed class TouchRecord
    {
        public readonly List<ContactPoint> ContactsA = new(4);
        public readonly List<ContactPoint> ContactsB = new(4);
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();

        public void Clear()
        {
            ContactsA.Clear();
            ContactsB.Clear();
            ForA.Set(null!, ContactsA, default);
            ForB.Set(null!, ContactsB, default);
        }
    }

    internal sealed class ColliderState(PhysicsWorld world, Collider collider, int id)
    {
        public PhysicsWorld World { get; } = world;
        public Collider Collider { get; } = collider;
        public int Id { get; } = id;
        public BodyState? Owner;
        public JRigidBody? StaticBody;
        public readonly List<RigidBodyShape> Shapes = [];
        public RigidBodyShape? TriggerShape;
        public bool IsTrigger;
        public bool Dirty;
        public bool Removed;
        public int Version;
        public int PoseVersion;
        public Vector3 Scale;
        public Vector3 RelativePosition;
        public Quaternion RelativeRotation = Quaternion.Identity;
        public JVector TriggerPosition;
        public JQuaternion TriggerRotation = JQuaternion.Identity;
        public JBoundingBox TriggerBox;

        public BodyState? Body => Owner;

        public void MarkDirty()
        {
            if (Removed) return;
            Dirty = true;
            World._dirty = true;
        }

        public void UpdateTriggerPose()
        {
            var t = Collider.Transform;
            if (PoseVersion == t.Version || TriggerShape is null) return;
            PoseVersion = t.Version;
            var scale = Collider.Abs(t.LossyScale);
            if (scale != Scale)
            {
                Scale = scale;
                TriggerShape = Collider.CreateConvex(scale) ?? TriggerShape;
            }
            TriggerPosition = t.TransformPoint(Collider.Center);
            TriggerRotation = t.Rotation;
            TriggerShape.CalculateBoundingBox(TriggerRotation, TriggerPosition, out TriggerBox);
        }

        /// <summary>Pose in the owner body's frame (unscaled): did it change since the shapes were made?</summary>
        public bool RelativePoseChanged()
        {
            if (Owner is null) return false;
            var (pos, rot) = Owner.RelativePose(Collider.Transform);
            var scale = Collider.Abs(Collider.Transform.LossyScale);
            return Vector3.DistanceSquared(pos, RelativePosition) > 1e-10f
                   || MathF.Abs(Quaternion.Dot(rot, RelativeRotation)) < 0.999999f
                   || scale != Scale;
        }

        public Vector3 Velocity()
        {
            if (Owner is { } o) return o.VelocityBeforeStep;
            return Vector3.Zero;
        }

        public (Vector3 Min, Vector3 Max) WorldBounds()
        {
            if (IsTrigger)
            {
                UpdateTriggerPose();
                return (TriggerBox.Min, TriggerBox.Max);
            }
            if (Shapes.Count == 0) return (Collider.Transform.Position, Collider.Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            return (min, max);
        }
    }

    internal sealed class BodyState(PhysicsWorld world, Rigidbody owner, JRigidBody body)
    {
        public PhysicsWorld World { get; } = world;
        public Rigidbody Owner { get; } = owner;
        public JRigidBody Body { get; } = body;
        public readonly List<ColliderState> Colliders = [];
        public Vector3 CenterOfMassLocal;
        public bool ShapesDirty = true;
        public bool Removed;
        public int Version;
        public Vector3 VelocityBeforeStep;
        private Vector3 _prevPos, _currPos;
        private Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;
        private bool _hasPoses;
        private int _shownVersion = int.MinValue;

        /// <summary>Draws the body between its last two steps; the true pose comes back after the frame.</summary>
        public void ShowInterpolated(float alpha)
        {
            _shownVersion = int.MinValue;
            if (!Owner.Interpolate || !_hasPoses || Owner.IsKinematic) return;
            var t = Owner.Transform;
            if (t.Version != Version) return; // a script moved it since the step: show that
            t.SetPositionAndRotation(Vector3.Lerp(_prevPos, _currPos, alpha), Quaternion.Slerp(_prevRot, _currRot, alpha));
            _shownVersion = t.Version;
        }

        public void RestoreAfterDrawing()
        {
            if (_shownVersion == int.MinValue) return;
            var t = Owner.Transform;
            if (t.Version == _shownVersion)
            {
                t.SetPositionAndRotation(_currPos, _currRot);
                Version = t.Version;
                foreach (var cs in Colliders) cs.Version = cs.Collider.Transform.Version;
            }
            _shownVersion = int.MinValue;
        }

        private void RecordPose(bool jumped)
        {
            var t = Owner.Transform;
            if (jumped || !_hasPoses)
            {
                _prevPos = t.Position;
                _prevRot = t.Rotation;
            }
            else
            {
                _prevPos = _currPos;
                _prevRot = _currRot;
            }
            _currPos = t.Position;
            _currRot = t.Rotation;
            _hasPoses = true;
        }

        /// <summary>
        /// Its velocity was written straight into its data since the last step. Continuous
        /// collision looks for what the coming step could hit inside each shape's box swept by the
        /// velocity, a box made at the end of the last step: it is made again before the step.
        /// </summary>
        public void VelocityWritten()
        {
            if (_sweepStale || !Body.EnableCcd) return;
            _sweepStale = true;
            World._staleSweeps.Add(this);
        }

        private bool _sweepStale;

        public void RefreshSweep(float dt)
        {
            _sweepStale = false;
            var shapes = Body.Shapes;
            for (var i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(dt);
        }

        public void MarkShapesDirty()
        {
            ShapesDirty = true;
            World._dirty = true;
        }

        public void ApplyAll()
        {
            Body.AffectedByGravity = Owner.UseGravity;
            Body.EnableCcd = Owner.ContinuousCollision;
            ApplyMotionType();
            ApplyConstraints();
            ApplyDamping();
            ApplyMass();
        }

        public void ApplyMass() => Body.SetMassInertia(Owner.Mass);

        public void ApplyMotionType()
        {
            if (Owner.IsKinematic)
            {
                Body.MotionType = MotionType.Kinematic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                Body.MotionType = MotionType.Dynamic;
                Body.SetActivationState(true);
            }
        }

        public void ApplyConstraints()
        {
            var c = Owner.Constraints;
            var m = MotionAxes.None;
            if ((c & RigidbodyConstraints.FreezePositionX) == 0) m |= MotionAxes.LinearX;
            if ((c & RigidbodyConstraints.FreezePositionY) == 0) m |= MotionAxes.LinearY;
            if ((c & RigidbodyConstraints.FreezePositionZ) == 0) m |= MotionAxes.LinearZ;
            if ((c & RigidbodyConstraints.FreezeRotationX) == 0) m |= MotionAxes.AngularX;
            if ((c & RigidbodyConstraints.FreezeRotationY) == 0) m |= MotionAxes.AngularY;
            if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) m |= MotionAxes.AngularZ;
            Body.AllowedMotion = m;
            Body.SetActivationState(true);
        }

        public void ApplyDamping()
        {
            var dt = GameClock.FixedStep;
            Body.Damping = (Math.Clamp(Owner.Drag * dt, 0f, 1f), Math.Clamp(Owner.AngularDrag * dt, 0f, 1f));
        }

        public Matrix4x4 WorldInverseInertia()
        {
            var m = Body.Data.InverseInertiaWorld;
            var x = JVector.Transform(JVector.UnitX, m);
            var y = JVector.Transform(JVector.UnitY, m);
            var z = JVector.Transform(JVector.UnitZ, m);
            // Row-vector convention of System.Numerics: v * M.
            return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        }

        /// <summary>Collider pose in this body's frame, without the body's scale.</summary>
        public (Vector3 Position, Quaternion Rotation) RelativePose(Transform collider)
        {
            var t = Owner.Transform;
            var inv = Quaternion.Inverse(t.Rotation);
            var pos = Vector3.Transform(collider.Position - t.Position, inv);
            var rot = Quaternion.Normalize(inv * collider.Rotation);
            return (pos, rot);
        }

        public void TeleportToTransform()
        {
            var t = Owner.Transform;
            // The position goes straight into the body's data and the orientation through its
            // setter: each setter re-files every shape of the body in the broad phase, and once,
            // with the whole new pose, is enough.
            Body.Data.Position = t.Position + Vector3.Transform(CenterOfMassLocal, t.Rotation);
            Body.Orientation = t.Rotation;
            Version = t.Version;
            Body.SetActivationState(true);
            RecordPose(jumped: true);
        }

        public void WriteToTransform()
        {
            var t = Owner.Transform;
            Quaternion q = Body.Orientation;
            q = Quaternion.Normalize(q);
            t.SetPositionAndRotation((Vector3)Body.Position - Vector3.Transform(CenterOfMassLocal, q), q);
            Version = t.Version;
            RecordPose(jumped: false);
            foreach (var cs in Colliders) cs.Version = cs.Collider.Transform.Version;
        }

        /// <summary>Makes the body's shapes again from its colliders, centred on the centre of mass.</summary>
        public void Rebuild()
        {
            ShapesDirty = false;
            foreach (var cs in Colliders)
            {
                foreach (var s in cs.Shapes)
                {
                    World._byShape.Remove(s);
                    World._byShapeId.Remove(s.ShapeId);
                }
                cs.Shapes.Clear();
            }
            Body.ClearShapes(MassInertiaUpdateMode.Preserve);

            var com = Owner.ExplicitCenterOfMass;
            if (com is null)
            {
                var sum = Vector3.Zero;
                var volume = 0f;
                foreach (var cs in Colliders)
                {
                    var (pos, rot) = RelativePose(cs.Collider.Transform);
                    var v = Math.Max(cs.Collider.Volume(cs.Scale), 1e-6f);
                    sum += (pos + Vector3.Transform(cs.Collider.Center * cs.Scale, rot)) * v;
                    volume += v;
                }
                com = volume > 0 ? sum / volume : Vector3.Zero;
            }
            CenterOfMassLocal = com.Value;

            var all = new List<RigidBodyShape>();
            foreach (var cs in Colliders)
            {
                var (pos, rot) = RelativePose(cs.Collider.Transform);
                cs.RelativePosition = pos;
                cs.RelativeRotation = rot;
                cs.Scale = Collider.Abs(cs.Collider.Transform.LossyScale);
                cs.Version = cs.Collider.Transform.Version;
                var shapes = BuildShapes(cs.Collider, cs.Scale, pos - CenterOfMassLocal, rot);
                foreach (var s in shapes) World.Map(cs, s);
                all.AddRange(shapes);
            }
            if (Colliders.Count > 0)
            {
                Body.Friction = Colliders[0].Collider.Friction;
                Body.Restitution = Colliders[0].Collider.Bounciness;
            }
            if (all.Count > 0) Body.AddShapes(all, MassInertiaUpdateMode.Preserve);
            ApplyMass();
            TeleportToTransform();
        }
    }
}
