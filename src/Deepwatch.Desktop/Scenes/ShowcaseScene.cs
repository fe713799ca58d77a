/*
 * Builds one scene that sets primitives, terrain, particles, sound and screen widgets side by
 * side. Build prepares the camera, fog and sun, then runs BuildWorld before BuildScreen, because
 * the mini-map looks up by name an object that BuildWorld creates; the two looping sounds come
 * last. The public fields hold places, colours and fill amounts that the builders themselves use,
 * so a check that reads them follows any change made here. Rocks, kelp and grass are placed from
 * generators with fixed seeds.
 */
using System.Numerics;
using Deepwatch.Desktop.Audio;
using Deepwatch.Platform.Audio;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Mathematics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Terrain;
using Deepwatch.Game.content.terrain;

namespace Deepwatch.Desktop.Scenes;

/// <summary>
/// A scene of every kind of thing the window draws: lit primitives, a textured seabed with
/// caustics, a crowd of one mesh drawn instanced, bubbles, a world-space health bar, fog, and a
/// screen canvas with each widget. Built through the engine like any other scene; the window's
/// tests check its widgets where the layout puts them.
/// </summary>
internal static class ShowcaseScene
{
    // Widget places on the 1920×1080 reference canvas (anchor, centre offset, size; y up).
    public static readonly Vector2 ButtonAnchor = new(0f, 0f);
    /// <summary>
    /// From the bottom left corner the button covers x 110 to 410 and y 100 to 220, since the
    /// offset is to its centre.
    /// </summary>
    public static readonly Vector2 ButtonPosition = new(260f, 160f);
    public static readonly Vector2 ButtonSize = new(300f, 120f);
    public static readonly Color ButtonColor = new(0.9f, 0.1f, 0.1f);

    public static readonly Vector2 DisabledAnchor = new(0f, 0f);
    /// <summary>
    /// Covers x 470 to 770, which leaves a gap of 60 beside the first button.
    /// </summary>
    public static readonly Vector2 DisabledPosition = new(620f, 160f);
    public static readonly Vector2 DisabledSize = new(300f, 120f);
    public static readonly Color DisabledButtonColor = new(0.1f, 0.8f, 0.2f);

    public static readonly Vector2 SliderAnchor = new(0.5f, 0f);
    /// <summary>
    /// The anchor is the middle of the bottom edge, so the centre is at x 960 + 300 = 1260 and the
    /// slider runs from 1010 to 1510.
    /// </summary>
    public static readonly Vector2 SliderPosition = new(300f, 160f);
    public static readonly Vector2 SliderSize = new(500f, 40f);
    public static readonly Color SliderTrack = new(0.15f, 0.15f, 0.2f);
    public static readonly Color SliderFill = new(1f, 0.85f, 0.1f);

    public static readonly Vector2 DialAnchor = new(1f, 1f);
    /// <summary>
    /// Negative offsets lead inwards from the top right corner: the centre is at x 1740, y 900.
    /// </summary>
    public static readonly Vector2 DialPosition = new(-180f, -180f);
    public static readonly Vector2 DialSize = new(220f, 220f);
    public static readonly Color DialColor = new(0.1f, 0.3f, 1f);
    public const float DialFill = 0.75f;

    public static readonly Vector2 GaugeAnchor = new(0f, 1f);
    /// <summary>
    /// The centre is at x 300, y 960. At a fill of 0.5 the coloured part ends at that centre, with
    /// the gauge reaching from 60 to 540.
    /// </summary>
    public static readonly Vector2 GaugePosition = new(300f, -120f);
    public static readonly Vector2 GaugeSize = new(480f, 50f);
    public static readonly Color GaugeColor = new(0.9f, 0.1f, 0.9f);
    public const float GaugeFill = 0.5f;

    public static readonly Vector2 MapAnchor = new(1f, 1f);
    /// <summary>
    /// Covers x 1350 to 1570, 60 short of the dial's left edge at 1630.
    /// </summary>
    public static readonly Vector2 MapPosition = new(-460f, -180f);
    public static readonly Vector2 MapSize = new(220f, 220f);

    public const int CrowdSize = 60;

    public static readonly Vector3 CameraPosition = new(0f, 6f, -14f);
    public static readonly Vector3 CameraTarget = new(0f, 1f, 0f);
    public static readonly Vector3 SpherePosition = new(-1.5f, 1f, 0f);
    public static readonly Vector3 CylinderPosition = new(4.5f, 1f, 0f);

    public static void Register(Engine engine) => engine.Scenes.Register(SceneCatalogue.Showcase, _ => Build(engine));

