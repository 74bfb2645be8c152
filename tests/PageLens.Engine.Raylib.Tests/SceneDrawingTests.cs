/*
 * Builds scenes with the engine, lets the window renderer draw them and compares the pixels with
 * positions worked out by hand or by the engine's camera. A test creates an EngineHost around the
 * fixture's renderer, adds objects and components, usually runs engine.Step() once and then takes
 * the pixels from gl.Step(engine). Canvas positions count from the window centre with y up, while
 * pixel rows count from the top, so At or a subtraction from the height converts between them. The
 * second test class sends points through CameraIntrinsics and checks sprite, background picture
 * and screen ray against each other.
 */
using System.Numerics;
using PageLens.Engine.Animation;
using PageLens.Engine.Media;
using PageLens.Engine.Raylib.Scenes;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using EngineImage = PageLens.Engine.Media.Image;
using UiImage = PageLens.Engine.UI.Image;
using UiText = PageLens.Engine.UI.Text;

namespace PageLens.Engine.Raylib.Tests;

/// <summary>Scenes built with the engine, drawn by the window renderer, checked by their pixels.</summary>
[Collection("window")]
public sealed class SceneDrawingTests(WindowFixture gl) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a data directory of its
    /// own.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("pagelens-draw-").FullName;
    private EngineHost? _engine;

    public void Dispose()
    {
        // The engine goes first because the directory deleted next is its DataDirectory; the field
        // is null when a test failed before building one.
        _engine?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Call it once per test: a second call would overwrite _engine and leave the first host
    /// undisposed.
    /// </summary>
    private EngineHost NewEngine()
    {
        _engine = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(), DataDirectory = _data, AssetsDirectory = AppContext.BaseDirectory,
            Renderer = gl.Renderer, LogSinks = [],
        });
        var cam = _engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        return _engine;
    }

    /// <summary>
    /// Gives back the canvas with a function that adds children to it. Positions are offsets from
    /// the canvas centre as long as the anchors keep their defaults, which the pixel checks rely
    /// on.
    /// </summary>
    private static (SceneObject Canvas, Func<string, Vector2, Vector2, SceneObject> Add) Canvas(EngineHost engine)
    {
        var canvas = engine.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject Add(string name, Vector2 position, Vector2 size)
        {
            var o = engine.CreateUIObject(name, canvas.Transform);
            var rt = (RectTransform)o.Transform;
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            return o;
        }
        return (canvas, Add);
    }

    private static EngineImage Solid(int w, int h, byte r, byte g, byte b)
    {
        var img = new EngineImage(w, h, PixelFormat.Rgba8);
        img.Fill(r, g, b);
        return img;
    }

    // Canvas local (0, 0) is the window centre; y up. Window pixel (x, y) from the top.
    private static (int X, int Y) At(float localX, float localY) =>
        ((int)(WindowFixture.Width / 2f + localX), (int)(WindowFixture.Height / 2f - localY));

    /// <summary>
    /// Matches NewEngine's camera colour: 0.1 * 255 = 25.5, rounded to 26. Change both together.
    /// </summary>
    private static (byte, byte, byte) Bg => (26, 26, 26);

    [Fact]
    public void Ui_images_keep_their_aspect_fill_fade_and_stack_in_order()
    {
        var engine = NewEngine();
        var (_, add) = Canvas(engine);

        // A 2:1 picture in a square keeps 2:1: letterboxed top and bottom.
        var wide = add("Wide", new Vector2(-200, 0), new Vector2(100, 100)).AddComponent<UiImage>();
        // 64×32 in a 100×100 box becomes 100×50, so the picture ends 25 px above and below the
        // centre and the probe 40 px up sees the background.
        wide.Sprite = Sprite.FromImage(Solid(64, 32, 0, 200, 0));
        wide.PreserveAspect = true;

        // Half filled from the left.
        var bar = add("Bar", new Vector2(0, 0), new Vector2(100, 40)).AddComponent<UiImage>();
        bar.Color = Color.Blue;
        bar.Type = ImageType.Filled;
        // Half of 100 px leaves x from -50 to 0 painted, which is why -30 is blue and 30 is not.
        // The fill direction is left at its default.
        bar.FillAmount = 0.5f;

        // A faded group draws nothing; a later sibling covers an earlier one.
        var hidden = add("Hidden", new Vector2(200, 0), new Vector2(60, 60));
        // The group's alpha applies to the image on the same object, so its opaque red must leave
        // no trace.
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;
        hidden.AddComponent<UiImage>().Color = Color.Red;
        add("Under", new Vector2(0, 120), new Vector2(60, 60)).AddComponent<UiImage>().Color = Color.Red;
        add("Over", new Vector2(0, 120), new Vector2(60, 60)).AddComponent<UiImage>().Color = Color.Green;

        engine.Step();
        var rgb = gl.Step(engine);
        Assert.Equal((0, 200, 0), WindowFixture.Pixel(rgb, At(-200, 0).X, At(-200, 0).Y));
        Assert.Equal(Bg, WindowFixture.Pixel(rgb, At(-200, 40).X, At(-200, 40).Y));   // above the letterbox
        Assert.Equal((0, 0, 255), WindowFixture.Pixel(rgb, At(-30, 0).X, At(-30, 0).Y));
        Assert.Equal(Bg, WindowFixture.Pixel(rgb, At(30, 0).X, At(30, 0).Y));          // unfilled half
        Assert.Equal(Bg, WindowFixture.Pixel(rgb, At(200, 0).X, At(200, 0).Y));
        Assert.Equal((0, 255, 0), WindowFixture.Pixel(rgb, At(0, 120).X, At(0, 120).Y));
    }

    [Fact]
    public void A_pressed_button_shows_its_pressed_tint_and_text_is_drawn_in_its_rectangle()
    {
        var engine = NewEngine();
        var (_, add) = Canvas(engine);
        var buttonObj = add("Button", new Vector2(0, 0), new Vector2(160, 60));
        var image = buttonObj.AddComponent<UiImage>();
        var button = buttonObj.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = add("Label", new Vector2(0, -100), new Vector2(300, 50)).AddComponent<UiText>();
        label.Value = "第 3 页 42%";
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleCenter;

        var input = new ScriptedInput();
        engine.SetService<IInputSource>(input);
        engine.Step();
        var idle = gl.Step(engine);
        Assert.Equal((255, 255, 255), WindowFixture.Pixel(idle, At(-70, 0).X, At(-70, 0).Y));

        // The window centre has the same y counted from the top or from the bottom (180 of 360),
        // so no flip is needed.
        input.Down(new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f));
        var pressed = gl.Step(engine);
        var p = WindowFixture.Pixel(pressed, At(-70, 0).X, At(-70, 0).Y);
        Assert.True(p.R is > 150 and < 250, $"pressed tint darkens the button: {p}");

        int lit = 0;
        // The label's centre is at y = -100 and it is 50 high, so its top is at -75, which At
        // turns into pixel (170, 255).
        var (x0, y0) = At(-150, -75);
        for (int y = y0; y < y0 + 50; y++)
        {
            for (int x = x0; x < x0 + 300; x++)
            {
                if (WindowFixture.Pixel(pressed, x, y).R > 200)
                {
                    lit++;
                }
            }
        }

        Assert.True(lit > 300, $"label glyphs: {lit}");
    }

    [Fact]
    public void Rich_text_markup_is_drawn_as_its_plain_text()
    {
        var engine = NewEngine();
        var (_, add) = Canvas(engine);
        UiText Label(string name, float y, string value, bool rich)
        {
            var t = add(name, new Vector2(0, y), new Vector2(400, 60)).AddComponent<UiText>();
            (t.Value, t.RichText, t.FontSize) = (value, rich, 32);
            return t;
        }
        Label("Rich", 80, "<b>小熊</b><color=#ff0000>100%</color>", rich: true);
        Label("Plain", -80, "小熊100%", rich: false);
        engine.Step();
        var rgb = gl.Step(engine);
        // The rows follow from the label centres: y = 80 is row 100, so its 60 rows start at 70,
        // and y = -80 is row 260, starting at 230. Columns 120 to 519 span the 400 px width.
        int Lit(int top)
        {
            int n = 0;
            for (int y = top; y < top + 60; y++)
            {
                for (int x = 120; x < 520; x++)
                {
                    // Only red is tested because white and #ff0000 both have it at 255; the
                    // coloured part then counts like the plain white text.
                    if (WindowFixture.Pixel(rgb, x, y).R > 128)
                    {
                        n++;
                    }
                }
            }

            return n;
        }
        // Two blank labels would also be equal, so this makes sure something was drawn.
        Assert.True(Lit(70) > 200);
        Assert.Equal(Lit(230), Lit(70));
    }

    [Fact]
    public void Texts_of_a_new_scene_join_the_atlas_before_they_are_shown()
    {
        var engine = NewEngine();
        // The Text sits on an inactive object, so it is not shown; its characters must be picked
        // up from the scene all the same.
        engine.Scenes.LoadSceneNow("Hidden", ObjectTreeReader.Parse("""
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}], "children": [
              {"name": "Later", "active": false, "rect": {}, "components": [{"type": "Text", "fields": {"Value": "鼹鼠"}}]}
            ]}
            """, "test"));
        // The fonts are shared through the fixture, so this holds only while no other test uses
        // these two characters.
        Assert.False(gl.Fonts.IsRequired('鼹'));
        gl.Step(engine);
        Assert.True(gl.Fonts.IsRequired('鼹'));
        Assert.True(gl.Fonts.IsRequired('鼠'));
    }

    [Fact]
    public void A_focused_input_field_shows_a_caret_after_its_text()
    {
        var engine = NewEngine();
        var (_, add) = Canvas(engine);
        var fieldObj = add("Field", new Vector2(0, 0), new Vector2(300, 50));
        var field = fieldObj.AddComponent<InputField>();
        // Anchors from zero to one with a zero SizeDelta stretch the text over the whole field, so
        // its left edge is the field's.
        var text = engine.CreateUIObject("Text", fieldObj.Transform).AddComponent<UiText>();
        ((RectTransform)text.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)text.Transform).AnchorMax = Vector2.One;
        ((RectTransform)text.Transform).SizeDelta = Vector2.Zero;
        text.FontSize = 30;
        field.TextComponent = text;
        engine.Step();

        int Caret(byte[] rgb)
        {
            // Lit pixels right of where the text ends ("")
            int n = 0;
            // The field is 300×50 around the centre, so its top left is pixel (170, 155). With no
            // text the caret belongs in the first 8 columns.
            var (x0, y0) = At(-150, 25);
            for (int y = y0; y < y0 + 50; y++)
            {
                for (int x = x0; x < x0 + 8; x++)
                {
                    if (WindowFixture.Pixel(rgb, x, y).R > 200)
                    {
                        n++;
                    }
                }
            }

            return n;
        }
        // The field has no image of its own, so before it gets focus nothing in the strip may be
        // bright.
        Assert.Equal(0, Caret(gl.Step(engine)));
        field.ActivateInputField();
        Assert.True(Caret(gl.Step(engine)) > 10, "caret drawn while editing");
    }

    /// <summary>
    /// Sits on the camera's object and offers the renderer a material for a pass over the whole
    /// frame; PassMaterial stays null until a test sets it.
    /// </summary>
    private sealed class SweepPass : Behaviour, IFullScreenPass
    {
        public Material? PassMaterial { get; set; }
    }

    [Fact]
    public void World_sprites_follow_the_camera_and_its_intrinsics_and_the_camera_pass_runs()
    {
        var engine = NewEngine();
        var camera = Camera.Main(engine)!;
        var sprite = engine.CreateObject("Sprite");
        sprite.Transform.Position = new Vector3(0, 0, 5);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(Solid(100, 100, 255, 255, 0), pixelsPerUnit: 100f);   // 1 × 1 world units
        engine.Step();
        var centred = gl.Step(engine);
        Assert.Equal((255, 255, 0), WindowFixture.Pixel(centred, 320, 180));

        // With intrinsics fx = fy = 400 on a 640×360 image: 1 m at 5 m is 80 px.
        var k = camera.SceneObject.AddComponent<CameraIntrinsics>();
        (k.Fx, k.Fy, k.Cx, k.Cy, k.ImageWidth, k.ImageHeight) = (400, 400, 320, 180, 640, 360);
        sprite.Transform.Position = new Vector3(1, 0, 5);
        var shifted = gl.Step(engine);
        Assert.Equal((255, 255, 0), WindowFixture.Pixel(shifted, 320 + 80, 180));
        // The sprite's half width is 400 * 0.5 / 5 = 40 px, so 35 px from its centre is still
        // yellow and 45 px is background.
        Assert.Equal((255, 255, 0), WindowFixture.Pixel(shifted, 320 + 80 + 35, 180));
        Assert.Equal((26, 26, 26), WindowFixture.Pixel(shifted, 320 + 80 + 45, 180));

        var pass = camera.SceneObject.AddComponent<SweepPass>();
        var sweep = new Material(Shader.Find("UI/ScanSweep"));
        sweep.SetFloat("Range1", 0.25f);
        sweep.SetColor("edgeColor", new Color(1, 0, 1));
        pass.PassMaterial = sweep;
        var swept = gl.Step(engine);
        // A quarter of 360 rows is row 90. Column 100 is clear of the sprite, which spans about
        // 360 to 440.
        var line = WindowFixture.Pixel(swept, 100, 90);
        Assert.True(line.R > 200 && line.B > 200 && line.G < 80, $"sweep line at a quarter of the height: {line}");
    }

    [Fact]
    public void Pictures_of_one_plane_cover_each_other_by_sorting_order_whatever_their_depth()
    {
        var engine = NewEngine();
        var camera = Camera.Main(engine)!;
        // A page turned away on one side: the card's centre lies farther from the camera than its board's.
        var page = engine.CreateObject("page");
        page.Transform.Position = new Vector3(0, 0, 6);
        // A turn about y gives points with different x different depths: one unit to the side
        // moves sin(40°) = 0.64 nearer or farther.
        page.Transform.EulerAngles = new Vector3(0, 40, 0);
        SceneObject Picture(string name, float x, int size, byte r, byte g, int order)
        {
            var o = engine.CreateObject(name, page.Transform);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(Solid(size, size, r, g, 0), pixelsPerUnit: 100f);
            sr.SortingOrder = order;
            return o;
        }

        // Created first and lying farther away, the card would lose to the 4-unit board by
        // creation order and by depth; only its sorting order of 20 against 2 puts it on top.
        var card = Picture("card", -1f, 50, 0, 255, 20);
        Picture("board", 0f, 400, 255, 0, 2);
        engine.Step();
        var rgb = gl.Step(engine);
        var at = camera.WorldToScreenPoint(card.Transform.Position);
        // Guards the setup: were the card nearer, depth sorting alone would pass the check below.
        Assert.True(at.Z > camera.WorldToScreenPoint(page.Transform.Position).Z, "the card lies beyond the board's centre");
        Assert.Equal((0, 255, 0), WindowFixture.Pixel(rgb, (int)at.X, WindowFixture.Height - (int)at.Y));
    }

    /// <summary>
    /// One skeleton serves both uses: armX is in the units of wherever it is built, 50 on the
    /// canvas and 0.5 in the world.
    /// </summary>
    private static ArmatureData TwoSlotArmature(float armX) => new()
    {
        Name = "bear",
        Bones = [new BoneData { Name = "root" }, new BoneData { Name = "arm", Parent = "root", X = armX }],
        Slots =
        [
            new SlotData { Name = "body", Bone = "root", Picture = "red", Z = 0 },
            new SlotData { Name = "hand", Bone = "arm", Picture = "green", Z = 1 },
        ],
    };

    [Fact]
    public void Armature_slots_hang_on_their_bones_in_slot_order_on_a_canvas_and_in_the_world()
    {
        var engine = NewEngine();
        var pictures = new Dictionary<string, Sprite>
        {
            ["red"] = new Sprite(Solid(80, 80, 255, 0, 0)),     // 100 px per unit: 80 canvas units, 0.8 world units
            ["green"] = new Sprite(Solid(40, 40, 0, 255, 0)),
        };
        var (_, add) = Canvas(engine);
        var onCanvas = add("Mascot", new Vector2(-150, 0), new Vector2(10, 10)).AddComponent<SkeletonArmature>();
        onCanvas.Build(TwoSlotArmature(50), p => pictures.GetValueOrDefault(p));

        var inWorld = engine.CreateObject("Bear");
        inWorld.Transform.Position = new Vector3(0, 0, 10);
        var worldArmature = inWorld.AddComponent<SkeletonArmature>();
        worldArmature.Build(TwoSlotArmature(0.5f), p => pictures.GetValueOrDefault(p));
        engine.Step();
        var rgb = gl.Step(engine);

        // Canvas: body centred at the object, hand 50 units right, drawn over the body.
        Assert.Equal((255, 0, 0), WindowFixture.Pixel(rgb, At(-150 - 30, 0).X, At(-150 - 30, 0).Y));
        // The body spans -40 to 40 and the hand 30 to 70 about the object, so 35 lies in the
        // overlap and tests the order, while 65 is hand alone.
        Assert.Equal((0, 255, 0), WindowFixture.Pixel(rgb, At(-150 + 35, 0).X, At(-150 + 35, 0).Y));
        Assert.Equal((0, 255, 0), WindowFixture.Pixel(rgb, At(-150 + 65, 0).X, At(-150 + 65, 0).Y));
        // World: the same skeleton at 10 units through the camera; the hand (a later slot at the
        // same distance) is over the body.
        var camera = Camera.Main(engine)!;
        // In world units the body reaches from -0.4 to 0.4 and the hand from 0.3 to 0.7, so 0.5
        // hits the hand and -0.3 the body.
        var hand = camera.WorldToScreenPoint(new Vector3(0.5f, 0, 10));
        var body = camera.WorldToScreenPoint(new Vector3(-0.3f, 0, 10));
        Assert.Equal((0, 255, 0), WindowFixture.Pixel(rgb, (int)hand.X, WindowFixture.Height - (int)hand.Y));
        Assert.Equal((255, 0, 0), WindowFixture.Pixel(rgb, (int)body.X, WindowFixture.Height - (int)body.Y));
    }

    private sealed class Photographer : Behaviour
    {
        public EngineImage? Photo;

        protected override void OnStart() => StartRoutine(Take());

        private System.Collections.IEnumerator Take()
        {
            // Waiting lets the frame be drawn first; reading straight from OnStart would run
            // before this frame's interface is on screen.
            yield return Wait.EndOfFrame;
            Photo = ScreenCapture.ReadScreen(Engine, mipmaps: true);
        }
    }

    [Fact]
    public void A_photo_taken_at_the_end_of_the_frame_holds_that_frames_interface()
    {
        var engine = NewEngine();
        var (canvas, add) = Canvas(engine);
        add("Button", new Vector2(100, 50), new Vector2(80, 40)).AddComponent<UiImage>().Color = new Color(1, 0.5f, 0);
        var photographer = canvas.AddComponent<Photographer>();
        engine.Step();
        var screen = gl.Step(engine);
        // Nothing in the scene moves, so the photo can be compared with the screen whichever of
        // the two steps took it.
        var photo = photographer.Photo;
        Assert.NotNull(photo);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height, PixelFormat.Rgb8), (photo!.Width, photo.Height, photo.Format));
        Assert.NotEmpty(photo.Mipmaps);
        var (x, y) = At(100, 50);
        var p = photo.GetPixel32(x, y);
        Assert.Equal((255, 128, 0), (p.R, p.G, p.B));
        // Top row first, like the screen itself.
        Assert.Equal(screen.AsSpan(0, 30).ToArray(), photo.Pixels.AsSpan(0, 30).ToArray());
    }

    [Fact]
    public void The_camera_picture_fills_the_background_without_stretching()
    {
        var engine = NewEngine();
        var picture = new EngineImage(320, 320, PixelFormat.Rgb8);
        for (int y = 0; y < 320; y++)
        {
            for (int x = 0; x < 320; x++)
            {
                picture.SetPixel32(x, y, 0, 0, (byte)(y < 160 ? 255 : 0), 255);   // top half blue, bottom black
            }
        }

        // 320 px scale by 2 to the 640 px width, leaving room for 180 picture rows, 70 to 249. The
        // split at row 160 then lands on (160 - 70) * 2 = 180, between the probes at 170 and 190.
        Camera.Main(engine)!.SceneObject.AddComponent<CameraBackground>().Picture = picture;
        engine.Step();
        var rgb = gl.Step(engine);
        // Square picture over a 16:9 window: cropped top and bottom, so the split stays at the middle.
        Assert.Equal((0, 0, 255), WindowFixture.Pixel(rgb, 10, 170));
        Assert.Equal((0, 0, 0), WindowFixture.Pixel(rgb, 10, 190));
        Assert.Equal((0, 0, 255), WindowFixture.Pixel(rgb, 630, 5));
    }
}

