/*
 * Builds two variants of one showcase scene through a single routine, Build, where the number of
 * extra boxes also picks the fog range, camera pose and floor size. Register puts both definitions
 * under their keys. Build goes from settings, camera and light through the props to the interface,
 * and its order matters where a later part needs an earlier one. The spark effect must exist
 * before the figure's walker, and BuildInterface comes after both the walker and the burst,
 * because it links them to the joystick and the button.
 */
using Tarvo.Content.Templates;
using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Content.Scenes.Demo;

// The game has a namespace of this name; the rendering camera is meant here.
using Camera = Tarvo.Platform.Rendering.Camera;

/// <summary>
/// A small scene that shows what the window draws: a floor, lit boxes of several colours, a
/// see-through box in front of one of them, a filling lift column, a fog veil, a figure that
/// walks with the joystick and casts a blob shadow, a spinning brick piece, a particle burst, a
/// trail, a label, a button and the loading canvas over the first moments. The large variant
/// adds a field of boxes, for measuring.
/// </summary>
public static class DemoScene
{
    public static readonly AssetKey Key = "Scenes/Demo";
    public static readonly AssetKey LargeKey = "Scenes/Demo500";

    /// <summary>Boxes of the large variant (besides the few of the small one).</summary>
    public const int LargeBoxCount = 500;

    /// <summary>
    /// Serves as both fog colour and camera background, so that distant things fade into the
    /// backdrop without a visible edge.
    /// </summary>
    public static readonly Rgba Sky = Rgba.FromHex("#A9D6EE");
    public static readonly Rgba Coral = Rgba.FromHex("#EF6F61");
    public static readonly Rgba Azure = Rgba.FromHex("#4F9BE0");
    public static readonly Rgba Sun = Rgba.FromHex("#F6C445");
    public static readonly Rgba Leaf = Rgba.FromHex("#6DBE6A");
    public static readonly Rgba Violet = Rgba.FromHex("#9C7BDB");
    public static readonly Rgba Floor = Rgba.FromHex("#DCCFB6");
    public static readonly Rgba Glass = new(0.55f, 0.85f, 1f, 0.45f);

    /// <summary>Names of entities tests and tools look for.</summary>
    public const string CameraName = "Main Camera", CoralBoxName = "Coral Box", GlassBoxName = "Glass Box", BehindGlassName = "Sun Box",
        TitleName = "Title", ButtonName = "Tap Button", JoystickName = "Joystick", FigureName = "Figure";

    public static SceneDefinition Small { get; } = SceneDefinition.Create("Demo", scene => Build(scene, 0));

    public static SceneDefinition Large { get; } = SceneDefinition.Create("Demo500", scene => Build(scene, LargeBoxCount));

    public static void Register(ContentRegistry registry)
    {
        registry.Register(Key, Small);
        registry.Register(LargeKey, Large);
    }

    private static Material Lit(string name, Rgba color) => new(Shader.Lit, name) { Color = color };