    private static void Build(Engine engine)
    {
        var rendering = engine.Rendering;
        rendering.AmbientColor = new Color(0.25f, 0.32f, 0.4f);
        var camera = SceneKit.MainCamera(engine, CameraPosition, CameraTarget, new Color(0.05f, 0.2f, 0.3f));
        // The fog pass needs to know how far away each pixel is, so the depth texture goes with
        // the fog material set below.
        camera.RenderDepthTexture = true;
        var fog = new Material("Hidden/UnderwaterFog", "Fog");
        fog.SetColor("_FogColor", new Color(0.05f, 0.25f, 0.35f, 1f));
        fog.SetFloat("_FogDensity", 0.02f);
        camera.PostProcessMaterial = fog;
        SceneKit.Sun(engine, new Vector3(50f, 30f, 0f), 1.1f);

        BuildWorld(engine, rendering);
        BuildScreen(engine);

        var sea = engine.CreateObject(AudioSystem.BackgroundSoundName);
        sea.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.AmbientLoop;
            a.Loop = true;
            a.Volume = 0.6f;
        });
        var engineSound = engine.CreateObject("Engine Sound");
        engineSound.AddBehaviour<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.EngineHum;
            a.Loop = true;
            a.Volume = 0.4f;
        });
    }

    private static void BuildWorld(Engine engine, RenderSystem rendering)
    {
        BuildTerrain(engine, rendering);

        var shapes = new (PrimitiveType Type, Vector3 At, Color Color)[]
        {
            (PrimitiveType.Cube, new Vector3(-4.5f, 1f, 0f), new Color(0.9f, 0.35f, 0.2f)),
            (PrimitiveType.Sphere, SpherePosition, new Color(0.2f, 0.6f, 0.9f)),
            (PrimitiveType.Capsule, new Vector3(1.5f, 1.2f, 0f), new Color(0.3f, 0.85f, 0.4f)),
            (PrimitiveType.Cylinder, CylinderPosition, new Color(0.9f, 0.8f, 0.2f)),
            (PrimitiveType.Cone, new Vector3(0f, 1f, 4f), new Color(0.75f, 0.3f, 0.85f)),
        };
        foreach (var (type, at, color) in shapes)
        {
            // The type's name becomes the object's name, and BuildScreen finds "Cone" by it.
            // Renaming or dropping that shape would leave the mini-map with nothing to follow.
            var shape = rendering.CreatePrimitive(type, type.ToString());
            shape.Transform.Position = at;
            shape.GetBehaviour<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultShader, type.ToString()) { Color = color };
            // At 40 degrees a second a full turn takes 9 seconds.
            shape.AddBehaviour<Spinner>(s => s.DegreesPerSecond = new Vector3(0f, 40f, 0f));
        }

        // A glowing beacon: emission colour and map.
        var beacon = rendering.CreatePrimitive(PrimitiveType.Sphere, "Beacon");
        beacon.Transform.Position = new Vector3(0f, 3.5f, 4f);
        beacon.Transform.LocalScale = new Vector3(0.6f);
        // The base colour is a dark grey, so the emission colour stands out over the light the
        // sphere reflects.
        var glow = new Material(Material.DefaultShader, "Glow") { Color = new Color(0.2f, 0.2f, 0.2f), EmissionColor = new Color(0.2f, 1f, 0.9f) };
        glow.EnableKeyword(ShaderPropertyNames.EmissionKeyword);
        beacon.GetBehaviour<MeshRenderer>()!.SharedMaterial = glow;

        // A crowd of one mesh and one material: a single instanced draw.
        var rock = new Material(Material.DefaultShader, "Rock") { Color = new Color(0.45f, 0.42f, 0.4f) };
        // Caustics: a light pattern projected from above onto every rock through the shared material.
        rock.EmissionMap = Caustic(64);
        rock.EmissionColor = new Color(0.35f, 0.45f, 0.5f);
        // Built from a quaternion alone, so it holds a rotation without any offset or scale: it
        // sets the direction the pattern falls from, not its place.
        rock.SetMatrix("_CausticsLightOrientation", Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(new Vector3(10f, 10f, 5f), new Vector3(5f, 10f, 10f))));
        // Each stone takes four draws in a fixed order: radius, pitch, yaw, scale. Adding,
        // removing or swapping a draw changes the stones that follow as well.
        var rng = new Rng(11);
        for (int i = 0; i < CrowdSize; i++)
        {
            var stone = rendering.CreatePrimitive(PrimitiveType.Cube, "Rock " + i);
            // Spaces the stones evenly round a ring centred on x 0, z 10, 6 degrees apart for 60
            // of them; stone 15 is at 90 degrees, straight behind the centre. The cast is needed,
            // since whole-number division would give 0 for each stone.
            float angle = i / (float)CrowdSize * MathF.PI * 2f;
            // Between 9 and 13 units out, so the ring looks scattered.
            float radius = 9f + rng.Range(0f, 4f);
            stone.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0f, 10f + MathF.Sin(angle) * radius);
            stone.Transform.Rotation = MathUtil.Euler(rng.Range(0f, 40f), rng.Range(0f, 360f), 0f);
            stone.Transform.LocalScale = new Vector3(rng.Range(0.4f, 1.2f));
            stone.GetBehaviour<MeshRenderer>()!.SharedMaterial = rock;
        }

        var bubbles = engine.CreateObject("Bubbles");
        bubbles.Transform.Position = new Vector3(-3f, 0f, -3f);
        // Tips the emitter's forward axis from +Z to +Y, so the bubbles rise.
        bubbles.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
        bubbles.AddBehaviour<ParticleEmitter>(p =>
        {
            // With a lifetime of 3 seconds, 40 a second settles at about 120 bubbles, each rising
            // some 4.5 units at speed 1.5.
            p.EmissionRate = 40f;
            p.StartSize = 0.25f;
            p.StartSpeed = 1.5f;
            p.StartLifetime = 3f;
            p.ConeAngle = 15f;
            p.StartColor = new Color(0.8f, 0.95f, 1f, 0.8f);
        });

        // A world-space canvas: the health bar over the cube.
        var bar = engine.CreateObject("Health Bar");
        bar.Transform.Position = new Vector3(-4.5f, 2.6f, 0f);
        // Brings canvas units down to world size: the 200 by 30 bar becomes 2 by 0.3 units.
        bar.Transform.LocalScale = new Vector3(0.01f);
        bar.AddBehaviour<UiRect>(r => r.SizeDelta = new Vector2(200f, 30f));
        bar.AddBehaviour<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        var back = SceneKit.Image(engine, "Health Back", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 30f), new Color(0.1f, 0.1f, 0.1f, 0.8f));
        back.RaycastTarget = false;
        // Two units smaller on each side than the backing, which shows as a dark border, and
        // created after it so that it lies on top.
        var health = SceneKit.Image(engine, "Health", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(196f, 26f), new Color(0.2f, 0.9f, 0.3f));
        health.Type = ImageType.Filled;
        health.FillAmount = 0.7f;
        health.RaycastTarget = false;
    }

    /// <summary>A small seabed terrain: sand on the flats, rock on the slopes, kelp and grass.</summary>
    private static void BuildTerrain(Engine engine, RenderSystem rendering)
    {
        // 65 samples bound 64 cells. Dividing by resolution - 1 below makes the first sample 0 and
        // the last exactly 1, so both edges are covered.
        const int resolution = 65;
        var size = new Vector3(80f, 6f, 70f);
        var sceneObject = engine.CreateObject("Seabed");
        // The position is the terrain's corner: 80 wide from x -40 centres it, and z runs from -12
        // to 58. The flat height 0.25 of 6 is 1.5, so the flat ground lies at -1.6 + 1.5 = -0.1,
        // just below y 0.
        sceneObject.Transform.Position = new Vector3(-40f, -1.6f, -12f);
        var terrain = sceneObject.AddBehaviour<Terrain>();
        terrain.SetHeightmapResolution(resolution);
        terrain.Size = size;
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                float u = x / (float)(resolution - 1), v = z / (float)(resolution - 1);
                // Flat in the middle where the shapes stand, rising into ridges towards the far edge.
                float rim = MathF.Max(0f, v - 0.35f) * 1.6f + MathF.Abs(u - 0.5f) * 0.6f;
                // Heights are fractions of size.Y, indexed row (z) first. The waves move the
                // factor between 0.1 and 0.6, so it stays positive and the ground never dips below
                // 0.25; where rim is 0 the waves have no effect.
                heights[z, x] = 0.25f + rim * (0.35f + 0.25f * MathF.Sin(u * 17f) * MathF.Cos(v * 11f));
            }
        }
        terrain.SetHeights(0, 0, heights);
        terrain.SetTerrainLayers([new TerrainLayer(SeabedTextures.Sand(), new Vector2(8f, 8f)), new TerrainLayer(SeabedTextures.Rock(), new Vector2(6f, 6f))]);
        // Global shader values, so they reach whichever shader reads these names and are not tied
        // to this terrain.
        rendering.SetGlobalColor("_Color0", new Color(1f, 0.95f, 0.85f));
        rendering.SetGlobalColor("_Color1", new Color(0.8f, 0.85f, 0.9f));
        int alpha = terrain.AlphamapResolution;
        var weights = new float[alpha, alpha, 2];
        for (int z = 0; z < alpha; z++)
        {
            for (int x = 0; x < alpha; x++)
            {
                // Reads the slope from the heights, so it must come after SetHeights. A steepness
                // up to 8 is all sand, 14 is half and half, and 20 or more is all rock. The two
                // weights add up to 1 at each point.
                float rock = Math.Clamp((terrain.GetSteepness(x / (float)(alpha - 1), z / (float)(alpha - 1)) - 8f) / 12f, 0f, 1f);
                weights[z, x, 0] = 1f - rock;
                weights[z, x, 1] = rock;
            }
        }
        terrain.SetAlphamaps(0, 0, weights);

        terrain.SetTreePrototypes([new TreePrototype(null, KelpModels.Tree())]);
        // The kelp and the grass below draw from this one generator, so changing the number of
        // plants, or the draws for each, also moves the grass.
        var rng = new Rng(5);
        var trees = new List<TreeInstance>();
        for (int i = 0; i < 40; i++)
        {
            // Keeps the kelp off the flat front part and away from the edges: v from 0.55 to 0.95
            // is z 26.5 to 54.5, and u gives x -36 to 36.
            float u = rng.Range(0.05f, 0.95f), v = rng.Range(0.55f, 0.95f);
            // A tree's position is a fraction of the terrain's size on all three axes, so the
            // height is divided by size.Y: 1.5 / 6 gives 0.25. It too relies on the heights being
            // set.
            float h = terrain.GetInterpolatedHeight(u, v) / size.Y;
            float scale = rng.Range(0.6f, 1.1f);
            // The same scale goes in for both sizes, which keeps the plant's proportions. The 0 is
            // the index of the only tree prototype.
            trees.Add(new TreeInstance(new Vector3(u, h, v), scale, scale, Color.White, Color.White, 0, rng.Range(0f, 360f)));
        }
        terrain.SetTreeInstances(trees);

        terrain.SetDetailPrototypes([new DetailPrototype(KelpTextures.Grass()) { MinHeight = 0.5f, MaxHeight = 1.1f, MinWidth = 0.5f, MaxWidth = 0.9f, Tint = new Color(0.7f, 0.9f, 0.6f) }]);
        int detail = terrain.DetailResolution;
        var density = new int[detail, detail];
        for (int z = 0; z < detail; z++)
        {
            for (int x = 0; x < detail; x++)
            {
                // The first third of the rows stays bare, and about one cell in twenty beyond it
                // gets a density of 2. With 128 rows, 128 / 3 is 42, so rows 0 to 42 are empty.
                // The generator is not drawn from for bare rows, because && stops at the first
                // false.
                density[z, x] = z > detail / 3 && rng.Value < 0.05f ? 2 : 0;
            }
        }
        terrain.SetDetailLayer(0, 0, 0, density);
    }

    private static void BuildScreen(Engine engine)
    {
        var canvas = SceneKit.ScreenCanvas(engine, "Showcase Canvas");
        var root = canvas.Transform;
        SceneKit.Text(engine, "Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1200f, 90f), "Deepwatch showcase", 64f, Color.White);

        SceneKit.Button(engine, "Fire Button", root, ButtonAnchor, ButtonPosition, ButtonSize, ButtonColor, "Fire");
        var disabled = SceneKit.Button(engine, "Disabled Button", root, DisabledAnchor, DisabledPosition, DisabledSize, DisabledButtonColor, "Locked");
        disabled.Interactable = false;

        var slider = SceneKit.Slider(engine, "Throttle Slider", root, SliderAnchor, SliderPosition, SliderSize, SliderTrack, SliderFill, Color.White);
        // The limits are set before the value, so a slider that holds its value within range does
        // not cut 3 down to earlier limits. On a scale of 1 to 4, 3 lies two thirds of the way
        // along.
        slider.MinValue = 1f;
        slider.MaxValue = 4f;
        slider.WholeNumbers = true;
        slider.Value = 3f;

        var dial = SceneKit.Image(engine, "Reload Dial", root, DialAnchor, DialPosition, DialSize, DialColor);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        // The sweep starts at the top; at 0.75 it covers 270 degrees and leaves a quarter empty.
        dial.FillOrigin = FillOrigin.Top;
        dial.FillAmount = DialFill;

        var gauge = SceneKit.Image(engine, "Hit Points", root, GaugeAnchor, GaugePosition, GaugeSize, GaugeColor);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;
        gauge.FillAmount = GaugeFill;

        // The mini-map: a top-down camera over the cone, shown by a raw image.
        var mapHolder = engine.CreateObject("Mini-map Camera");
        var map = mapHolder.AddBehaviour<MiniMap>(m =>
        {
            m.Height = 40f;
            m.ViewSize = 18f;
            m.RotateWithTarget = false;
        });
        // Looks up the shape BuildWorld named after its type; with no such object, Follow is given
        // null.
        map.Follow(engine.FindObject("Cone")?.Transform);
        var mapRect = SceneKit.Rect(engine, "Map", root, MapAnchor, MapPosition, MapSize);
        mapRect.SceneObject.AddBehaviour<RawImage>(r =>
        {
            // Takes the texture from the map behaviour, so the camera object has to be made before
            // this image.
            r.Texture = map.Texture;
            r.RaycastTarget = false;
        });

        var icon = SceneKit.Image(engine, "Icon", root, new Vector2(1f, 0f), new Vector2(-150f, 150f), new Vector2(160f, 160f), Color.White);
        icon.Sprite = new Sprite(SceneKit.Checker(32, 4, new Color(1f, 0.5f, 0f), new Color(0.1f, 0.1f, 0.1f), "Icon"));

        // The on-screen controls: a steering stick and the two fire buttons' inputs.
        var stickBase = SceneKit.Image(engine, "Stick", root, new Vector2(0f, 0f), new Vector2(260f, 420f), new Vector2(220f, 220f), new Color(1f, 1f, 1f, 0.25f));
        var knob = SceneKit.Image(engine, "Stick Knob", stickBase.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f), new Color(1f, 1f, 1f, 0.7f));
        // Presses pass through the knob to the base beneath it, which is the object that carries
        // the stick behaviour.
        knob.RaycastTarget = false;
        stickBase.SceneObject.AddBehaviour<OnScreenStick>(s =>
        {
            s.Knob = knob.GetBehaviour<UiRect>();
            // At full reach the knob's edge is 80 + 45 = 125 from the centre, 15 past the base's
            // own edge at 110.
            s.MovementRange = 80f;
        });
        var fire = ButtonInput(engine, root, "Fire1 Pad", new Vector2(1f, 0.5f), new Vector2(-150f, 0f), "Fire1");
        // The pad has to catch presses itself, as its OnScreenButton is on the same object.
        fire.RaycastTarget = true;
        var panel = SceneKit.Image(engine, "Info Panel", root, new Vector2(0f, 0.5f), new Vector2(260f, 60f), new Vector2(440f, 200f), new Color(0f, 0f, 0f, 0.45f));
        // The panel's lower edge is at y 500 and the stick's top at 530, so they overlap; presses
        // there must pass through to the stick.
        panel.RaycastTarget = false;
        SceneKit.Text(engine, "Info", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 180f),
            "Text wraps inside its rectangle and scales with the window.", 30f, new Color(0.85f, 0.95f, 1f));
    }

    private static Image ButtonInput(Engine engine, Transform root, string name, Vector2 anchor, Vector2 position, string control)
    {
        // The button behaviour goes on the image's own object, and control names the input it
        // works. The image is returned so the caller can go on adjusting it.
        var image = SceneKit.Image(engine, name, root, anchor, position, new Vector2(150f, 150f), new Color(1f, 0.3f, 0.2f, 0.6f));
        image.SceneObject.AddBehaviour<OnScreenButton>(b => b.ControlName = control);
        return image;
    }

    private static Texture2D Caustic(int size)
    {
        var texture = new Texture2D(size, size, "Caustics");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Divides by size, not size - 1, so the last pixel is one step short of a full
                // turn. With the whole-number factors below, the pattern meets itself at the edges
                // and can repeat without a seam.
                float u = x / (float)size * MathF.PI * 2f, v = y / (float)size * MathF.PI * 2f;
                float w = MathF.Abs(MathF.Sin(u * 2f + MathF.Sin(v * 3f)) * MathF.Sin(v * 2f + MathF.Sin(u * 3f)));
                // w lies between 0 and 1, and the sixth power keeps only its lowest values bright:
                // w 0 gives 1, 0.1 about 0.53 and 0.5 about 0.016. That leaves thin light lines on
                // black.
                float c = MathF.Pow(1f - w, 6f);
                texture.SetPixel(x, y, new Color(c, c, c));
            }
        }
        texture.Apply();
        return texture;
    }
}