/// <summary>Content drawn through the tracker's camera model, checked against the engine's own screen points.</summary>
[Collection("window")]
public sealed class IntrinsicsDrawingTests(WindowFixture gl) : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("pagelens-intrinsics-").FullName;
    private EngineHost? _engine;

    public void Dispose()
    {
        _engine?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    // 4:3 camera picture   fx     fy     cx    cy     world point          camera yaw (deg)
    [InlineData(640, 480, 520f, 520f, 300f, 260f, 0f, 0f, 5f, 0f)]
    [InlineData(640, 480, 520f, 520f, 300f, 260f, 1.5f, 0.8f, 6f, 0f)]
    [InlineData(640, 480, 520f, 500f, 300f, 260f, -2f, -1f, 8f, 0f)]
    [InlineData(1280, 960, 1040f, 1040f, 640f, 500f, 0.6f, -0.4f, 3f, 0f)]
    [InlineData(640, 480, 520f, 520f, 300f, 260f, 2f, 0.5f, 6f, 15f)]
    public void Screen_points_land_on_the_drawn_sprite_and_on_the_camera_picture_under_it(
        int iw, int ih, float fx, float fy, float cx, float cy, float x, float y, float z, float yawDegrees)
    {
        _engine = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(), DataDirectory = _data, AssetsDirectory = AppContext.BaseDirectory,
            Renderer = gl.Renderer, LogSinks = [],
        });
        var cam = _engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        cam.Transform.Position = yawDegrees == 0 ? Vector3.Zero : new Vector3(0.5f, 0.2f, -1f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var k = cam.AddComponent<CameraIntrinsics>();
        (k.Fx, k.Fy, k.Cx, k.Cy, k.ImageWidth, k.ImageHeight) = (fx, fy, cx, cy, iw, ih);

        var point = new Vector3(x, y, z);
        var inCamera = Vector3.Transform(point, camera.ViewMatrix);
        // A marker in the camera picture where the tracker's pinhole sees the point.
        var picture = new EngineImage(iw, ih, PixelFormat.Rgb8);
        picture.Fill(40, 40, 40);
        // For the second case: u = 520 * 1.5 / 6 + 300 = 430 and v = 260 - 520 * 0.8 / 6 = 190.7,
        // rounded to 191.
        int mu = (int)MathF.Round(fx * inCamera.X / inCamera.Z + cx), mv = (int)MathF.Round(cy - fy * inCamera.Y / inCamera.Z);
        // The marker scales with the picture: r is 8 for 640 wide and 16 for 1280, about 17 window
        // px across either way.
        int r = iw / 80;
        for (int v = mv - r; v <= mv + r; v++)
        {
            for (int u = mu - r; u <= mu + r; u++)
            {
                picture.SetPixel32(u, v, 255, 0, 255);
            }
        }

        var background = cam.AddComponent<CameraBackground>();
        background.Picture = picture;

        // A sprite about 12 px across, facing the camera.
        float scale = MathF.Max((float)WindowFixture.Width / iw, (float)WindowFixture.Height / ih);
        var bear = _engine.CreateObject("bear");
        bear.Transform.Position = point;
        bear.Transform.Rotation = cam.Transform.Rotation;
        var solid = new EngineImage(16, 16, PixelFormat.Rgba8);
        solid.Fill(255, 255, 0);
        var sr = bear.AddComponent<SpriteRenderer>();
        // The bracket is the world size that 12 window pixels cover at this depth. With Z = 5, fx
        // = 520 and scale 1 it is 0.115, so the 16 px image needs about 139 pixels per unit.
        sr.Sprite = new Sprite(solid, pixelsPerUnit: 16f / (12f * inCamera.Z / (fx * scale)));
        _engine.Step();
        var drawn = gl.Step(_engine);

        // This must apply the same crop as the background: point (0, 0, 5) is picture pixel (300,
        // 260), and with 60 rows cut off the top it is window pixel (300, 200).
        var s = camera.WorldToScreenPoint(point);
        var expected = new Vector2(s.X, WindowFixture.Height - s.Y);   // window rows run down
        double sx = 0, sy = 0;
        int n = 0;
        for (int py = 0; py < WindowFixture.Height; py++)
        {
            for (int px = 0; px < WindowFixture.Width; px++)
            {
                // The exact yellow appears neither in the grey picture nor in its magenta marker,
                // so a match belongs to the sprite.
                if (WindowFixture.Pixel(drawn, px, py) == (255, 255, 0))
            {
                sx += px + 0.5;
                sy += py + 0.5;
                n++;
            }
            }
        }

        // 12 × 12 gives 144 pixels. The range also rules out n = 0 before the divisions below.
        Assert.InRange(n, 100, 200);
        var centroid = new Vector2((float)(sx / n), (float)(sy / n));
        Assert.True(Vector2.Distance(expected, centroid) < 1f, $"projected {expected}, drawn at {centroid}");

        // The ray back through the drawn sprite passes within a pixel's width of the point.
        var ray = camera.ScreenPointToRay(new Vector2(centroid.X, WindowFixture.Height - centroid.Y));
        // The length of this cross product is the distance to the ray only for a Direction of
        // length 1.
        var d = Vector3.Cross(point - ray.Origin, ray.Direction).Length();
        // The limit is the world size of one window pixel at the point's depth, 5 / 520 = 0.0096
        // in the first case.
        Assert.True(d < inCamera.Z / (fx * scale), $"ray misses by {d}");

        // Hiding the sprite uncovers the marker; if the picture and the projection were cropped
        // differently, another colour would show at the same pixel.
        sr.Enabled = false;
        var page = gl.Step(_engine);
        var under = WindowFixture.Pixel(page, (int)expected.X, (int)expected.Y);
        Assert.True(under.R > 200 && under.G < 60 && under.B > 200, $"camera picture under the point: {under}");
    }
}