    /// <summary>
    /// extraBoxes is a count and a switch: any value above 0 selects the large framing. FieldBox
    /// derives its row spacing from LargeBoxCount, not from this argument, so a larger count adds
    /// rows towards the far edge instead of packing them closer.
    /// </summary>
    private static void Build(Scene scene, int extraBoxes)
    {
        var host = scene.CreateEntity("Settings").Host;
        host.RenderSettings.AmbientColor = new Rgba(0.5f, 0.54f, 0.62f);
        host.RenderSettings.FogColor = Sky;
        // The range follows the camera's distance. Along the middle of the view the floor is about
        // 16 units away in the small variant (10.5 / sin 40°) and about 35 in the large one (26 /
        // sin 48°), so the small range would put the large field deep in fog.
        host.RenderSettings.FogStart = extraBoxes > 0 ? 30f : 16f;
        host.RenderSettings.FogEnd = extraBoxes > 0 ? 80f : 40f;

        var camera = scene.CreateEntity(CameraName);
        camera.Tag = Camera.MainCameraTag;
        // The large variant steps back so that its whole field of boxes is in view.
        camera.Position = extraBoxes > 0 ? new Vec3(0f, 26f, -14f) : new Vec3(0f, 10.5f, -9.5f);
        // With these pitches the middle of the view meets the floor at z of about 3 in the small
        // variant and about 9.4 in the large one. Position and pitch have to be changed together.
        camera.Rotation = MathX.Euler(extraBoxes > 0 ? 48f : 40f, 0f, 0f);
        camera.AddBehaviour(new Camera { FieldOfView = 52f, BackgroundColor = Sky, FarClip = 200f });

        var sun = scene.CreateEntity("Sun");
        sun.Rotation = MathX.Euler(55f, 35f, 0f);
        sun.AddBehaviour(new Light { Color = new Rgba(1f, 0.95f, 0.86f), Intensity = 0.6f });

        // These sizes also feed the walker's area and the spacing of the field boxes, so a change
        // here moves more than the floor.
        float floorDepth = extraBoxes > 0 ? 46f : 26f, floorWidth = extraBoxes > 0 ? 30f : 14f;
        // Half the depth minus 6 keeps the near edge at z = -6 for both variants, with the far
        // edge at 20 or 40. A centre at -0.25 with a thickness of 0.5 puts the top at y = 0, the
        // level on which everything else stands.
        Box(scene, "Floor", new Vec3(0f, -0.25f, floorDepth * 0.5f - 6f), new Vec3(floorWidth, 0.5f, floorDepth), Lit("Floor", Floor));

        // The y of a standing box is half its height, here 0.6 for 1.2, so that its underside
        // rests on the floor; change both together.
        Box(scene, CoralBoxName, new Vec3(-2.6f, 0.6f, 1.5f), new Vec3(1.2f), Lit("Coral", Coral));
        Box(scene, "Azure Box", new Vec3(2.7f, 0.75f, 2.5f), new Vec3(1.5f), Lit("Azure", Azure)).AddBehaviour(new Spinner { DegreesPerSecond = 20f });
        Box(scene, BehindGlassName, new Vec3(0f, 0.7f, 7f), new Vec3(2.2f, 1.4f, 1.4f), Lit("Sun", Sun));
        Box(scene, "Leaf Box", new Vec3(-3.6f, 1.25f, 8.5f), new Vec3(1.3f, 2.5f, 1.3f), Lit("Leaf", Leaf));
        Box(scene, "Violet Box", new Vec3(4.2f, 0.5f, 6.5f), new Vec3(1f), Lit("Violet", Violet));
        // Shares x = 0 with the sun box and stands 2 units nearer to the camera, so that box is
        // seen through it.
        Box(scene, GlassBoxName, new Vec3(0f, 0.9f, 5f), new Vec3(1.2f, 1.8f, 0.5f), new Material(Shader.LitSeeThrough, "Glass") { Color = Glass });

        // A lift column filling in its two painted colours, on a grey base.
        var lift = Box(scene, "Lift Column", new Vec3(4.2f, 1.6f, 10f), new Vec3(1.1f, 3.2f, 1.1f), new Material(Shader.Fill, "Lift Fill") { Color = Rgba.FromHex("#B8B4AC") });
        // Box adds a MeshRenderer itself, so this lookup finds one. The colours are set through
        // the renderer's Material, the same property from which MaterialPulse takes the material
        // it animates.
        var fill = lift.GetBehaviour<MeshRenderer>()!.Material;
        fill.SetColor(Shader.PaintedColorDarkProperty, Rgba.FromHex("#2F6FB5"));
        fill.SetColor(Shader.PaintedColorLightProperty, Rgba.FromHex("#8FD0FF"));
        // From and To keep their defaults of 0 and 1, and without PingPong the fill drops back to
        // empty at the end of each period: at 4.5 s it is half full (4.5 / 3 = 1.5, remainder
        // 0.5).
        lift.AddBehaviour(new MaterialPulse { Property = Shader.FillAmountProperty, Period = 3f });

        // A fog veil at the far end that breathes.
        var veil = Box(scene, "Fog Veil", new Vec3(0f, 1.6f, 13.5f), new Vec3(11f, 3.2f, 0.3f), new Material(Shader.Fog, "Fog") { Color = new Rgba(1f, 1f, 1f, 0.75f) });
        // Period is the time one way, so a whole breath takes 5 s: alpha is 0.35 at 0 s, 0.9 at
        // 2.5 s and 0.35 again at 5 s.
        veil.AddBehaviour(new MaterialPulse { Property = Shader.AlphaProperty, From = 0.35f, To = 0.9f, Period = 2.5f, PingPong = true });

        var sparks = scene.CreateEntity("Sparks");
        // Stays silent until the walker, on a release of the touch, moves this entity to the
        // figure and plays it.
        var sparkEffect = sparks.AddBehaviour(Confetti(PlayOnEnable: false, count: 24));

        // The figure: a capsule body with a head, walking with the joystick.
        var figure = scene.CreateEntity(FigureName);
        figure.Position = new Vec3(0f, 0f, 2.5f);
        // The mesh sits on a child, so the figure's own origin stays at floor level for walking
        // and the shadow. The two small dark boxes lie on the +z side, the front when the walker
        // turns the figure.
        var body = figure.CreateChild("Body");
        body.LocalPosition = new Vec3(0f, 0.75f, 0f);
        body.AddBehaviour(new MeshRenderer
        {
            Mesh = Mesh.Composed("Figure", [
                MeshPart.Of(MeshKind.Capsule, Vec3.Zero, new Vec3(0.8f, 0.55f, 0.8f)),
                new MeshPart(MeshKind.Sphere, new Vec3(0f, 0.62f, 0.05f), new Vec3(0.62f), Quat.Identity, new Rgba(1.08f, 1.08f, 1.08f)),
                MeshPart.Box(new Vec3(0.12f, 0.7f, 0.33f), new Vec3(0.08f, 0.12f, 0.04f), new Rgba(0.15f, 0.15f, 0.2f)),
                MeshPart.Box(new Vec3(-0.12f, 0.7f, 0.33f), new Vec3(0.08f, 0.12f, 0.04f), new Rgba(0.15f, 0.15f, 0.2f)),
            ]),
            SharedMaterial = Lit("Figure", Rgba.FromHex("#F08A3C")),
        });
        figure.AddBehaviour(new BlobShadow { Radius = 0.55f });
        // The area has no height, so the walker's clamp holds the figure at y = 0. Its Joystick is
        // still null here and is set in BuildInterface.
        var walker = figure.AddBehaviour(new JoystickWalker { Sparks = sparkEffect, Area = new Box3(new Vec3(0f, 0f, 4f), new Vec3(floorWidth - 1f, 0f, floorDepth - 4f)) });

        // A brick piece (an L of four cells) spinning above the floor.
        var piece = scene.CreateEntity("Brick Piece");
        piece.Position = new Vec3(-2.3f, 1.6f, 3.6f);
        // Spacing of the cells; each is drawn at 0.96 of it, which leaves a gap of 0.02 that keeps
        // the four cells apart to the eye.
        const float cell = 0.5f;
        piece.AddBehaviour(new MeshRenderer
        {
            Mesh = Mesh.Composed("L Piece", [
                MeshPart.Box(new Vec3(-cell, 0f, 0f), new Vec3(cell * 0.96f)),
                MeshPart.Box(Vec3.Zero, new Vec3(cell * 0.96f)),
                MeshPart.Box(new Vec3(cell, 0f, 0f), new Vec3(cell * 0.96f)),
                MeshPart.Box(new Vec3(cell, 0f, cell), new Vec3(cell * 0.96f)),
            ]),
            SharedMaterial = Lit("Piece", Rgba.FromHex("#7ED0C4")),
        });
        // Spinner bobs about the position it finds in OnCreate, so the place is set first. Here y
        // swings between 1.35 and 1.85.
        piece.AddBehaviour(new Spinner { DegreesPerSecond = 60f, Bob = 0.25f });
        piece.AddBehaviour(new BlobShadow { Radius = 0.7f, Opacity = 0.35f });

        // A burst of confetti every second and a half.
        var burst = scene.CreateEntity("Burst");
        burst.Position = new Vec3(-2.8f, 0.3f, 11f);
        // Burster looks for the effect on its own entity, so both belong here, the effect first.
        // Particles live 1.3 s at most, so one burst is gone before the next at 1.5 s.
        burst.AddBehaviour(Confetti(PlayOnEnable: true, count: 40));
        burst.AddBehaviour(new Burster { Interval = 1.5f });

        // A glowing orb circling with a trail behind it.
        var orb = scene.CreateEntity("Orb");
        orb.Position = new Vec3(1.6f, 1.4f, -0.2f);
        orb.LocalScale = new Vec3(0.3f);
        orb.AddBehaviour(new MeshRenderer { Mesh = Mesh.Sphere, SharedMaterial = Lit("Orb", Rgba.FromHex("#FFE9A8")) });
        // Circles about the position set above, one turn in about 2.9 s. The trail's 0.8 s then
        // covers 0.28 of a turn, so it never closes into a ring.
        orb.AddBehaviour(new Orbiter { Radius = 1.1f, Speed = 0.35f });
        orb.AddBehaviour(new Trail
        {
            Lifetime = 0.8f, StartWidth = 0.28f, EndWidth = 0f,
            ColorGradient = new Gradient([new(Rgba.FromHex("#FF7A59"), 0f), new(Rgba.FromHex("#FFD166"), 1f)], [new(0.95f, 0f), new(0f, 1f)]),
        });

        for (int i = 0; i < extraBoxes; i++) FieldBox(scene, i, floorWidth, floorDepth);

        BuildInterface(scene, walker, burst.GetBehaviour<ParticleEffect>()!);
        scene.Instantiate(LoadingCanvasTemplate.Template).AddBehaviour(new HideAfter { Seconds = 0.3f });
    }

