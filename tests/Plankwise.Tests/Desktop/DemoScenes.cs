/*
 * Builds three scenes by hand and offers them by name through an in-memory scene source. The small
 * helpers each make one object with its components, and the scene builders arrange those objects
 * and return the roots. An object given a parent hangs under it and is not put in the list, so
 * only top-level objects are returned. Preferences live in memory, so a run leaves no settings
 * behind.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Session;
using Color = Plankwise.Engine.Core.Color;

namespace Plankwise.Tests.Desktop;

/// <summary>
/// Scenes built in code with the engine's drawable parts, for looking at the window's output without the
/// game's content: a level-like scene, a sheet of every sprite, and a scene whose two sides are told apart
/// by colour (to catch a mirrored view).
/// </summary>
public static class DemoScenes
{
    /// <summary>
    /// The environment is made once, but each OpenContent call makes new content. The names in the
    /// array repeat those passed to Add and must be kept in step with them.
    /// </summary>
    public static SessionEnvironment Environment { get; } = new()
    {
        OpenContent = () => new GameContent(
            new InMemorySceneSource()
                .Add("Demo", _ => Level())
                .Add("Sprites", _ => SpriteSheet())
                .Add("Sides", _ => Sides()),
            new[] { "Demo", "Sprites", "Sides" }),
        OpenPrefs = (_, _) => new MemoryPrefsStore(),
    };

    /// <summary>
    /// The rotation is left alone, so the camera looks along +z. That is why the scenes put it at a
    /// negative z and why a smaller z means nearer to the viewer.
    /// </summary>
    static GameObject Camera(Vector3 position, Color background)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = position;
        cam.AddComponent<Camera>().background = background;
        cam.AddComponent<CameraFade>();
        cam.AddComponent<GazeCaster>();
        cam.AddComponent<SelectionRing>();
        return cam;
    }

    /// <summary>
    /// A directional light is set by its rotation, so no position is given.
    /// </summary>
    static GameObject Sun(Vector3 euler, float intensity = 1.1f)
    {
        var go = new GameObject("Sun");
        var l = go.AddComponent<Light>();
        l.kind = LightKind.Directional;
        l.intensity = intensity;
        l.color = new Color(1f, 0.96f, 0.9f);
        go.Transform.EulerAngles = euler;
        return go;
    }

    /// <summary>
    /// The parent is attached before the local values are set, so position, scale and angles are
    /// relative to it. Without euler the rotation stays as created.
    /// </summary>
    static GameObject Mesh(string name, MeshKind kind, Vector3 pos, Vector3 scale, Color color, Vector3? euler = null, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material.Color = color;
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        return go;
    }

    /// <summary>
    /// Makes a flat rectangle centred on its object. Without a sprite name the image keeps only its
    /// colour.
    /// </summary>
    static GameObject Panel(string name, Vector3 pos, Vector2 size, Color color, string? sprite = null, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        var img = go.AddComponent<Image>();
        img.color = color;
        if (sprite != null) img.sprite = new Sprite(sprite);
        var rect = go.AddComponent<RectTransform>();
        // Half the size on either side of the centre: a size of 0.7 by 0.7 runs from -0.35 to 0.35
        // on both axes.
        rect.offsetMin = -size / 2;
        rect.offsetMax = size / 2;
        return go;
    }

    /// <summary>
    /// Unlike Panel this adds no RectTransform, so the transform alone places the text.
    /// </summary>
    static GameObject Label(string name, string text, Vector3 pos, float size, GameObject? parent = null, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name);
        if (parent != null) go.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.align = align;
        return go;
    }

    /// <summary>
    /// Puts most of the drawable kinds in one view, close to the plane z = 0, so they can be judged
    /// together: solid and see-through meshes, two kinds of light, a line, particles, panels and
    /// text.
    /// </summary>
    static List<GameObject> Level()
    {
        var roots = new List<GameObject>
        {
            Camera(new Vector3(0, 1.2f, -5.5f), new Color(0.10f, 0.12f, 0.18f)),
            Sun(new Vector3(50, 30, 0)),
        };
        var lamp = new GameObject("Lamp");
        // A point light depends on where it stands. With a range of 5 the centre of Base, about
        // 3.9 away, is within reach, while that of Cone, about 5.1 away, is just outside.
        lamp.Transform.LocalPosition = new Vector3(-2, 2.5f, -1);
        var pl = lamp.AddComponent<Light>();
        pl.kind = LightKind.Point; pl.color = new Color(1f, 0.6f, 0.3f); pl.intensity = 1.5f; pl.range = 5;
        roots.Add(lamp);

        var wood = new Color(0.78f, 0.56f, 0.32f);
        roots.Add(Mesh("Ball", MeshKind.Sphere, new Vector3(1.3f, 3.1f, 0), new Vector3(0.3f), new Color(0.92f, 0.22f, 0.2f)));
        roots.Add(Mesh("Holder", MeshKind.Cylinder, new Vector3(1.3f, 3.35f, 0), new Vector3(0.1f, 0.4f, 0.1f), new Color(0.6f, 0.6f, 0.65f)));
        roots.Add(Mesh("Plank1", MeshKind.Cube, new Vector3(0.9f, 2.2f, 0), new Vector3(1.6f, 0.08f, 0.5f), wood, new Vector3(0, 0, 15)));
        // 340 degrees is the same tilt as -20, so this plank slopes the opposite way to Plank1.
        roots.Add(Mesh("Plank2", MeshKind.Cube, new Vector3(-0.8f, 1.3f, 0), new Vector3(1.6f, 0.08f, 0.5f), wood, new Vector3(0, 0, 340)));
        // The fourth colour value, 0.55, makes this mesh see-through, which brings blending into
        // the scene beside the solid meshes.
        roots.Add(Mesh("Platform", MeshKind.Cube, new Vector3(1.2f, 0.6f, 0), new Vector3(1.0f, 0.12f, 0.6f), new Color(0.55f, 0.75f, 0.95f, 0.55f)));
        roots.Add(Mesh("Hoop", MeshKind.Torus, new Vector3(-0.4f, -0.2f, 0), new Vector3(0.45f), new Color(0.2f, 0.6f, 1f), new Vector3(-20, 0, 0)));
        roots.Add(Mesh("Base", MeshKind.Cube, new Vector3(0, -0.6f, 0.2f), new Vector3(4.2f, 0.2f, 1.6f), new Color(0.35f, 0.38f, 0.45f)));
        // A quarter turn about z lays the cylinder's own y axis along x, so its thin side of 0.15
        // runs sideways.
        var fan = Mesh("Fan", MeshKind.Cylinder, new Vector3(-2f, 0.4f, 0), new Vector3(0.5f, 0.15f, 0.5f), new Color(0.3f, 0.32f, 0.36f), new Vector3(0, 0, 90));
        roots.Add(fan);
        roots.Add(Mesh("Cone", MeshKind.Cone, new Vector3(2.2f, -0.3f, 0), new Vector3(0.4f), new Color(0.95f, 0.8f, 0.2f)));
        roots.Add(Mesh("Capsule", MeshKind.Capsule, new Vector3(-2.2f, -0.1f, 0.3f), new Vector3(0.25f), new Color(0.6f, 0.4f, 0.9f)));
        var glow = Mesh("Switch", MeshKind.Cube, new Vector3(-1.6f, 1.9f, 0), new Vector3(0.2f, 0.2f, 0.1f), new Color(0f, 1f, 0f));
        // Mesh has no parameter for emission, so it is set afterwards; the renderer is there
        // because Mesh added it.
        glow.GetComponent<MeshRenderer>()!.material.Emission = 0.6f;
        roots.Add(glow);

        var cable = new GameObject("Cable");
        var line = cable.AddComponent<LineRenderer>();
        line.width = 0.04f;
        line.material.Color = new Color(0f, 1f, 0f);
        // Thirteen points, with t running from 0 to 1 inclusive, go from the switch at (-1.6, 1.9)
        // to (-0.4, 0.5). The squared term makes the cable sag: halfway y is 1.9 - 1.1 + 0.2 =
        // 1.0, where a straight line would be at 1.2.
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            line.points.Add(new Vector3(-1.6f + 1.2f * t, 1.9f - 2.2f * t + 0.8f * t * t, 0.1f));
        }
        roots.Add(cable);

        var fireworks = new GameObject("Fireworks");
        fireworks.Transform.LocalPosition = new Vector3(-0.4f, 0, 0);
        var fx = fireworks.AddComponent<ParticleEffect>();
        // Looping keeps the effect on show however late the picture is looked at; otherwise it
        // would be over after 3 seconds.
        fx.kind = ParticleKind.Fireworks; fx.duration = 3f; fx.count = 90; fx.loop = true;
        roots.Add(fireworks);
        var shatter = new GameObject("Shatter");
        shatter.Transform.LocalPosition = new Vector3(2.2f, 0.8f, -0.2f);
        var sx = shatter.AddComponent<ParticleEffect>();
        sx.kind = ParticleKind.Shatter; sx.duration = 1.5f; sx.count = 40; sx.loop = true; sx.color = new Color(0.55f, 0.75f, 0.95f);
        roots.Add(shatter);

        var board = Panel("PlayButton", new Vector3(-2.6f, 2.4f, -0.3f), new Vector2(0.7f, 0.7f), new Color(0.15f, 0.55f, 0.3f, 0.95f), "panel");
        // The collider repeats the panel's width and height, so the area that can be hit matches
        // the one that is drawn. Change both together.
        board.AddComponent<BoxCollider>().size = new Vector3(0.7f, 0.7f, 0.05f);
        board.AddComponent<GazeTarget>();
        board.AddComponent<VRSelectInteractive>();
        // The icon is a child of the board, set 0.01 nearer to the camera so that the two do not
        // share a plane. It is not added to roots.
        Panel("Icon", new Vector3(0, 0, -0.01f), new Vector2(0.45f, 0.45f), Color.White, "play", board);
        roots.Add(board);
        var caption = Panel("Caption", new Vector3(0, 3.4f, 0.5f), new Vector2(3.2f, 0.7f), new Color(0.05f, 0.06f, 0.1f, 0.75f), "panel");
        // Positions are relative to the caption's centre; both lines lie within its half height of
        // 0.35.
        Label("Title", "Level 12 — Fans & Portals", new Vector3(0, 0.1f, 0), 0.22f, caption);
        Label("Hint", "Turn the planks, then press Play", new Vector3(0, -0.18f, 0), 0.13f, caption);
        roots.Add(caption);
        return roots;
    }

    /// <summary>Every sprite the game knows, labelled, on a grid of panels.</summary>
    static List<GameObject> SpriteSheet()
    {
        var roots = new List<GameObject> { Camera(new Vector3(0, 0, -6f), new Color(0.12f, 0.13f, 0.18f)), Sun(new Vector3(30, 10, 0)) };
        // The grid follows this list, so a sprite added to it gets a tile without a change here.
        var names = Sprite.Known;
        int cols = 6;
        for (int i = 0; i < names.Count; i++)
        {
            // Centres the six columns on x = 0: column 0 lands at -3.125 and column 5 at 3.125.
            // The division by 2f keeps the half that whole-number division would lose.
            float x = (i % cols - (cols - 1) / 2f) * 1.25f;
            // Whole-number division gives the row. Tile 7 is in row 1, column 1, so it sits at x
            // -1.875 and y 0.15.
            float y = 1.6f - (i / cols) * 1.45f;
            var tile = Panel("Tile" + i, new Vector3(x, y, 0), new Vector2(1.05f, 1.05f), new Color(0.25f, 0.3f, 0.42f), null);
            // Sprite and name are stepped 0.01 and 0.02 towards the camera, which fixes the
            // layering over the tile.
            Panel("Sprite", new Vector3(0, 0.08f, -0.01f), new Vector2(0.8f, 0.8f), Color.White, names[i], tile);
            Label("Name", names[i], new Vector3(0, -0.43f, -0.02f), 0.13f, tile);
            roots.Add(tile);
        }
        return roots;
    }

    /// <summary>
    /// Red on the player's right (+x), blue on the left, green above, a yellow panel below: a mirrored or
    /// upside-down view, or a panel drawn off its object's plane, shows at once.
    /// </summary>
    static GameObject[] Sides()
    {
        var cam = Camera(new Vector3(0, 0, -4), new Color(0.1f, 0.1f, 0.1f));
        var fade = cam.GetComponent<CameraFade>()!;
        // With the fade-in off, the colours are not darkened in the first frames.
        fade.fadeInOnSceneLoad = false;
        var red = Mesh("Right", MeshKind.Cube, new Vector3(1.2f, 0, 0), new Vector3(1f), new Color(1, 0, 0));
        var blue = Mesh("Left", MeshKind.Cube, new Vector3(-1.2f, 0, 0), new Vector3(1f), new Color(0, 0, 1));
        var green = Mesh("Top", MeshKind.Cube, new Vector3(0, 1.2f, 0), new Vector3(0.6f), new Color(0, 1, 0));
        foreach (var go in new[] { red, blue, green })
        {
            var m = go.GetComponent<MeshRenderer>()!.material;
            // There is no light in this scene, and shading would alter the colours that tell the
            // sides apart, so the cubes are drawn unlit.
            m.Unlit = true;
        }
        // Spans y -1.25 to -0.95 and x -0.3 to 0.3, which keeps it clear of the cubes, so each
        // colour has a region of its own.
        var panel = Panel("Below", new Vector3(0, -1.1f, 0), new Vector2(0.6f, 0.3f), new Color(1, 1, 0));
        return new[] { cam, red, blue, green, panel };
    }
}
