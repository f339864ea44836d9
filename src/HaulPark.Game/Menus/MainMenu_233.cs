using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The showroom: one vehicle at a time on the stand, the camera circling it (faster while the
/// player drags), paint for the body or the wheels from the palette, doors and lights. Nothing
/// chosen here is kept; the levels bring their own vehicles.
/// </summary>
public sealed class MainMenu_233 : Component
{
    /// <summary>One vehicle on show, as the scene sets it up.</summary>
    public sealed class VehicleSetting
    {
        public string name = "Car 1";
        public GameObject? vehicle;
        public Material? ringMat;
        public Material? bodyMat;
        public GameObject? lights;
        public Vector3 doorAxle = new(0, 45, 0);
        public Transform? leftDoor;
        public Transform? rightDoor;
    }

    public Transform? vehicleRoot;
    public ColorPicker? colorPicker;
    public float cameraRotateSpeed = 5f;
    public Text? carNameUI;
    public Image? bodyActiveUI;
    public Image? wheelActiveUI;
    public GameObject? firstTime;
    public List<VehicleSetting> vehicleSetting = [];
    public float x;
    public VehicleSetting? currentVehicle;
    public int currentVehicleNumber;
    public int DoorsMode;
    public int LightsMode;

    protected override void Start()
    {
        // The hint greets players who have not driven a car transport level yet.
        if (Settings.GetInt(Keys.FirstTimePlay, 0) == 0) firstTime?.SetActive(true);
    }

    public void NextVehicle() => Step(+1);
    public void PreviousVehicle() => Step(-1);

    private void Step(int by)
    {
        // A new vehicle starts with no paint target until the player picks one again.
        if (wheelActiveUI)
        {
            wheelActiveUI!.GameObject.SetActive(false);
            bodyActiveUI?.GameObject.SetActive(false);
        }
        var count = vehicleSetting.Count;
        currentVehicleNumber = ((currentVehicleNumber + by) % count + count) % count;
        for (var i = 0; i < count; i++)
        {
            var v = vehicleSetting[i];
            var shown = i == currentVehicleNumber;
            v.vehicle?.SetActive(shown);
            if (shown) currentVehicle = v;
        }
    }

    public void ActiveBodyColor(Image activeImage)
    {
        activeImage.GameObject.SetActive(true);
        bodyActiveUI = activeImage;
        wheelActiveUI?.GameObject.SetActive(false);
    }

    public void ActiveWheelColor(Image activeImage)
    {
        activeImage.GameObject.SetActive(true);
        wheelActiveUI = activeImage;
        bodyActiveUI?.GameObject.SetActive(false);
    }

    public void CarDoors() => DoorsMode = DoorsMode > 0 ? 0 : DoorsMode + 1;
    public void CarLights() => LightsMode = LightsMode > 0 ? 0 : LightsMode + 1;

    public void playbutn()
    {
        Log.Info("Car1_Selected");
        Runtime.Current.Scenes.LoadScene(SceneNames.CarSelection_KLO);
    }

    protected override void Update()
    {
        var v = vehicleSetting[currentVehicleNumber];
        var dt = Time.DeltaTime;

        // Doors ease open to the axle angles (the right door mirrored) or shut again.
        var open = DoorsMode != 0;
        var leftTarget = open ? Transform.FromEuler(v.doorAxle) : Quaternion.Identity;
        var rightTarget = open ? Transform.FromEuler(-v.doorAxle) : Quaternion.Identity;
        var blend = Math.Clamp(dt * 5f, 0f, 1f);
        if (v.leftDoor is not null) v.leftDoor.Rotation = Quaternion.Slerp(v.leftDoor.Rotation, leftTarget, blend);
        if (v.rightDoor is not null) v.rightDoor.Rotation = Quaternion.Slerp(v.rightDoor.Rotation, rightTarget, blend);

        // The chosen target takes the palette's colour every frame, so a new pick shows at once.
        var paint = colorPicker?.setColor ?? Color.White;
        if (wheelActiveUI && wheelActiveUI!.GameObject.ActiveSelf) v.ringMat?.SetColor(Material.ColorProperty, paint);
        else if (bodyActiveUI && bodyActiveUI!.GameObject.ActiveSelf) v.bodyMat?.SetColor(Material.ColorProperty, paint);

        v.lights?.SetActive(LightsMode != 0);

        if (carNameUI is not null) carNameUI.Value = "CAR " + (currentVehicleNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        OrbitCamera(dt);
    }

    private void OrbitCamera(float dt)
    {
        var cam = Camera.Main;
        var onPalette = colorPicker is { clickDown: true };
        if (!Input.GetMouseButton(0) || onPalette)
        {
            // Left alone the camera drifts slowly round and widens back to its resting view.
            x += (cameraRotateSpeed * 0.02f - x) * C(dt * 10f);
            if (cam is not null) cam.FieldOfView += (60f - cam.FieldOfView) * C(dt);
            if (colorPicker is not null) colorPicker.clickDown = false;
        }
        else
        {
            var a = Math.Clamp(Input.GetAxis("Mouse X"), -2f, 2f);
            x += (cameraRotateSpeed * a - x) * C(dt * 5f);
            if (cam is not null)
            {
                cam.FieldOfView = Math.Clamp(cam.FieldOfView, 50f, 60f);
                cam.FieldOfView += (50f - cam.FieldOfView) * C(dt);
            }
        }

        var pivot = vehicleRoot?.Position ?? Vector3.Zero;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * MathF.PI / 180f);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }

    private static float C(float v) => Math.Clamp(v, 0f, 1f);
}

/// <summary>
/// The palette in the lower-left corner: while the player holds the pointer on it, the colour
/// under the pointer becomes the paint colour.
/// </summary>
public sealed class ColorPicker : Component
{
    public bool showPicker;
    public Color setColor = Color.White;
    public Texture? colorPicker;
    public bool clickDown;
    public Texture? displayPicker;
    public int positionLeft;
    public int positionTop;
    public int textureWidth;
    public int textureHeight;

    /// <summary>
    /// The canvas the palette keeps in proportion with, or none for one screen pixel per palette
    /// pixel. A palette of fixed pixels is a giant on a small window (it covered the paint buttons
    /// at 800×600) and a stamp on a 4K one; sized by the canvas it keeps its place beside them.
    /// </summary>
    public Canvas? sizedBy;

    /// <summary>With <see cref="sizedBy"/>: reference units of the canvas per palette pixel.</summary>
    public float unitsPerPixel = 1f;

    /// <summary>The palette's size on screen this pass, in pixels.</summary>
    public int drawnWidth;
    public int drawnHeight;

    protected override void Awake()
    {
        displayPicker = colorPicker;
        textureWidth = colorPicker?.Width ?? 0;
        textureHeight = colorPicker?.Height ?? 0;
        drawnWidth = textureWidth;
        drawnHeight = textureHeight;
    }

    protected override void OnGUI()
    {
        var scale = sizedBy is { } canvas && canvas ? canvas.ScaleFactor * unitsPerPixel : 1f;
        drawnWidth = Math.Max(1, (int)MathF.Round(textureWidth * scale));
        drawnHeight = Math.Max(1, (int)MathF.Round(textureHeight * scale));
        positionLeft = 5;
        positionTop = Runtime.Current.Screen.Height - drawnHeight - 5;
        if (!showPicker || displayPicker is null) return;
        var rect = new Rect(positionLeft, positionTop, drawnWidth, drawnHeight);
        if (!Gui.RepeatButton(rect, displayPicker)) return;
        clickDown = true;
        setColor = PixelUnderPointer(Input.MousePosition);
    }

    /// <summary>
    /// The palette pixel under a screen point. The point is clamped to the palette first: its top
    /// edge counts one row past the picture, and a window resized under a held pointer can leave
    /// the point anywhere, so the read never leaves the texture.
    /// </summary>
    public Color PixelUnderPointer(Vector2 pointer)
    {
        var tex = displayPicker!;
        var sx = drawnWidth > 0 && textureWidth > 0 ? (float)textureWidth / drawnWidth : 1f;
        var sy = drawnHeight > 0 && textureHeight > 0 ? (float)textureHeight / drawnHeight : 1f;
        var shownHeight = drawnHeight > 0 ? drawnHeight : textureHeight;
        var column = Math.Clamp((int)MathF.Floor((pointer.X - positionLeft) * sx), 0, tex.Width - 1);
        var rowFromBottom = Math.Clamp((int)MathF.Floor((positionTop + shownHeight - pointer.Y) * sy), 0, tex.Height - 1);
        return tex.GetPixel(column, tex.Height - 1 - rowFromBottom);
    }
}

/// <summary>Steps through one stats panel per vehicle with its own previous and next buttons.</summary>
public sealed class PlayerCarsSpecUI : Component
{
    public List<GameObject> List = [];
    public int carIndex;

    protected override void Start()
    {
        carIndex = Settings.GetInt(Keys.SelectedPlayerCarIndex, 0);
        List[carIndex].SetActive(true);
    }

    public void PositiveCarIndex()
    {
        List[carIndex].SetActive(false);
        carIndex++;
        if (carIndex >= List.Count) carIndex = 0;
        List[carIndex].SetActive(true);
    }

    public void NegativeCarIndex()
    {
        List[carIndex].SetActive(false);
        carIndex--;
        if (carIndex < 0) carIndex = List.Count - 1;
        List[carIndex].SetActive(true);
    }
}