    /// <summary>
    /// Position is the centre of the box, and size becomes the entity's scale, which any child
    /// added to it would inherit.
    /// </summary>
    private static Entity Box(Scene scene, string name, Vec3 position, Vec3 size, Material material)
    {
        var e = scene.CreateEntity(name);
        e.Position = position;
        e.LocalScale = size;
        e.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = material });
        return e;
    }

    /// <summary>
    /// Static initializers run in textual order, so the colours must stay declared above this
    /// array. The boxes share these instances: a change to one material shows on every box that
    /// uses it.
    /// </summary>
    private static readonly Material[] FieldMaterials =
        [Lit("Field Coral", Coral), Lit("Field Azure", Azure), Lit("Field Sun", Sun), Lit("Field Leaf", Leaf), Lit("Field Violet", Violet)];

    // A regular field of boxes beyond the small scene, all in view of the large variant's camera, of shared materials.
    private static void FieldBox(Scene scene, int i, float floorWidth, float floorDepth)
    {
        const int columns = 25;
        int col = i % columns, row = i / columns;
        // Centres the 25 columns on x = 0, 1.12 apart, from -13.44 to 13.44. Box 30 is column 5 of
        // row 1, so its x is -7 * 1.12 = -7.84.
        float x = (col - (columns - 1) * 0.5f) * ((floorWidth - 2f) / columns);
        // Starts behind the fog veil at 13.5 and steps 23 / 20 = 1.15 per row, so the last of the
        // 20 rows is at 36.85, short of the floor's edge at 40.
        float z = 15f + row * ((floorDepth - 23f) / (LargeBoxCount / columns));
        // Gives five heights from 0.5 to 1.9. Height and colour both depend on i modulo 5, and 25
        // columns divide by 5, so all boxes of one column look alike: box 32 and box 7 are both
        // 1.9 high and azure.
        float h = 0.5f + (i * 7 % 5) * 0.35f;
        Box(scene, $"Field Box {i}", new Vec3(x, h * 0.5f, z), new Vec3(0.9f, h, 0.9f), FieldMaterials[i * 3 % FieldMaterials.Length]);
    }

    private static ParticleEffect Confetti(bool PlayOnEnable, int count)
    {
        var effect = new ParticleEffect
        {
            PlayOnEnable = PlayOnEnable,
            Duration = 1f,
            StartLifetime = new FloatRange(0.8f, 1.3f),
            StartSpeed = new FloatRange(3f, 5.5f),
            StartSize = new FloatRange(0.1f, 0.2f),
            StartColor = Rgba.White,
            GravityModifier = 0.9f,
            Drag = 0.6f,
            Shape = ParticleShape.Cone,
            ConeAngle = 35f,
            ShapeRadius = 0.2f,
            SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.3f),
            ColorOverLifetime = new Gradient([new(Rgba.FromHex("#FFD166"), 0f), new(Rgba.FromHex("#EF476F"), 0.6f)], [new(1f, 0f), new(1f, 0.7f), new(0f, 1f)]),
        };
        // The whole count is released at time 0 of each play, so the effect gives one puff, not a
        // stream.
        effect.Bursts.Add(new ParticleBurst(0f, count));
        return effect;
    }

    private static void BuildInterface(Scene scene, JoystickWalker walker, ParticleEffect burst)
    {
        var canvas = scene.CreateEntity("Canvas");
        canvas.AddBehaviour(new Canvas());
        canvas.AddBehaviour(new CanvasScaler { ReferenceResolution = new Vec2(1080f, 1920f), MatchWidthOrHeight = 0f });

        // The joystick takes the whole screen; the button, drawn after it, takes its own taps first.
        var stick = canvas.CreateChild(JoystickName);
        stick.AddBehaviour(UIRect.Stretch());
        // Completes the walker built earlier; until this is set it reacts to releases but does not
        // move.
        walker.Joystick = stick.AddBehaviour(new VirtualJoystick());

        var title = canvas.CreateChild(TitleName);
        // Hangs from the top edge and covers 90 to 240 units below it, so the hint, which starts
        // at 250, just clears it. Move the two together.
        title.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(1f, 1f), Pivot = new Vec2(0.5f, 1f), Position = new Vec2(0f, -90f), Size = new Vec2(-80f, 150f) });
        title.AddBehaviour(new TextLabel { Text = "Tarvo", FontSize = 120f, Bold = true, Color = Rgba.FromHex("#FFFFFF"), Shadow = true });

        var hint = canvas.CreateChild("Hint");
        hint.AddBehaviour(new UIRect { AnchorMin = new Vec2(0f, 1f), AnchorMax = new Vec2(1f, 1f), Pivot = new Vec2(0.5f, 1f), Position = new Vec2(0f, -250f), Size = new Vec2(-120f, 80f) });
        hint.AddBehaviour(new TextLabel { Text = "Drag to walk, release to throw sparks", FontSize = 44f, Color = Rgba.FromHex("#24425E") });

        var button = canvas.CreateChild(ButtonName);
        button.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, 0f), new Vec2(0f, 230f), new Vec2(560f, 170f)));
        // The radius is half the button's height of 170, which makes the ends full half circles.
        var tap = button.AddBehaviour(new Button { Color = Rgba.FromHex("#2E6DB4"), CornerRadius = 85f });
        var caption = button.CreateChild("Caption");
        caption.AddBehaviour(UIRect.Stretch());
        var label = caption.AddBehaviour(new TextLabel { Text = "TAP ME", FontSize = 64f, Bold = true, Color = Rgba.White });
        // The button is given in the initializer because TapCounter subscribes to its clicks in
        // OnCreate, and only if it is already set.
        button.AddBehaviour(new TapCounter { Button = tap, Label = label, Burst = burst });
    }
}
