/*
 * Keeps a Jitter2 simulation and the scene's components in step, in both directions. A body
 * component either owns a Jitter2 body through its Entry or rides on a carrier, which then holds
 * its shapes; a collider hangs on one of these bodies, has a static body of its own, or waits for
 * its body to appear. Add and remove calls may come in differing orders, so bodies, colliders,
 * wheels and joints look for each other again as partners arrive or leave. Step copies object
 * poses in, simulates, copies results out and only then runs listeners, using PoseVersion to tell
 * game code's moves from its own.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haulwick.Platform.Physics;

/// <summary>
/// The physics world of one engine, on Jitter2. Bodies and colliders join in OnEnable and leave in
/// OnDisable. Each fixed step: kinematic and static bodies follow their objects, the wheels run on
/// every substep, Jitter2 steps, dynamic bodies write their poses back, then contact and trigger
/// notifications are delivered on the main thread in the order they arose.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    /// <summary>
    /// Holds only bodies with an Entry, sorted by Depth so that WriteBack meets parents before
    /// children. A riding body is not in it; its pose comes from its carrier.
    /// </summary>
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    /// <summary>
    /// Colliders whose body has no Entry yet. AddBody finds them by walking the hierarchy, not by
    /// reading this list, and takes them off here as it attaches them.
    /// </summary>
    private readonly List<Collider> pendingColliders = new();
    private readonly List<WheelCollider> wheels = new();
    private readonly List<FixedJoint> joints = new();
    /// <summary>
    /// The scratch lists are shared by the methods below to avoid allocating. Code that loops over
    /// one must not call a method that refills the same list: AddBody may call AttachCollider
    /// inside its collider loop because that uses scratchShapes only.
    /// </summary>
    private readonly List<RigidBodyShape> scratchShapes = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<WheelCollider> scratchWheels = new();

    /// <summary>
    /// Makes now, on the calling thread, what the first physics world of the process makes as it is
    /// created (see <see cref="JitterScene"/>): a host starts it on a worker while it reads its content,
    /// so that making the engine does not wait for it. Safe to call from any thread, at any time, more than once.
    /// </summary>
    public static void PrepareProcess() => JitterScene.FirstInProcess.Run();

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        // Layers is already set here, since property initializers run before the constructor body.
        Scene = new JitterScene(Layers);
    }

    public PhysicsLayers Layers { get; } = new();

    /// <summary>
    /// The value lives in the Jitter2 world alone, so there is no second copy here to keep in step.
    /// </summary>
    public Vector3 Gravity
    {
        get => Scene.World.Gravity.ToN();
        set => Scene.World.Gravity = value.ToJ();
    }

    internal JitterScene Scene { get; }

    /// <summary>
    /// The nearest collider hit by the ray within <paramref name="maxDistance"/>, among the layers of
    /// <paramref name="layerMask"/> (bit i = layer i), skipping triggers and the shapes of <paramref name="skip"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, RigidBody? skip = null)
    {
        hit = default;
        // A body to skip that has no Entry, such as a riding one, is passed on as null.
        if (!Scene.RayCast(origin, direction, maxDistance, layerMask, skip?.Entry?.Body, out ShapeEntry? shape,
                out Vector3 point, out Vector3 normal, out float distance))
        {
            return false;
        }

        // A shape whose owner is no Collider still counts as a hit; Collider and Body are then
        // null although the method returns true. For a rider's collider, Body is the carrier,
        // because AttachCollider sets it so.
        var collider = shape!.Owner as Collider;
        hit = new RaycastHit
        {
            Point = point,
            Normal = normal,
            Distance = distance,
            Collider = collider,
            Body = collider?.Body,
        };
        return true;
    }

    /// <summary>
    /// Listeners run last, so they see the poses of this step, and bodies they add or remove do not
    /// change the lists while the sync and write-back loops are running.
    /// </summary>
    internal void Step(float dt)
    {
        Scene.MakeRoomForRemovals();
        SyncFromObjects();
        Scene.Step(dt);
        WriteBack();
        Deliver();
    }

    /// <summary>Before a scene's components leave: a world holding nothing else is emptied at once.</summary>
    internal void OnSceneUnloading(Scene scene)
    {
        // The test accepts live components of the leaving scene only, so an object owned by
        // anything else, or by a component of another scene, does not pass as part of it.
        Scene.TryStartOver(owner => owner is Component c && !c.IsDestroyed && c.SceneObject.Scene == scene);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        // Everything of the scene left in OnDisable; notifications addressed to it are dropped.
        Scene.Events.RemoveAll(e => BelongsTo(e, scene));
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(RigidBody rb)
    {
        // Already in the world or already riding, so a second call changes nothing.
        if (rb.Entry != null || rb.Carrier != null)
        {
            return;
        }

        // Riding needs a carrier that has its own Jitter2 body and is not riding itself, so rides
        // do not chain. If the carrier is not in the world yet, this body gets one of its own.
        if (rb.RidesOn is { Entry: not null, Carrier: null } carrier)
        {
            StartRide(rb, carrier);
            return;
        }

        BodyEntry entry = Scene.CreateBody(rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic, rb);
        SetBodyPose(rb, entry.Body);
        rb.ConfigureNew(entry);
        rb.Depth = DepthOf(rb.SceneObject);
        InsertByDepth(rb);

        // Colliders below that were waiting for this body, or were static until it appeared.
        scratchColliders.Clear();
        rb.SceneObject.CollectInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            Collider c = scratchColliders[i];
            // The AttachedBody test leaves out colliders that belong to another body further down
            // the hierarchy. One with EnabledCalled still false is left to its own AddCollider
            // call.
            if (c.IsActiveAndEnabled && c.EnabledCalled && c.AttachedBody == rb)
            {
                // The static body has to go first: AttachCollider appends to c.Entries, and the
                // collider would otherwise be in the world twice.
                if (c.StaticBody != null)
                {
                    RemoveCollider(c);
                }

                pendingColliders.Remove(c);
                AttachCollider(rb, c, updateMass: false);
            }
        }

        scratchColliders.Clear();
        // Mass and material depend on the whole set of colliders, so they are worked out once
        // after the loop rather than per collider.
        ApplyMass(rb);
        RefreshBodyMaterial(rb);

        scratchWheels.Clear();
        rb.SceneObject.CollectInChildren(scratchWheels);
        for (int i = 0; i < scratchWheels.Count; i++)
        {
            WheelCollider w = scratchWheels[i];
            // Wheels that were added before this body had an Entry stayed listed without a Body;
            // they get their vehicle now.
            if (w.IsActiveAndEnabled && w.Body == null && wheels.Contains(w))
            {
                JoinVehicle(w);
            }
        }

        scratchWheels.Clear();
    }

    internal void RemoveBody(RigidBody rb)
    {
        // A rider has no Jitter2 body to remove; only its shapes on the carrier have to come off.
        if (rb.Carrier != null)
        {
            StopRide(rb);
            return;
        }

        if (rb.Entry == null)
        {
            return;
        }

        // Runs while the entry still exists. The rider loop at the end reads this body's
        // velocities after Entry has become null.
        rb.CaptureState();
        for (int i = 0; i < rb.AttachedColliders.Count; i++)
        {
            Collider c = rb.AttachedColliders[i];
            // The entries are only forgotten here, because the shapes leave with the whole body
            // below. The list also holds the riders' colliders, which therefore become pending
            // too.
            c.Entries.Clear();
            c.Body = null;
            if (c.IsActiveAndEnabled)
            {
                pendingColliders.Add(c);
            }
        }

        rb.AttachedColliders.Clear();
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].Body == rb)
            {
                // The wheel stays in the wheels list, so AddBody can join it again when the body
                // comes back.
                wheels[i].Body = null;
                wheels[i].State.Grounded = false;
            }
        }

        if (rb.Vehicle != null)
        {
            Scene.RemoveVehicle(rb.Vehicle);
            rb.Vehicle = null;
        }

        Scene.RemoveBody(rb.Entry);
        // Must be null before the riders are added again: AddBody starts a ride only on a carrier
        // with an Entry, and would otherwise put them straight back on this one.
        rb.Entry = null;
        bodies.Remove(rb);

        // Riders go on as free bodies, moving as the carrier did; their colliders are pending above.
        while (rb.Riders.Count > 0)
        {
            RigidBody rider = rb.Riders[^1];
            rb.Riders.RemoveAt(rb.Riders.Count - 1);
            // Cleared before AddBody, which returns at once for a body that still has a carrier.
            rider.Carrier = null;
            rider.SetInitialVelocity(rb.LinearVelocity, rb.AngularVelocity);
            if (rider.IsActiveAndEnabled)
            {
                AddBody(rider);
            }
        }
    }

    // ---------------------------------------------------------------- riding

    private void StartRide(RigidBody rider, RigidBody carrier)
    {
        SceneObject ro = rider.SceneObject;
        SceneObject co = carrier.SceneObject;
        // Stores the rider's pose in the carrier's frame, measured from the object's origin and
        // not the centre of mass. A carrier at (10,0,0) without rotation and a rider at (10,2,0)
        // give (0,2,0); WriteBack applies the reverse to place the rider.
        Quaternion inv = Quaternion.Inverse(co.Rotation);
        rider.RidePosition = Vector3.Transform(ro.Position - co.Position, inv);
        rider.RideRotation = Quaternion.Normalize(inv * ro.Rotation);
        rider.Carrier = carrier;
        carrier.Riders.Add(rider);

        scratchColliders.Clear();
        ro.CollectInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            Collider c = scratchColliders[i];
            if (c.IsActiveAndEnabled && c.EnabledCalled && c.AttachedBody == rider)
            {
                if (c.StaticBody != null)
                {
                    RemoveCollider(c);
                }

                pendingColliders.Remove(c);
                // From here c.Body is the carrier while c.AttachedBody stays the rider. StopRide
                // and GroupInertia rely on that difference to tell whose shapes are whose.
                AttachCollider(carrier, c, updateMass: false);
            }
        }

        scratchColliders.Clear();
        ApplyMass(carrier);
        RefreshBodyMaterial(carrier);
    }

    /// <summary>Takes a rider's colliders off its carrier; they wait for the rider's own body.</summary>
    private void StopRide(RigidBody rider)
    {
        RigidBody carrier = rider.Carrier!;
        // The rider's colliders are gathered first, because DetachCollider removes from the
        // carrier's list and would upset a loop over it.
        scratchColliders.Clear();
        for (int i = 0; i < carrier.AttachedColliders.Count; i++)
        {
            if (carrier.AttachedColliders[i].AttachedBody == rider)
            {
                scratchColliders.Add(carrier.AttachedColliders[i]);
            }
        }

        for (int i = 0; i < scratchColliders.Count; i++)
        {
            Collider c = scratchColliders[i];
            DetachCollider(c);
            if (c.IsActiveAndEnabled)
            {
                pendingColliders.Add(c);
            }
        }

        scratchColliders.Clear();
        carrier.Riders.Remove(rider);
        rider.Carrier = null;
        // The carrier has lost both shapes and load, so its mass, inertia and surface values are
        // worked out again. This needs the carrier's Entry to exist.
        ApplyMass(carrier);
        RefreshBodyMaterial(carrier);
    }

    /// <summary>Ends a ride: the rider joins the world as a body of its own, moving as the carrier moves there.</summary>
    internal void Release(RigidBody rider)
    {
        RigidBody carrier = rider.Carrier!;
        // Read before StopRide, which clears the rider's Carrier that this calculation needs.
        Vector3 linear = CarriedVelocity(rider);
        Vector3 angular = carrier.AngularVelocity;
        StopRide(rider);
        rider.SetInitialVelocity(linear, angular);
        if (rider.IsActiveAndEnabled)
        {
            AddBody(rider);
        }
    }

    /// <summary>The velocity of a riding body's centre of mass: its carrier's velocity at that point.</summary>
    internal static Vector3 CarriedVelocity(RigidBody rider)
    {
        RigidBody carrier = rider.Carrier!;
        SceneObject o = rider.SceneObject;
        Vector3 point = o.Position + Vector3.Transform(rider.CenterOfMassOffset, o.Rotation);
        if (carrier.Entry == null)
        {
            return carrier.LinearVelocity;
        }

        JBody b = carrier.Entry.Body;
        // Velocity of a point on a turning body: v + ω × r, with r measured from the carrier's
        // centre of mass. With v = (5,0,0), ω = (0,1,0) and r = (0,0,2), the cross product is
        // (2,0,0) and the result (7,0,0).
        return b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), point - b.Position.ToN());
    }

    /// <summary>
    /// A body's mass and inertia in Jitter2: its own shapes scaled to its mass (Jitter2's own rule), plus
    /// the shapes of each rider scaled to that rider's mass, all about the body's origin.
    /// </summary>
    internal static void ApplyMass(RigidBody rb)
    {
        JBody body = rb.Entry!.Body;
        if (rb.Riders.Count == 0)
        {
            body.SetMassInertia(rb.Mass);
            return;
        }

        // With riders, one scale for all shapes would spread the total mass wrongly, so each
        // owner's group is scaled to its own mass and then summed. A body of 1000 with one rider
        // of 200 ends at mass 1200. The body's position is not shifted for the load.
        JSymmetricMatrix inertia = GroupInertia(rb, rb);
        float mass = rb.Mass;
        for (int i = 0; i < rb.Riders.Count; i++)
        {
            inertia += GroupInertia(rb, rb.Riders[i]);
            mass += rb.Riders[i].Mass;
        }

        body.SetMassInertia(inertia, mass);
    }

    /// <summary>
    /// Adds up the inertia and mass the owner's shapes report, then scales the sum to the owner's
    /// real mass. If the shapes report 4 in total and the owner's mass is 200, the inertia is
    /// multiplied by 50.
    /// </summary>
    private static JSymmetricMatrix GroupInertia(RigidBody carrier, RigidBody owner)
    {
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        for (int i = 0; i < carrier.AttachedColliders.Count; i++)
        {
            Collider c = carrier.AttachedColliders[i];
            if (c.AttachedBody != owner)
            {
                continue;
            }

            for (int k = 0; k < c.Entries.Count; k++)
            {
                c.Entries[k].Shape.CalculateMassInertia(out JSymmetricMatrix shapeInertia, out _, out float shapeMass);
                sum += shapeInertia;
                unitMass += shapeMass;
            }
        }

        // Written as a negated comparison so that NaN is caught as well as zero. A carrier without
        // shapes gets a plain diagonal inertia instead of none; a rider without shapes adds no
        // inertia, though ApplyMass still counts its mass.
        if (!(unitMass > 0f))
        {
            return owner == carrier ? JSymmetricMatrix.Identity * owner.Mass : JSymmetricMatrix.Zero;
        }

        return sum * (owner.Mass / unitMass);
    }

    /// <summary>
    /// Shape offsets include CenterOfMassOffset from the moment they are attached, so they have to
    /// be made anew for a changed offset to reach them. Needs an Entry. Riders' colliders are in
    /// the list too and are rebuilt with the rest.
    /// </summary>
    internal void RebuildBody(RigidBody rb)
    {
        scratchColliders.Clear();
        // A copy, because DetachCollider empties the original list while this loop runs.
        scratchColliders.AddRange(rb.AttachedColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            DetachCollider(scratchColliders[i]);
        }

        SetBodyPose(rb, rb.Entry!.Body);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            AttachCollider(rb, scratchColliders[i], updateMass: false);
        }

        scratchColliders.Clear();
        ApplyMass(rb);
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider c)
    {
        // A collider that is already in the world is left alone, so repeated calls do not add its
        // shapes twice.
        if (c.IsSimulated || c.StaticBody != null)
        {
            return;
        }

        RigidBody? rb = c.AttachedBody;
        if (rb?.Carrier != null)
        {
            // The body is riding, so the shapes go on the carrier and the carrier's mass and
            // material change.
            rb = rb.Carrier;
            AttachCollider(rb, c, updateMass: false);
            ApplyMass(rb);
            RefreshBodyMaterial(rb);
            return;
        }

        if (rb != null)
        {
            if (c.StaticOnly)
            {
                engine.Log.Error($"{c} is static only but sits under the body of '{rb.SceneObject.Name}'; it is left out of the world.");
                return;
            }

            if (rb.Entry != null)
            {
                AttachCollider(rb, c, updateMass: true);
                RefreshBodyMaterial(rb);
            }
            else if (!pendingColliders.Contains(c))
            {
                pendingColliders.Add(c);
            }

            return;
        }

        AddStatic(c);
    }

    /// <summary>
    /// Works from any state: waiting, on a body, or static. A collider in none of them passes
    /// through unchanged.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        pendingColliders.Remove(c);
        if (c.Body != null)
        {
            // Kept in a local because DetachCollider sets c.Body to null.
            RigidBody rb = c.Body;
            DetachCollider(c);
            if (rb.Entry != null)
            {
                ApplyMass(rb);
                RefreshBodyMaterial(rb);
            }
        }

        if (c.StaticBody != null)
        {
            Scene.RemoveBody(c.StaticBody);
            c.StaticBody = null;
            c.Entries.Clear();
            staticColliders.Remove(c);
        }
    }

    internal void ColliderLayerChanged(Collider c)
    {
        if (c.AttachedBody is { IsRiding: true } rider)
        {
            // Game code moved a riding body's collider to another layer (a thrown log): the ride ends,
            // and the body's own shapes come with the new layer.
            rider.ReleaseRide();
            return;
        }

        int layer = c.SceneObject.Layer;
        for (int i = 0; i < c.Entries.Count; i++)
        {
            Scene.ShapeLayerChanged(c.Entries[i], layer);
        }
    }

    /// <summary>
    /// Friction and restitution are set on the Jitter2 body, not on a shape, so a change to one
    /// collider means working out the values for the whole body.
    /// </summary>
    internal void RefreshMaterial(Collider c)
    {
        if (c.Body != null)
        {
            RefreshBodyMaterial(c.Body);
        }
        else if (c.StaticBody != null)
        {
            c.StaticBody.Body.Friction = c.Friction;
            c.StaticBody.Body.Restitution = c.Restitution;
        }
    }

    private void AttachCollider(RigidBody rb, Collider c, bool updateMass)
    {
        SceneObject bo = rb.SceneObject;
        SceneObject co = c.SceneObject;
        Quaternion qb = bo.Rotation;
        Quaternion inv = Quaternion.Inverse(qb);
        Quaternion qr = Quaternion.Normalize(inv * co.Rotation);
        // A Jitter2 body's origin is its centre of mass, hence the subtraction. Without rotation,
        // a body object at (0,1,0), a collider at (0,3,0) and an offset of (0,0.5,0) give
        // (0,1.5,0).
        Vector3 tr = Vector3.Transform(co.Position - bo.Position, inv) - rb.CenterOfMassOffset;
        // Saves the TransformedShape wrapper when the collider sits right at the body's origin.
        // The absolute value is needed because q and −q are the same rotation; the limit lets
        // through a turn of about 0.16°, while the position must match exactly.
        bool identity = tr == Vector3.Zero && MathF.Abs(qr.W) > 0.999999f;

        scratchShapes.Clear();
        // Scale goes into the shapes as they are created. The sync before a step carries over
        // position and rotation only.
        c.CreateShapes(co.LossyScale, scratchShapes);
        for (int i = 0; i < scratchShapes.Count; i++)
        {
            RigidBodyShape shape = scratchShapes[i];
            if (!identity)
            {
                shape = new TransformedShape(shape, tr.ToJ(), JitterConvert.ToMatrix(qr));
            }

            c.Entries.Add(Scene.AddShape(rb.Entry!, shape, co.Layer, co.Tag, c.IsTrigger, c, updateMass: true));
        }

        scratchShapes.Clear();
        c.Body = rb;
        rb.AttachedColliders.Add(c);
        if (updateMass)
        {
            ApplyMass(rb);
        }
    }

    /// <summary>
    /// Leaves the body's mass as it was, so that several colliders can come off in a row; the
    /// caller runs ApplyMass afterwards.
    /// </summary>
    private void DetachCollider(Collider c)
    {
        for (int i = 0; i < c.Entries.Count; i++)
        {
            Scene.RemoveShape(c.Entries[i], updateMass: false);
        }

        c.Entries.Clear();
        c.Body?.AttachedColliders.Remove(c);
        c.Body = null;
    }

    /// <summary>
    /// A collider with no body above it gets a static body of its own, placed at the object's
    /// origin with no centre of mass offset.
    /// </summary>
    private void AddStatic(Collider c)
    {
        SceneObject co = c.SceneObject;
        scratchShapes.Clear();
        c.CreateShapes(co.LossyScale, scratchShapes);
        BodyEntry entry = Scene.CreateBody(MotionType.Static, c);
        entry.Body.Position = co.Position.ToJ();
        entry.Body.Orientation = co.Rotation.ToJ();
        entry.Body.Friction = c.Friction;
        entry.Body.Restitution = c.Restitution;
        Scene.AddStaticShapes(entry, scratchShapes, co.Layer, co.Tag, c.IsTrigger, c, c.Entries);
        scratchShapes.Clear();
        Scene.World.ForceSleepIsland(entry.Body.Island);
        c.StaticBody = entry;
        // Records the pose just used, so the next sync does not place the body a second time.
        c.SyncedPose = co.PoseVersion;
        staticColliders.Add(c);
    }

    /// <summary>
    /// Takes the highest friction and the highest restitution among the solid colliders, riders'
    /// included: 0.4 and 0.9 give 0.9. The two maxima may come from different colliders. With
    /// triggers only, or no colliders, the body keeps its present values.
    /// </summary>
    private static void RefreshBodyMaterial(RigidBody rb)
    {
        float friction = 0f;
        float restitution = 0f;
        bool any = false;
        for (int i = 0; i < rb.AttachedColliders.Count; i++)
        {
            Collider c = rb.AttachedColliders[i];
            if (c.IsTrigger)
            {
                continue;
            }

            friction = any ? MathF.Max(friction, c.Friction) : c.Friction;
            restitution = any ? MathF.Max(restitution, c.Restitution) : c.Restitution;
            any = true;
        }

        if (any && rb.Entry != null)
        {
            rb.Entry.Body.Friction = friction;
            rb.Entry.Body.Restitution = restitution;
        }
    }

    // ---------------------------------------------------------------- wheels and joints

    internal void AddWheel(WheelCollider w)
    {
        // The wheel is listed even if no body is ready, since AddBody looks for it in this list
        // later.
        if (!wheels.Contains(w))
        {
            wheels.Add(w);
        }

        JoinVehicle(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        wheels.Remove(w);
        RigidBody? rb = w.Body;
        w.Body = null;
        w.State.Grounded = false;
        if (rb?.Vehicle == null)
        {
            return;
        }

        rb.Vehicle.Remove(w.State);
        // The vehicle goes with its last wheel; JoinVehicle obtains one again when a wheel next
        // joins.
        if (rb.Vehicle.Wheels.Count == 0)
        {
            Scene.RemoveVehicle(rb.Vehicle);
            rb.Vehicle = null;
        }
    }

    private void JoinVehicle(WheelCollider w)
    {
        RigidBody? rb = w.SceneObject.GetComponentInParent<RigidBody>();
        // No body above, or one without an Entry, as when it is riding: the wheel stays listed and
        // unattached.
        if (rb?.Entry == null)
        {
            return;
        }

        if (rb.Vehicle == null)
        {
            rb.Vehicle = Scene.GetOrCreateVehicle(rb.Entry);
            rb.Vehicle.UseGravity = rb.UseGravity;
        }

        w.Body = rb;
        // Substep settings held by the wheel are applied once there is a vehicle to take them.
        // They are not cleared here, so a later vehicle gets them too.
        if (w.PendingSubsteps is { } s)
        {
            rb.Vehicle.ConfigureSubsteps(s.Threshold, s.Below, s.Above);
        }

        UpdateWheelMount(w);
        rb.Vehicle.Add(w.State);
    }

    /// <summary>
    /// Runs on joining and again before each step, so a wheel object moved on its body, or a change
    /// to the collision matrix, takes effect. In the standard setup a wheel on the Player layer
    /// gets 1 + 32 + 64 + 128 = 225: Default, Trigger, Ground and Coin.
    /// </summary>
    private void UpdateWheelMount(WheelCollider w)
    {
        RigidBody rb = w.Body!;
        SceneObject bo = rb.SceneObject;
        Vector3 local = Vector3.Transform(w.SceneObject.Position - bo.Position, Quaternion.Inverse(bo.Rotation));
        w.State.Hardpoint = local - rb.CenterOfMassOffset;
        w.State.RayMask = Layers.CollisionMask(w.SceneObject.Layer);
    }

    internal void AddJoint(FixedJoint j)
    {
        if (!joints.Contains(j))
        {
            joints.Add(j);
        }
    }

    internal void RemoveJoint(FixedJoint j)
    {
        joints.Remove(j);
        DropJoint(j);
    }

    /// <summary>
    /// A hundredth of the default quoted in SyncJoints; smaller is stiffer. It is used for both
    /// halves of the weld, the angle and the point.
    /// </summary>
    private const float WeldSoftness = 1e-5f;

    private static void DropJoint(FixedJoint j)
    {
        // The constraint is removed only while both its bodies are in the world; otherwise just
        // the references are dropped.
        if (j.Joint != null && j.JointA!.InWorld && j.JointB!.InWorld)
        {
            j.Joint.Remove();
        }

        j.Joint = null;
        j.JointA = null;
        j.JointB = null;
    }

    /// <summary>
    /// Runs before each step, so a weld appears once both bodies have entries, whichever came
    /// first, and is made anew when either body gets a different entry.
    /// </summary>
    private void SyncJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            FixedJoint j = joints[i];
            BodyEntry? a = j.SceneObject.GetComponentInParent<RigidBody>()?.Entry;
            BodyEntry? b = j.ConnectedBody?.Entry;
            // The null-forgiving reads hold: they are reached only when a and b equal JointA and
            // JointB, which are set whenever Joint is.
            if (j.Joint != null && (j.JointA != a || j.JointB != b || !a!.InWorld || !b!.InWorld))
            {
                DropJoint(j);
            }

            // Two objects under the same body give a == b, and a body is not welded to itself.
            if (j.Joint == null && a != null && b != null && a != b)
            {
                j.Joint = new Jitter2.Dynamics.Constraints.WeldJoint(Scene.World, a.Body, b.Body, a.Body.Position);
                // A weld is rigid. Jitter2's default softness (0.001) is large next to the inverse inertia
                // of a loaded cradle: it let the cradle lean 20° and more on its chassis under a 700 kg load.
                j.Joint.FixedAngle.Softness = WeldSoftness;
                j.Joint.BallSocket.Softness = WeldSoftness;
                j.JointA = a;
                j.JointB = b;
            }
        }
    }

    // ---------------------------------------------------------------- step phases

    private void SyncFromObjects()
    {
        // Riders are not in this list, so moving a riding object does not move its shapes on the
        // carrier.
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            long version = rb.SceneObject.PoseVersion;
            if (version != rb.SyncedPose)
            {
                // Kinematic bodies follow their objects; a dynamic body whose object was moved by
                // game code is teleported there.
                SetBodyPose(rb, rb.Entry!.Body);
                rb.SyncedPose = version;
            }
        }

        for (int i = 0; i < staticColliders.Count; i++)
        {
            Collider c = staticColliders[i];
            long version = c.SceneObject.PoseVersion;
            if (version != c.SyncedPose)
            {
                Place(c.StaticBody!.Body, c.SceneObject.Position, c.SceneObject.Rotation);
                c.SyncedPose = version;
                Scene.StaticMoved(c.StaticBody);
            }
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].Body != null)
            {
                UpdateWheelMount(wheels[i]);
            }
        }

        SyncJoints();
    }

    private void WriteBack()
    {
        // Parents before children, so a child body's own pose is the last word on its object.
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody b = rb.Entry!.Body;
            // Only dynamic bodies are written to their objects; for the others the object leads
            // and the body follows.
            if (b.MotionType == MotionType.Dynamic)
            {
                Quaternion q = b.Orientation.ToN();
                // The reverse of SetBodyPose: the body's position is the centre of mass, so the
                // turned offset is taken off to find the object's origin.
                Vector3 origin = b.Position.ToN() - Vector3.Transform(rb.CenterOfMassOffset, q);
                rb.SceneObject.SetPositionAndRotation(origin, q);
                for (int k = 0; k < rb.Riders.Count; k++)
                {
                    RigidBody rider = rb.Riders[k];
                    rider.SceneObject.SetPositionAndRotation(origin + Vector3.Transform(rider.RidePosition, q),
                        q * rider.RideRotation);
                }
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            // Done after all poses are written, since moving one object can move others below it.
            // Without this the next sync would take the world's own writes for moves by game code
            // and teleport the bodies.
            bodies[i].SyncedPose = bodies[i].SceneObject.PoseVersion;
        }
    }

    private static void SetBodyPose(RigidBody rb, JBody body)
    {
        SceneObject o = rb.SceneObject;
        Quaternion q = o.Rotation;
        // With no rotation, an object at (0,1,0) and an offset of (0,−0.5,0) put the body at
        // (0,0.5,0).
        Place(body, o.Position + Vector3.Transform(rb.CenterOfMassOffset, q), q);
    }

    /// <summary>
    /// Moves a body to a pose. Jitter2's position and orientation setters each take the body's shapes out
    /// of the broadphase tree and put them back: the position is written first, so the tree is updated
    /// once, for the whole pose.
    /// </summary>
    private static void Place(JBody body, Vector3 position, Quaternion rotation)
    {
        // Writing to Data goes round the setter, so the tree learns of the new position only
        // through the orientation setter on the next line. Swapping the two would leave the tree
        // at the old position.
        body.Data.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
    }

    /// <summary>
    /// Searches from the end and stops at the first body that is not deeper, so equal depths keep
    /// their order of arrival: 1 put into 0, 1, 1, 2 lands at index 3.
    /// </summary>
    private void InsertByDepth(RigidBody rb)
    {
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].Depth > rb.Depth)
        {
            at--;
        }

        bodies.Insert(at, rb);
    }

    private static int DepthOf(SceneObject o)
    {
        int d = 0;
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    // ---------------------------------------------------------------- notifications

    private void Deliver()
    {
        List<PhysicsEvent> events = Scene.Events;
        // Listeners may cause further notifications (a body made kinematic, a collider switched off):
        // they are delivered in the same pass, after the ones before them.
        for (int i = 0; i < events.Count; i++)
        {
            PhysicsEvent e = events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.ContactStart:
                case PhysicsEventKind.ContactEnd:
                    bool start = e.Kind == PhysicsEventKind.ContactStart;
                    // Both bodies are told, with the normal's sign turned round for one of them.
                    DeliverContact(e.BodyA!, e.BodyB!, e.Point, -e.Normal, start);
                    DeliverContact(e.BodyB!, e.BodyA!, e.Point, e.Normal, start);
                    break;
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    DeliverTrigger(e.ShapeA!, e.ShapeB!, e.Kind == PhysicsEventKind.TriggerEnter);
                    break;
            }
        }

        events.Clear();
    }

    private void DeliverContact(BodyEntry self, BodyEntry other, Vector3 point, Vector3 normal, bool start)
    {
        // Contacts go to body components only; a static collider's owner is a Collider and is not
        // told. Shapes of a rider are reported to its carrier, which owns the Jitter2 body.
        if (self.Owner is not RigidBody rb || rb.IsDestroyed || !rb.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        SceneObject? otherObject = other.Owner switch
        {
            RigidBody orb => orb.IsDestroyed ? null : orb.SceneObject,
            Collider oc => oc.IsDestroyed ? null : oc.SceneObject,
            _ => null,
        };
        if (otherObject == null)
        {
            return;
        }

        var contact = new Contact(rb, other.Owner as RigidBody, otherObject, point, normal);
        IReadOnlyList<Component> comps = rb.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked right before each call, because a listener called earlier may have switched
            // this one off. Only components on the body's own object are asked, not those on its
            // children.
            if (comps[i] is not IContactListener listener || !comps[i].IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per listener, so one that throws does not keep the rest from being told or
            // stop the delivery.
            try
            {
                if (start)
                {
                    listener.OnContactStart(contact);
                }
                else
                {
                    listener.OnContactEnd(contact);
                }
            }
            catch (Exception ex)
            {
                engine.ReportException(comps[i], start ? "OnContactStart" : "OnContactEnd", ex);
            }
        }
    }

    private void DeliverTrigger(ShapeEntry triggerShape, ShapeEntry otherShape, bool enter)
    {
        if (triggerShape.Owner is not Collider trigger || otherShape.Owner is not Collider other)
        {
            return;
        }

        // A trigger switched off (a collected coin) reports nothing more, nor does one that left.
        if (!trigger.IsActiveAndEnabled || !Holds(trigger.Entries, triggerShape))
        {
            return;
        }

        // Only an enter needs the other collider to be present still. An exit is delivered even
        // when that collider was switched off or removed, so a listener counting what is inside
        // stays right.
        if (enter && (!other.IsActiveAndEnabled || !Holds(other.Entries, otherShape)))
        {
            return;
        }

        NotifyTrigger(trigger.SceneObject, other, enter);
        SceneObject? bodyObject = trigger.Body?.SceneObject;
        // The body's object is told as well when the trigger sits on a different object; the
        // comparison keeps a trigger on the body's own object from being reported twice.
        if (bodyObject != null && bodyObject != trigger.SceneObject)
        {
            NotifyTrigger(bodyObject, other, enter);
        }
    }

    /// <summary>Whether <paramref name="entries"/> holds <paramref name="entry"/>, by reference (see <see cref="References"/>).</summary>
    private static bool Holds(List<ShapeEntry> entries, ShapeEntry entry) => References.LastIndexOf(entries, entry) >= 0;

    private void NotifyTrigger(SceneObject target, Collider other, bool enter)
    {
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerListener listener || !comps[i].IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    listener.OnTriggerEnter(other);
                }
                else
                {
                    listener.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                engine.ReportException(comps[i], enter ? "OnTriggerEnter" : "OnTriggerExit", ex);
            }
        }
    }

    private static bool BelongsTo(PhysicsEvent e, Scene scene)
    {
        // One participant from the scene is enough to drop the notification, even if the other
        // belongs elsewhere.
        return Of(e.BodyA?.Owner) == scene || Of(e.BodyB?.Owner) == scene
            || Of(e.ShapeA?.Owner) == scene || Of(e.ShapeB?.Owner) == scene;

        // A destroyed owner counts as having no scene and so does not match.
        static Scene? Of(object? owner) => owner is Component c && !c.IsDestroyed ? c.SceneObject.Scene : null;
    }
}
