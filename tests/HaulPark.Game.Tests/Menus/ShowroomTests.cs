/*
 * Exercises the vehicle showroom: stepping through vehicles, painting, doors, lights, camera drag,
 * the colour palette, the spec panels and the way on to the next scene. Build sets up five
 * vehicles, the camera rig, the highlights and a small palette, then loads the scene and runs one
 * frame. Tests call the public button methods or move a simulated pointer, and advance frames
 * before reading anything that is refreshed each frame. Pointer positions count from the top of
 * the screen downwards.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;

using HaulPark.Game.Tests.State;
using HaulPark.Engine.Input;

namespace HaulPark.Game.Tests.Menus;

[Collection(ClassWideCollection.Name)]
public sealed class ShowroomTests
{
    /// <summary>
    /// Filled by the fixture during the load, so a Room is complete only once Build returns.
    /// </summary>
    private sealed class Room
    {
        public MainMenu_233 S = null!;
        public ColorPicker Palette = null!;
        public Image Body = null!, Wheels = null!;
        public Text Label = null!;
        public GameObject Hint = null!;
        public Camera Cam = null!;
        public PlayerCarsSpecUI Stats = null!;
    }

    /// <summary>An 8×8 palette: red in the top row, blue in the bottom row, a green column on the left.</summary>
    private static Texture Palette()
    {
        var t = new Texture(8, 8, "Palette");
        t.Fill(Color.White);
        // Row 0 is the top of the picture. The top and bottom rows take all four corners, and the
        // green column fills only rows 1 to 6, so a corner reads red or blue and never green.
        for (var x = 0; x < 8; x++) { t.SetPixel(x, 0, Color.Red); t.SetPixel(x, 7, Color.Blue); }
        for (var y = 1; y < 7; y++) t.SetPixel(0, y, Color.Green);
        return t;
    }

    /// <summary>
    /// Settings are written before the load because the first visit hint is decided from them when
    /// the scene opens.
    /// </summary>
    private static (MenuHost, Room) Build(params (string Key, int Value)[] stored)
    {
        var r = new Room();
        var host = new MenuHost(_ =>
        {
            var stand = new GameObject("Stand");
            var rig = new GameObject("Rig");
            rig.Transform.Position = new Vector3(0, 2, 8);
            var camGo = new GameObject("Camera", rig.Transform);
            camGo.Tag = "MainCamera";
            r.Cam = camGo.AddComponent<Camera>();
            // This starting angle lies between the resting 60 and the 50 that a drag narrows
            // towards, so neither is reached merely by the setup.
            r.Cam.FieldOfView = 55f;
            r.S = rig.AddComponent<MainMenu_233>();
            r.S.vehicleRoot = stand.Transform;
            for (var i = 0; i < 5; i++)
            {
                var car = new GameObject($"Car{i + 1}", stand.Transform);
                // Only the first vehicle starts visible, which matches the first label, CAR 1.
                car.SetActive(i == 0);
                var lights = new GameObject("Lights", car.Transform);
                lights.SetActive(false);
                r.S.vehicleSetting.Add(new MainMenu_233.VehicleSetting
                {
                    name = $"Car {i + 1}",
                    vehicle = car,
                    bodyMat = new Material(name: "Body"),
                    ringMat = new Material(name: "Rims"),
                    lights = lights,
                    leftDoor = new GameObject("DoorL", car.Transform).Transform,
                    rightDoor = new GameObject("DoorR", car.Transform).Transform,
                });
            }
            var ui = new GameObject("Canvas");
            ui.AddComponent<Canvas>();
            Image Highlight(string name)
            {
                var go = new GameObject(name, ui.Transform);
                // The highlights start off, so no paint target is chosen until a test picks one.
                go.SetActive(false);
                return go.AddComponent<Image>();
            }
            r.Body = Highlight("BodyActive");
            r.Wheels = Highlight("WheelActive");
            r.S.bodyActiveUI = r.Body;
            r.S.wheelActiveUI = r.Wheels;
            r.Label = new GameObject("CarName", ui.Transform).AddComponent<Text>();
            r.S.carNameUI = r.Label;
            r.Hint = new GameObject("FirstTime", ui.Transform);
            r.Hint.SetActive(false);
            r.S.firstTime = r.Hint;
            var paletteGo = new GameObject("Palette");
            // The palette object stays inactive until its picture and showPicker are set, so the
            // component does not become active half configured.
            paletteGo.SetActive(false);
            r.Palette = paletteGo.AddComponent<ColorPicker>();
            r.Palette.colorPicker = Palette();
            r.Palette.showPicker = true;
            paletteGo.SetActive(true);
            r.S.colorPicker = r.Palette;
            var stats = new GameObject("Stats", ui.Transform);
            r.Stats = stats.AddComponent<PlayerCarsSpecUI>();
            for (var i = 0; i < 3; i++)
            {
                var panel = new GameObject($"Stats{i + 1}", stats.Transform);
                // All three panels start closed, so the one that is open after loading was opened
                // by PlayerCarsSpecUI.
                panel.SetActive(false);
                r.Stats.List.Add(panel);
            }
        });
        foreach (var (k, v) in stored) host.Settings.SetInt(k, v);
        host.Load();
        host.Frames(1);
        return (host, r);
    }

    /// <summary>
    /// Returns the first visible vehicle, or -1 if there is none. It would not notice a second one,
    /// hence the separate Single check in the stepping test.
    /// </summary>
    private static int Shown(Room r) => r.S.vehicleSetting.FindIndex(v => v.vehicle!.ActiveSelf);

    [Fact]
    public void Stepping_wraps_round_the_five_vehicles_and_the_label_follows()
    {
        var (host, r) = Build();
        using var _ = host;
        Assert.Equal("CAR 1", r.Label.Value);
        r.S.PreviousVehicle();
        host.Frames(1);
        Assert.Equal((4, "CAR 5"), (Shown(r), r.Label.Value));
        r.S.NextVehicle();
        host.Frames(1);
        Assert.Equal((0, "CAR 1"), (Shown(r), r.Label.Value));
        Assert.Same(r.S.vehicleSetting[0], r.S.currentVehicle);
        // Four steps without a frame between them must each count: the visible vehicle changes
        // within the call, while the label is read only after a frame.
        for (var i = 0; i < 4; i++) r.S.NextVehicle();
        Assert.Equal(4, Shown(r));
        r.S.NextVehicle();
        host.Frames(1);
        Assert.Equal((0, "CAR 1"), (Shown(r), r.Label.Value));
        Assert.Single(r.S.vehicleSetting, v => v.vehicle!.ActiveSelf);
    }

    [Fact]
    public void Paint_goes_to_the_chosen_target_and_a_new_vehicle_starts_unpainted()
    {
        var (host, r) = Build();
        using var _ = host;
        var first = r.S.vehicleSetting[0];
        // The colour is set directly on the palette, so the test needs no pointer. With the wheels
        // chosen it must reach the rims and leave the body white.
        r.Palette.setColor = Color.Red;
        r.S.ActiveWheelColor(r.Wheels);
        host.Frames(1);
        Assert.Equal(Color.Red, first.ringMat!.Color);
        Assert.Equal(Color.White, first.bodyMat!.Color);

        // The palette still holds red: choosing the body paints it at once.
        r.S.ActiveBodyColor(r.Body);
        host.Frames(1);
        Assert.Equal(Color.Red, first.bodyMat.Color);
        Assert.False(r.Wheels.GameObject.ActiveSelf);

        r.S.NextVehicle();
        // The palette still holds red during these frames. The new vehicle stays white because
        // stepping has switched both highlights off, which leaves no paint target.
        host.Frames(2);
        Assert.False(r.Body.GameObject.ActiveSelf);
        Assert.False(r.Wheels.GameObject.ActiveSelf);
        var second = r.S.vehicleSetting[1];
        Assert.Equal((Color.White, Color.White), (second.bodyMat!.Color, second.ringMat!.Color));
    }

    [Fact]
    public void The_doors_ease_open_to_the_axle_and_mirrored_then_shut()
    {
        var (host, r) = Build();
        using var _ = host;
        var v = r.S.vehicleSetting[0];
        r.S.CarDoors();
        Assert.Equal(1, r.S.DoorsMode);
        host.Frames(3);
        // The dot product of two rotations is the cosine of half the angle between them, so a
        // value below 0.9999 means that more than about 1.6° of the opening is still to go. The
        // absolute value is taken because a quaternion and its negative are the same rotation.
        var partway = Quaternion.Dot(v.leftDoor!.Rotation, Transform.FromEuler(new Vector3(0, 45, 0)));
        Assert.InRange(MathF.Abs(partway), 0.9f, 0.9999f); // moving, not yet there
        host.Seconds(2f);
        AssertAngles(new Vector3(0, 45, 0), v.leftDoor.EulerAngles);
        // 315° is -45°, the left door's angle mirrored.
        AssertAngles(new Vector3(0, 315, 0), v.rightDoor!.EulerAngles);
        r.S.CarDoors();
        Assert.Equal(0, r.S.DoorsMode);
        host.Seconds(2f);
        AssertAngles(Vector3.Zero, v.leftDoor.EulerAngles);
        AssertAngles(Vector3.Zero, v.rightDoor.EulerAngles);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (var i = 0; i < 3; i++)
        {
            // Takes the shortest way round the circle: expected 0 and actual 359.8 give 899.8,
            // then 179.8, then -0.2, which is within the half degree allowed.
            var d = MathF.Abs(((actual[i] - expected[i]) % 360 + 540) % 360 - 180);
            Assert.True(d < 0.5f, $"expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void The_lights_follow_their_toggle()
    {
        var (host, r) = Build();
        using var _ = host;
        var lights = r.S.vehicleSetting[0].lights!;
        r.S.CarLights();
        // The toggle takes effect on the vehicle's light object in the next frame, so each press
        // is followed by one.
        host.Frames(1);
        Assert.True(lights.ActiveSelf);
        r.S.CarLights();
        host.Frames(1);
        Assert.False(lights.ActiveSelf);
    }

    private static float Yaw(Room r) => Transform.ToEuler(r.S.Transform.Rotation).Y;

    /// <summary>
    /// Returns the largest turn in degrees that the rig made in one frame of the drag. The pointer
    /// is placed a frame before the button goes down, so the jump to the start point is not part of
    /// the drag. The first dragged frame is skipped, so frames must be at least 2, or Max has
    /// nothing to work on and throws. The button is released at the end, ready for another drag.
    /// </summary>
    private static float TurnPerFrame(MenuHost host, Room r, Vector2 from, Vector2 step, int frames)
    {
        host.Rt.Input.SetPointer(from);
        host.Frames(1);
        host.Rt.Input.SetMouseButton(0, true);
        var turns = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            var before = Yaw(r);
            host.Rt.Input.SetPointer(from + step * (i + 1));
            host.Frames(1);
            // The difference is wrapped to lie between -180 and 180: turning from 359° to 4° gives
            // -355, then 185, then 5°, not a jump of nearly a full circle.
            turns.Add(((Yaw(r) - before) % 360 + 540) % 360 - 180);
        }
        host.Rt.Input.SetMouseButton(0, false);
        return turns.Skip(1).Max(MathF.Abs);
    }

    [Fact]
    public void Dragging_turns_the_camera_up_to_twice_the_speed_and_the_palette_does_not()
    {
        var (host, r) = Build();
        using var _ = host;
        host.Seconds(1f);
        // The rig is not still at rest: after a second without input x has settled near 0.1. The
        // palette check further down has to allow for this drift.
        Assert.InRange(MathF.Abs(r.S.x - 0.1f), 0f, 0.01f); // resting drift

        var drag = TurnPerFrame(host, r, new Vector2(600, 300), new Vector2(80, 0), 120);
        // A steady 80 units a frame for 120 frames must bring the turn close to its ceiling of 10
        // degrees a frame; the extra 0.001 is for rounding.
        Assert.InRange(drag, 9f, 10.001f);
        Assert.InRange(r.Cam.FieldOfView, 50f, 51.5f); // narrowing towards 50 from the resting 60

        // Two seconds without a button let the turn from the first drag die away, so it isn't
        // measured as part of the second.
        host.Seconds(2f);
        // The palette's top left corner is at (5, height - 13), so this point is 1 inside it both
        // ways. Sixty steps of 0.05 move it by 3, to x 9, still inside the 8 wide picture.
        var palette = new Vector2(6, host.Rt.Screen.Height - 12);
        var onPalette = TurnPerFrame(host, r, palette, new Vector2(0.05f, 0), 60);
        Assert.InRange(onPalette, 0f, 0.2f);
    }

    /// <summary>
    /// The first two numbers are the offset from the palette's top left corner. Red and green are
    /// enough to tell the colours apart: red is 1, 0, green 0, 1, blue 0, 0 and white would be 1,
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]     // exactly on the top edge: one row past the picture, clamped to the red row
    [InlineData(0.5f, 7.9f, 0f, 0f)] // bottom-left: blue row
    [InlineData(0.2f, 3f, 0f, 1f)]   // the green column
    [InlineData(7.9f, 0.1f, 1f, 0f)]
    public void The_palette_reads_the_pixel_under_the_pointer_inside_the_picture(float dx, float dy, float red, float green)
    {
        var (host, r) = Build();
        using var _ = host;
        // The picture is 8 high and sits 5 above the bottom of the screen and 5 from its left, the
        // same place the component must report in positionLeft and positionTop.
        var top = host.Rt.Screen.Height - 8 - 5;
        host.Rt.Input.SetPointer(new Vector2(5 + dx, top + dy));
        host.Rt.Input.SetMouseButton(0, true);
        host.Frames(1);
        Assert.Equal(red, r.Palette.setColor.R);
        Assert.Equal(green, r.Palette.setColor.G);
        Assert.Equal((5, top), (r.Palette.positionLeft, r.Palette.positionTop));
    }

    [Theory]
    [InlineData(-50f, -50f)]
    [InlineData(5000f, 5000f)]
    public void A_point_off_the_palette_reads_its_nearest_edge(float px, float py)
    {
        var (host, r) = Build();
        using var _ = host;
        var c = r.Palette.PixelUnderPointer(new Vector2(px, py));
        // Both coordinates are clamped: far up and left ends at the top left corner, which is red,
        // and far down and right at the bottom right corner, which is blue.
        Assert.Equal(px < 0 ? Color.Red : Color.Blue, c);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_first_visit_hint_shows_until_a_car_transport_level_was_opened(int firstTimePlay, bool shown)
    {
        // The row with -1 writes no key, so a missing value must show the hint just as a stored 0
        // does.
        var (host, r) = Build(firstTimePlay < 0 ? [] : [("FirstTimePlay", firstTimePlay)]);
        using var _ = host;
        Assert.Equal(shown, r.Hint.ActiveSelf);
    }

    [Fact]
    public void The_spec_panels_wrap_both_ways()
    {
        var (host, r) = Build();
        using var _ = host;
        int Open() => r.Stats.List.FindIndex(p => p.ActiveSelf);
        Assert.Equal(0, Open());
        // Stepping back from panel 0 goes to 2, the last of three, and one step forward returns to
        // 0.
        r.Stats.NegativeCarIndex();
        Assert.Equal(2, Open());
        r.Stats.PositiveCarIndex();
        Assert.Equal(0, Open());
        // Three steps forward go through 1 and 2 and come back to 0, a full round.
        r.Stats.PositiveCarIndex();
        r.Stats.PositiveCarIndex();
        r.Stats.PositiveCarIndex();
        Assert.Equal(0, Open());
        Assert.Single(r.Stats.List, p => p.ActiveSelf);
    }

    [Fact]
    public void Play_leads_on_to_the_mode_and_level_choice()
    {
        var (host, r) = Build();
        using var _ = host;
        r.S.playbutn();
        // The log line is written within the call and names the first vehicle, which is the one on
        // show; the scene change is checked a frame later.
        Assert.Equal("Car1_Selected", host.Logs[^1]);
        host.Frames(1);
        Assert.Equal("CarSelection_KLO", host.ActiveScene);
    }
}
