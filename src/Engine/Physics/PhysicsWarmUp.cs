using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrin.Engine;

/// <summary>
/// Plays a few steps of a small physics world of its own on a background thread, so the physics library's
/// contact code (the convex narrow phase, manifold building, the contact and joint solvers: much of it generic
/// code that compiling the library's methods one by one does not reach) is compiled before the first real
/// contact or fall instead of in the middle of that frame. The world holds the shapes and pairs the engine
/// makes: boxes, spheres, capsules and point clouds, each placed in its body's frame as colliders are, resting on
/// a static floor, pushed by a kinematic body, stacked on each other and joined as a ragdoll's limbs are; it is
/// also ray cast, queried and tested for overlap, and loses a contact, joints and bodies, as the engine's world does.
/// The private world shares nothing with the scene's world: its bodies are made on the calling thread (so the
/// physics library's id counter moves at the same point of every run), stepped on the worker, then dropped.
/// Once per process.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Off to leave the physics code to compile at its first use (a check of what the warm-up saves).</summary>
    public static bool on = true;

    /// <summary>
    /// On to run in a headless process too. Off by default: headless runs are tests and tools that play a road in
    /// about a second, where a thread compiling beside the frames only reorders the background work they wait on.
    /// </summary>
    public static bool inHeadless;

    /// <summary>True until this process has started the warm-up (set again only by tests that play it twice).</summary>
    public static bool pending = true;

    static volatile bool s_done;

    /// <summary>True once the worker has played the private world and dropped it.</summary>
    public static bool done => s_done;

    /// <summary>
    /// Makes the private world here and plays it on a background thread, once: call it from the thread that runs
    /// the scene. Does nothing when off or once started.
    /// </summary>
    public static void Start()
    {
        if (!on || !pending || (Application.isHeadless && !inHeadless)) return;
        pending = false;
        s_done = false;
        Scene scene;
        try { scene = Scene.Build(); }
        catch (Exception e)
        {
            Log.Record(LogLevel.Warning, $"[Warm-up] The physics warm-up could not be set up: {e.GetType().Name}: {e.Message}");
            s_done = true;
            return;
        }
        new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Kestrin physics warm-up" }.Start(scene);
    }

    static void Run(object? state)
    {
        var scene = (Scene)state!;
        // Nothing may escape this thread: an exception here would end the process.
        try { scene.Play(Scene.Steps); }
        catch (Exception e) { Log.Record(LogLevel.Warning, $"[Warm-up] The physics warm-up stopped: {e.GetType().Name}: {e.Message}"); }
        finally
        {
            scene.Dispose();
            s_done = true;
        }
    }

    /// <summary>The private world: its bodies, the names of their shapes, and what touched while it was played.</summary>
    internal sealed class Scene : IDisposable
    {
        /// <summary>
        /// Steps played: enough for the dropped bodies to land and settle and the kinematic block to reach its ball,
        /// and for the step's methods to be called often enough that the runtime compiles their optimised code
        /// (in the background) before the scene's world needs it, rather than replacing a long-running loop's
        /// code on the thread that runs it.
        /// </summary>
        internal const int Steps = 90;

        const float StepSeconds = 0.02f;

        readonly World _world;
        readonly Dictionary<ulong, string> _names = new();
        readonly List<IDynamicTreeProxy> _hits = new();
        RigidBody _pusher = null!, _dropped = null!, _chest = null!, _sphere = null!;
        Constraint _cone = null!;
        Jitter2.Dynamics.Constraints.HingeJoint _hinge = null!;
        TransformedShape _floorShape = null!, _ballShape = null!;

        /// <summary>The pairs of shape names that touched in some step ("box/floor"), each name pair in order.</summary>
        internal readonly SortedSet<string> touched = new(StringComparer.Ordinal);

        /// <summary>Joints made, and hits of the ray, the box query and the overlap test.</summary>
        internal int joints, rayHits, queryHits, overlaps;

        /// <summary>Where the thrown sphere's centre is when the steps are done.</summary>
        internal float sphereHeight;

        Scene(World world) => _world = world;

        internal World world => _world;

        /// <summary>Makes the world and its bodies and joints.</summary>
        internal static Scene Build()
        {
            var world = new World
            {
                Gravity = new JVector(0f, -9.81f, 0f),
                SubstepCount = 2,
                AllowDeactivation = true,
                SolveMode = SolveMode.Deterministic,
            };
            var s = new Scene(world);
            s._floorShape = s.Body("floor", new BoxShape(40f, 1f, 40f), new Vector3(0f, -0.5f, 0f), MotionType.Static).shape;
            s.Body("hull", Hull(0.5f), new Vector3(6f, 0.49f, 0f), MotionType.Static);

            // One of each primitive resting on the floor, slightly sunk so the first step has contacts.
            s.Body("box", new BoxShape(1f, 1f, 1f), new Vector3(-6f, 0.49f, 0f), MotionType.Dynamic);
            s._sphere = s.Body("sphere", new SphereShape(0.5f), new Vector3(-4f, 0.49f, 0f), MotionType.Dynamic).body;
            s.Body("capsule", new CapsuleShape(0.3f, 1f), new Vector3(-2f, 0.29f, 0f), MotionType.Dynamic, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
            s.Body("cloud", Hull(0.4f), new Vector3(0f, 0.39f, 0f), MotionType.Dynamic);
            // A capsule standing on the static hull, and a box stacked on the resting box.
            s.Body("upright", new CapsuleShape(0.3f, 1f), new Vector3(6f, 1.79f, 0f), MotionType.Dynamic);
            s._dropped = s.Body("stacked", new BoxShape(0.8f, 0.8f, 0.8f), new Vector3(-6f, 1.39f, 0f), MotionType.Dynamic).body;

            // A field of small crates, so the broad phase's tree is deep enough to rebalance as they move.
            for (int i = 0; i < 16; i++)
                s.Body("crate", new BoxShape(0.3f, 0.3f, 0.3f), new Vector3(-8f + i % 4 * 0.8f, 0.14f, -8f + i / 4 * 0.8f), MotionType.Dynamic);

            // A kinematic block moving into a ball, as an animated obstacle meets a falling runner.
            var ball = s.Body("ball", new SphereShape(0.4f), new Vector3(3f, 0.39f, 4f), MotionType.Dynamic);
            s._ballShape = ball.shape;
            var pusher = s.Body("pusher", new BoxShape(1f, 1f, 0.4f), new Vector3(3f, 0.6f, 2.9f), MotionType.Kinematic);
            s._pusher = pusher.body;
            s._pusher.Velocity = new JVector(0f, 0f, 3f);

            // Limbs joined as a ragdoll's are, the lowest touching the floor: a ball-and-socket with twist and cone limits, a hinge, a joint to the world.
            var chest = s.Body("chest", new BoxShape(0.6f, 0.6f, 0.3f), new Vector3(-3f, 1f, 6f), MotionType.Dynamic).body;
            var arm = s.Body("arm", new CapsuleShape(0.12f, 0.5f), new Vector3(-3f, 0.35f, 6f), MotionType.Dynamic).body;
            var head = s.Body("head", new SphereShape(0.2f), new Vector3(-3f, 1.55f, 6f), MotionType.Dynamic).body;
            JVector shoulder = new(-3f, 0.7f, 6f), down = new(0f, -1f, 0f);
            var socket = world.CreateConstraint<BallSocket>(chest, arm);
            socket.Initialize(shoulder);
            var twist = world.CreateConstraint<TwistAngle>(chest, arm);
            twist.Initialize(down, down, AngularLimit.FromDegree(-40f, 40f));
            var cone = world.CreateConstraint<EllipticalConeLimit>(chest, arm);
            cone.Initialize(down, new JVector(1f, 0f, 0f), AngularLimit.FromDegree(0f, 40f), AngularLimit.FromDegree(0f, 30f));
            s._hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, chest, head, new JVector(-3f, 1.3f, 6f), new JVector(1f, 0f, 0f), AngularLimit.FromDegree(-30f, 30f));
            s._cone = cone;
            s._chest = chest;
            var hanging = world.CreateConstraint<BallSocket>(world.NullBody, chest);
            hanging.Initialize(new JVector(-3f, 1.4f, 6f));
            s.joints = 5;
            return s;
        }

        static PointCloudShape Hull(float half)
        {
            var points = new List<JVector>(8);
            for (int i = 0; i < 8; i++)
                points.Add(new JVector((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
            return new PointCloudShape(points);
        }

        (RigidBody body, TransformedShape shape) Body(string name, RigidBodyShape primitive, Vector3 position, MotionType motion, Quaternion? turn = null)
        {
            var body = _world.CreateRigidBody();
            body.Position = position;
            body.Orientation = turn ?? Quaternion.Identity;
            // Placed in the body's frame, as every collider's shape is.
            var shape = new TransformedShape(primitive, JVector.Zero, JMatrix.Identity);
            body.AddShape(shape);
            body.MotionType = motion;
            _names[shape.ShapeId] = name;
            return (body, shape);
        }

        /// <summary>Steps the world <paramref name="steps"/> times, noting the pairs that touch, then queries it and takes a body and a contact out.</summary>
        internal void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // Two thirds of the way, the sphere is thrown up, so its contacts with the floor end as a jumping runner's do.
                if (i == steps * 2 / 3) _sphere.Velocity = new JVector(0f, 4f, 0f);
                _world.Step(StepSeconds, multiThread: false);
                NoteContacts();
            }

            var tree = _world.DynamicTree;
            if (tree.RayCast(new JVector(-4f, 5f, 0f), new JVector(0f, -1f, 0f), 20f, null, null, out _, out _, out _)) rayHits++;
            var around = new JBoundingBox(new JVector(-8f, -1f, -2f), new JVector(8f, 3f, 2f));
            _hits.Clear();
            tree.Query(_hits, in around);
            queryHits = _hits.Count;
            var floor = _floorShape.RigidBody!;
            var ball = _ballShape.RigidBody!;
            JQuaternion fo = floor.Orientation, bo = ball.Orientation;
            JVector fp = floor.Position, bp = ball.Position;
            if (NarrowPhase.Overlap(_floorShape, _ballShape, fo, bo, fp, bp)) overlaps++;
            sphereHeight = _sphere.Position.Y;

            if (_world.GetArbiter(_floorShape.ShapeId, _ballShape.ShapeId, out var arbiter) || _world.GetArbiter(_ballShape.ShapeId, _floorShape.ShapeId, out arbiter))
                _world.Remove(arbiter);
            _world.Remove(_dropped);
            // Joints dropped as a ragdoll's are when it goes: one by one, then with the body that holds the rest.
            _world.Remove(_cone);
            foreach (var c in _hinge.Constraints) _world.Remove(c);
            _world.Remove(_chest);
            _world.Step(StepSeconds, multiThread: false);
        }

        void NoteContacts()
        {
            var contacts = _world.RawData.Contacts;
            for (int i = 0; i < contacts.Length; i++)
            {
                ref var cd = ref contacts[i];
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_names.TryGetValue(cd.Key.Key1, out var a) || !_names.TryGetValue(cd.Key.Key2, out var b)) continue;
                touched.Add(string.CompareOrdinal(a, b) < 0 ? a + "/" + b : b + "/" + a);
            }
        }

        public void Dispose() => _world.Dispose();
    }
}
