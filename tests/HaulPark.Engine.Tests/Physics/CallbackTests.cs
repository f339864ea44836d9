/*
 * Runs small scenes headless and compares the exact list of trigger and collision callbacks that
 * listeners receive. A test builds a PhysicsFixture, places boxes through its static builders,
 * attaches a ContactRecorder to the objects whose callbacks matter, runs frames at 60 a second and
 * then reads the recorded strings. Bodies that must stay inside a volume have gravity switched
 * off, so that falling out of it cannot add an exit. The last test swaps the recorder for
 * TouchLog, which stores plain values, because it also measures allocated bytes.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;

namespace HaulPark.Engine.Tests.Physics;

/// <summary>
/// Test classes that share an xUnit collection do not run in parallel with one another, which
/// matters here because the last test reads an allocation counter.
/// </summary>
[Collection(Core.AllocationCounting.Name)]
public sealed class CallbackTests
{
    /// <summary>A car-like body whose solid collider sits on a child, driving at 5 m/s along +X.</summary>
    private static (GameObject Root, GameObject Child) MovingCompound(Vector3 start)
    {
        // The Rigidbody sits on the root and the collider on the child, so a listener on the other
        // side sees the name "Body", not "Car". Without gravity the car keeps its height and its 5
        // m/s, which lets the tests work out when it meets something.
        var root = new GameObject("Car");
        root.Transform.Position = start;
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 1000;
        var child = new GameObject("Body", root.Transform);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        rb.Velocity = new Vector3(5, 0, 0);
        return (root, child);
    }

    [Fact]
    public void Trigger_entry_and_exit_reach_the_volume_the_collider_and_the_body_once_each()
    {
        // The volume spans x 2.5 to 3.5. The body's front starts at 0.5 and touches after 2 m (0.4
        // s); its rear leaves once the centre is at 4 (0.8 s). By the end the car is near x = 10,
        // so both the entry and the exit lie well inside the run.
        using var f = new PhysicsFixture();
        var volume = PhysicsFixture.Box("ParkPoint", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: true);
        var onVolume = volume.AddComponent<ContactRecorder>();
        var (root, child) = MovingCompound(Vector3.Zero);
        var onRoot = root.AddComponent<ContactRecorder>();
        var onChild = child.AddComponent<ContactRecorder>();

        f.Frames(120); // 2 s at 5 m/s: right through the 1 m volume and out

        Assert.Equal(["trigger-enter Body", "trigger-exit Body"], onVolume.Calls);
        Assert.Equal(["trigger-enter ParkPoint", "trigger-exit ParkPoint"], onChild.Calls);
        // The root has no collider of its own; it is told because its Rigidbody owns the child's
        // collider.
        Assert.Equal(["trigger-enter ParkPoint", "trigger-exit ParkPoint"], onRoot.Calls);
        Assert.Same(volume.GetComponent<BoxCollider>(), onRoot.TriggerOthers[0]);
        Assert.Same(child.GetComponent<BoxCollider>(), onVolume.TriggerOthers[0]);
    }

    [Fact]
    public void A_volume_riding_on_a_car_enters_the_spot_it_drives_over_but_not_the_car_itself()
    {
        // The sphere is itself a trigger, so this also shows that two triggers report each other
        // when one of them rides on a body. The car's box reaches the spot at x = 2.0 and leaves
        // at 4.0; the smaller sphere enters at 2.2 and leaves at 3.8.
        using var f = new PhysicsFixture();
        var spot = PhysicsFixture.Box("ParkPoint", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: true);
        var onSpot = spot.AddComponent<ContactRecorder>();
        var (root, _) = MovingCompound(Vector3.Zero);
        var detector = new GameObject("Detector", root.Transform);
        var volume = detector.AddComponent<SphereCollider>();
        volume.Radius = 0.3f;
        volume.IsTrigger = true;
        var onDetector = detector.AddComponent<ContactRecorder>();
        f.Frames(120);
        // OrderBy is stable and false sorts before true, so entries come first and both groups
        // keep their order of arrival. The expected list therefore still requires the sphere to
        // leave before the box around it does.
        Assert.Equal(["trigger-enter Body", "trigger-enter Detector", "trigger-exit Detector", "trigger-exit Body"],
            onSpot.Calls.OrderBy(c => c.StartsWith("trigger-exit", StringComparison.Ordinal)).ToList());
        // The sphere lies inside the car's own box all the time, yet "Body" must not show up in
        // this list.
        Assert.Equal(["trigger-enter ParkPoint", "trigger-exit ParkPoint"], onDetector.Calls);
    }

    [Fact]
    public void Two_objects_that_never_move_do_not_enter_each_other()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Floor();
        // The coin reaches from y = -0.3 to 0.7 and so overlaps the floor, whose top is at 0.
        // Neither has a Rigidbody, and that alone must keep the pair silent.
        var coin = PhysicsFixture.Box("coin", new Vector3(0, 0.2f, 0), new Vector3(1, 1, 1), trigger: true);
        var rec = coin.AddComponent<ContactRecorder>();
        f.Frames(30);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void A_kinematic_body_standing_in_a_volume_is_reported_once()
    {
        using var f = new PhysicsFixture();
        var volume = PhysicsFixture.Box("SetSpeed", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var rec = volume.AddComponent<ContactRecorder>();
        // The body overlaps the volume from the start and stays there, so the entry has to come
        // without any movement across the border and must not repeat during the 60 frames.
        var parked = PhysicsFixture.Box("Player", new Vector3(0, 0, 0), Vector3.One, mass: 1500);
        parked.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Frames(60);
        Assert.Equal(["trigger-enter Player"], rec.Calls);
    }

    [Fact]
    public void A_falling_box_reports_one_collision_with_the_floor_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var floor = PhysicsFixture.Floor();
        var onFloor = floor.AddComponent<ContactRecorder>();
        var box = PhysicsFixture.Box("Crate", new Vector3(0, 2, 0), Vector3.One, mass: 20);
        var onBox = box.AddComponent<ContactRecorder>();

        f.Frames(180); // falls, lands, settles

        Assert.Equal(["collision-enter Floor"], onBox.Calls);
        Assert.Equal(["collision-enter Crate"], onFloor.Calls);
        // Both signs are given from the crate's side: the relative velocity is the crate's motion
        // against the floor, and the normal points from the floor towards the crate. A fall of 1.5
        // m at 9.81 m/s² ends at about 5.4 m/s, well beyond the 3 m/s asked for.
        var hit = onBox.Collisions[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        Assert.NotEmpty(hit.Contacts);
        Assert.True(hit.RelativeVelocity.Y < -3f, $"the crate hit the floor going down, not {hit.RelativeVelocity}");
        Assert.True(hit.Contacts[0].Normal.Y > 0.9f, $"the floor pushes the crate up, not {hit.Contacts[0].Normal}");
        // A crate 1 m high rests with its centre at 0.5; the margin allows for slight sinking or
        // bouncing.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_volume_gives_no_exit_and_enabling_it_again_a_new_entry()
    {
        using var f = new PhysicsFixture();
        var volume = PhysicsFixture.Box("CheckPoint", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var rec = volume.AddComponent<ContactRecorder>();
        var car = PhysicsFixture.Box("Player", Vector3.Zero, Vector3.One, mass: 1000);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Frames(5);
        Assert.Equal(["trigger-enter Player"], rec.Calls);

        // Disabling takes the collider out of the world at once, before another frame runs. The
        // pair is then forgotten rather than ended, which is why the list stays as it was and why
        // enabling counts as a fresh entry.
        var box = car.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        Assert.False(box.InWorld);
        f.Frames(10);
        Assert.Equal(["trigger-enter Player"], rec.Calls);

        box.Enabled = true;
        f.Frames(5);
        Assert.Equal(["trigger-enter Player", "trigger-enter Player"], rec.Calls);
    }

    /// <summary>Switches the volume off from inside its own entry callback, as a spent pickup does.</summary>
    private sealed class SwitchOffOnEntry : Component, IContactListener
    {
        /// <summary>
        /// Runs while the world is still handing out this entry, so the pair loses one side before
        /// the other has been told.
        /// </summary>
        public void OnTriggerEnter(Collider other) => GameObject.SetActive(false);
    }

    [Fact]
    public void A_volume_switched_off_in_its_entry_callback_tells_nobody_else()
    {
        using var f = new PhysicsFixture();
        var coin = PhysicsFixture.Box("coin", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The test holds only if the coin's listener is called before the car's and the rest of
        // the delivery is then dropped. Telling the body first would put an entry into the car's
        // list.
        coin.AddComponent<SwitchOffOnEntry>();
        var car = PhysicsFixture.Box("Player", Vector3.Zero, Vector3.One, mass: 1000);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        var onCar = car.AddComponent<ContactRecorder>();
        f.Frames(30);
        Assert.False(coin.ActiveSelf);
        Assert.Empty(onCar.Calls);
    }

    [Fact]
    public void Deactivating_the_floor_drops_what_stands_on_it_at_once_without_an_exit()
    {
        using var f = new PhysicsFixture();
        var floor = PhysicsFixture.Floor();
        var onFloor = floor.AddComponent<ContactRecorder>();
        var box = PhysicsFixture.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 20);
        // The crate starts with its underside exactly on the floor, so this wait covers both the
        // first contact and coming to rest.
        f.Frames(60);
        Assert.Equal(["collision-enter Crate"], onFloor.Calls);

        floor.SetActive(false);
        // Half a second of free fall at 9.81 m/s² is about 1.2 m, taking the centre from 0.5 to
        // about -0.7. A crate that stayed at rest for even 0.05 s longer would miss the -0.5
        // limit.
        f.Frames(30);
        Assert.True(box.Transform.Position.Y < -0.5f, "the crate falls through where the floor was");
        Assert.Equal(["collision-enter Crate"], onFloor.Calls);
    }

    [Fact]
    public void A_disabled_script_hears_nothing()
    {
        using var f = new PhysicsFixture();
        var volume = PhysicsFixture.Box("ParkPoint", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var car = PhysicsFixture.Box("Player", Vector3.Zero, Vector3.One, mass: 1000);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        var rec = car.AddComponent<ContactRecorder>();
        // The script alone is disabled; the car's collider and body remain in the world and
        // overlap the volume, so silence here comes from the listener's state.
        rec.Enabled = false;
        f.Frames(10);
        Assert.Empty(rec.Calls);
        Assert.NotNull(volume);
    }

    /// <summary>What the crate is told, copied out in the call (the record itself is the world's).</summary>
    private sealed class TouchLog : Component, IContactListener
    {
        public int Enters, Exits, Volumes;
        public string? LastEnter, LastExit;
        public int LastContacts;
        public Vector3 LastNormal;

        /// <summary>
        /// Stores values and existing string references, so logging a touch allocates nothing and
        /// cannot spoil the byte count. With no contacts the normal becomes zero, which the later
        /// check on its Y would reject.
        /// </summary>
        public void OnCollisionEnter(Collision collision)
        {
            Enters++;
            LastEnter = collision.GameObject.Name;
            LastContacts = collision.Contacts.Count;
            LastNormal = collision.Contacts.Count > 0 ? collision.Contacts[0].Normal : default;
        }

        public void OnCollisionExit(Collision collision)
        {
            Exits++;
            LastExit = collision.GameObject.Name;
        }

        public void OnTriggerEnter(Collider other) => Volumes++;
    }

    /// <summary>
    /// A crate dropped onto one floor and then the other, and through a volume on the way, again and
    /// again: after the first of each, a touch begun or ended makes nothing, and each touch is told
    /// its own other collider and contacts, not those of the touch whose record it was handed.
    /// </summary>
    [Fact]
    public void Touches_after_the_first_make_nothing_and_each_is_told_its_own()
    {
        using var f = new PhysicsFixture();
        // The floors are 4 m wide and 20 m apart, so the crate cannot touch both at once. Both
        // have their top at y = 0, and the volumes at 1.25 to 1.75 lie in the path of the fall.
        var floors = new[] { PhysicsFixture.Floor(size: 4f), PhysicsFixture.Floor(size: 4f) };
        floors[0].Name = "FloorA";
        floors[1].Name = "FloorB";
        floors[1].Transform.Position = new Vector3(20f, -0.5f, 0f);
        foreach (var x in new[] { 0f, 20f }) PhysicsFixture.Box("Volume", new Vector3(x, 1.5f, 0f), new Vector3(3f, 0.5f, 3f), trigger: true);
        var crate = PhysicsFixture.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, mass: 20);
        var body = crate.GetComponent<Rigidbody>()!;
        var log = crate.AddComponent<TouchLog>();

        // Clears both velocities before moving the crate, so every drop starts from rest 3 m up.
        // The move parts the crate from the floor it stood on, and the exit comes in the frames
        // that follow. The 2.5 m fall takes about 0.7 s of the 1.5 s run.
        void Drop(int onto)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            crate.Transform.SetPositionAndRotation(new Vector3(onto * 20f, 3f, 0f), Quaternion.Identity);
            f.Frames(90);
        }

        // The first round meets each kind once: both floors, both volumes.
        Drop(0);
        Drop(1);
        // The array is made before the counter is read, and its tuples are structs written in
        // place, so keeping the results costs no bytes inside the measured stretch. The counter
        // covers the calling thread.
        var told = new (string? Enter, string? Exit, int Contacts, Vector3 Normal)[6];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < told.Length; i++)
        {
            Drop(i % 2);
            told[i] = (log.LastEnter, log.LastExit, log.LastContacts, log.LastNormal);
        }
        // Taken before the asserts, because their interpolated messages and tuples allocate.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        for (var i = 0; i < told.Length; i++)
        {
            // The warm-up ended on FloorB, so drop 0 enters FloorA and exits FloorB, and drop 1
            // does the reverse.
            Assert.Equal(i % 2 == 0 ? ("FloorA", "FloorB") : ("FloorB", "FloorA"), (told[i].Enter, told[i].Exit));
            Assert.InRange(told[i].Contacts, 1, 4);
            Assert.True(told[i].Normal.Y > 0.9f, $"the floor's contact pushes the crate up: {told[i].Normal}");
        }
        // Two warm-up drops and six measured ones make eight entries. Exits are one fewer because
        // the first drop left no floor behind and the crate still stands on the last.
        Assert.Equal(8, log.Enters);
        Assert.Equal(7, log.Exits);
        Assert.Equal(8, log.Volumes);
        Assert.True(made == 0, $"{made} bytes made by six drops after the first two");
    }
}
