/*
 * Assembles a playable arena out of nodes and components in the given world and returns an Arena
 * holding the parts other code has to reach. Build runs one helper for each piece, then wires the
 * pieces together. The order counts: the interface and the player come before the ball thrower and
 * the effect panel, which take a button, the message lines and the eyes from them. Nothing is
 * remembered between calls, since the static fields are fixed values. Solid and Mesh are the
 * shared ways to place a shape, with and without a collider.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.Toolkit;
using Glimmerfall.Toolkit.Character;
using Glimmerfall.Toolkit.Controls;
using Glimmerfall.Toolkit.Effects;
using Glimmerfall.Toolkit.Messaging;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// Builds the toolkit's arena: a walled floor with cover, stacks of crates, three training dummies, mountains
/// and clouds scrolling behind the north wall, the player with a first-person camera, and the interface: a
/// look area, the joystick, buttons A (throw a ball), B (jump) and Option (the messaging panel), the five
/// effect buttons and the line-messaging panel. Landscape: the interface is laid out on 1920 x 1080 units.
/// </summary>
public static class ArenaScene
{
    static readonly Vector2 Reference = new(1920f, 1080f);
    static readonly Color Stone = new(0.62f, 0.6f, 0.56f, 1f);
    static readonly Color Grass = new(0.42f, 0.58f, 0.36f, 1f);

    /// <summary>
    /// Adds a complete set of nodes on each call, without looking for an earlier set. Null options
    /// stand for a default ArenaOptions, which supplies the addresses and port for messaging.
    /// </summary>
    public static Arena Build(World world, ArenaOptions? options = null)
    {
        options ??= new ArenaOptions();
        BuildLight(world);
        BuildGround(world);
        var crates = BuildCrates(world);
        var dummies = BuildDummies(world);
        var backdrops = BuildBackdrop(world);

        var effects = world.CreateNode("Effects").AddComponent<EffectManager>(m => m.effects = EffectTemplates.All());
        var ui = BuildInterface(world, options);
        var (player, eyes) = BuildPlayer(world);

        var thrower = player.Node.AddComponent<BallThrower>(t =>
        {
            t.eyes = eyes.Node;
            t.button = ui.Input.A;
        });
        var panel = world.CreateNode("Effect Panel").AddComponent<EffectPanel>(p =>
        {
            p.eyes = eyes.Node;
            p.lines = ui.Lines;
        });
        // The effect panel and the line panel refer to each other. One link is set while the
        // effect panel is made; this one has to wait until both exist.
        ui.Lines.effects = panel;
        // Button i fires the effect whose enum value is i, so the names in BuildInterface, the
        // order of ArenaEffect and the digit keys in EffectPanel have to agree. The third button,
        // i = 2, is labelled "3 Tornado" and goes with Digit3.
        for (int i = 0; i < ui.EffectButtons.Count; i++)
        {
            // A fresh local for each pass. A lambda using i itself would share the one loop
            // variable, and a click would then cast its final value, the button count, whichever
            // button was pressed.
            var effect = (ArenaEffect)i;
            ui.EffectButtons[i].OnClick.AddListener(() => panel.Fire(effect));
        }

        return new Arena
        {
            Player = player,
            Eyes = eyes,
            Input = ui.Input,
            Effects = effects,
            EffectPanel = panel,
            Lines = ui.Lines,
            Balls = thrower,
            Dummies = dummies,
            Crates = crates,
            Backdrops = backdrops,
            Canvas = ui.Canvas,
            EffectButtons = ui.EffectButtons,
            HostButton = ui.Host,
            JoinButton = ui.Join,
            SendButton = ui.Send,
            Server = ui.Server,
            Client = ui.Client,
        };
    }

    static void BuildLight(World world)
    {
        var sun = world.CreateNode("Sun");
        // From high up behind the player's left shoulder, so faces toward the player are lit.
        sun.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.95f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.88f, 1f);
            l.Intensity = 0.85f;
        });
    }

    static void BuildGround(World world)
    {
        // Being 1 thick and centred at y = -0.5, the floor has its top at y = 0. EffectPanel aims
        // at that height, and the walls, crates and dummies are placed from it, so the floor
        // cannot be moved alone.
        Solid(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Grass);
        // A lighter square in the middle marks the centre of the arena.
        Mesh(world, "Centre", Glimmerfall.Engine.Graphics.Mesh.Cylinder, new Vector3(0f, 0.005f, 0f), new Vector3(6f, 0.01f, 6f), new Color(0.5f, 0.66f, 0.42f, 1f));
        // The outer walls' inner faces lie at 20.5 - 0.5 = 20, flush with the edge of the 40-wide
        // floor. The north and south walls are 42 long, reaching 21 each way, so they close the
        // corners.
        foreach (var (name, at, size) in new[]
        {
            ("North Wall", new Vector3(0f, 1f, 20.5f), new Vector3(42f, 2f, 1f)),
            ("South Wall", new Vector3(0f, 1f, -20.5f), new Vector3(42f, 2f, 1f)),
            ("East Wall", new Vector3(20.5f, 1f, 0f), new Vector3(1f, 2f, 40f)),
            ("West Wall", new Vector3(-20.5f, 1f, 0f), new Vector3(1f, 2f, 40f)),
            ("Pillar NE", new Vector3(9f, 1.5f, 9f), new Vector3(1.5f, 3f, 1.5f)),
            ("Pillar NW", new Vector3(-9f, 1.5f, 9f), new Vector3(1.5f, 3f, 1.5f)),
            ("Pillar SE", new Vector3(9f, 1.5f, -9f), new Vector3(1.5f, 3f, 1.5f)),
            ("Pillar SW", new Vector3(-9f, 1.5f, -9f), new Vector3(1.5f, 3f, 1.5f)),
            ("Low Wall", new Vector3(-8f, 0.5f, 0f), new Vector3(0.6f, 1f, 4f)),
        })
            Solid(world, name, at, size, Stone);

        // Unseen walls above the real ones keep what a blast throws inside the arena.
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 16f, 20.5f), new Vector3(42f, 28f, 1f)),
            (new Vector3(0f, 16f, -20.5f), new Vector3(42f, 28f, 1f)),
            (new Vector3(20.5f, 16f, 0f), new Vector3(1f, 28f, 40f)),
            (new Vector3(-20.5f, 16f, 0f), new Vector3(1f, 28f, 40f)),
        })
        {
            // At 28 high around y = 16, a barrier spans y = 2 to 30 and so begins where the
            // visible walls end. It has no renderer, and its unscaled node leaves the collider to
            // carry the size.
            var barrier = world.CreateNode("Barrier");
            barrier.LocalPosition = at;
            barrier.AddComponent<BoxCollider>(c =>
            {
                c.Size = size;
                c.Layer = Layers.Ground;
            });
        }
    }

    static List<Crate> BuildCrates(World world)
    {
        var crates = new List<Crate>();
        // A pyramid ahead on the right, a pair on the left.
        var spots = new List<Vector3>();
        // Steps of 1.05 across and 1.02 up leave small gaps, so the cubes do not start out
        // overlapping. The bottom centres are x = 4, 5.05 and 6.1; the second row, at 4.52 and
        // 5.57, straddles the joints, and the top crate sits over the middle.
        for (int x = 0; x < 3; x++) spots.Add(new Vector3(4f + x * 1.05f, 0.5f, 5f));
        for (int x = 0; x < 2; x++) spots.Add(new Vector3(4.52f + x * 1.05f, 1.52f, 5f));
        spots.Add(new Vector3(5.05f, 2.54f, 5f));
        spots.Add(new Vector3(-6f, 0.5f, 4f));
        spots.Add(new Vector3(-6.2f, 1.52f, 4.1f));
        foreach (var at in spots)
        {
            var node = world.CreateNode("Crate");
            node.LocalPosition = at;
            // Each crate needs a Material of its own, because Crate rewrites the colour as damage
            // mounts; a shared one would char them all together.
            var mesh = node.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Glimmerfall.Engine.Graphics.Mesh.Cube;
                r.Material = new Material(new Color(0.62f, 0.42f, 0.22f, 1f));
            });
            node.AddComponent<BoxCollider>(c => c.Layer = Layers.Props);
            // Added before Crate, which looks the body up in its Awake and ignores a tornado's
            // knock if it found none.
            node.AddComponent<Rigidbody>(b => b.Mass = 1f);
            crates.Add(node.AddComponent<Crate>(c => c.mesh = mesh));
        }

        return crates;
    }

    static List<TrainingDummy> BuildDummies(World world)
    {
        var dummies = new List<TrainingDummy>();
        var colours = new[] { new Color(0.85f, 0.35f, 0.25f, 1f), new Color(0.3f, 0.45f, 0.85f, 1f), new Color(0.85f, 0.7f, 0.25f, 1f) };
        // Posts and colours are paired by index and the loop counts the posts, so a new post needs
        // a colour too, or colours[i] goes out of range.
        var posts = new[] { new Vector3(-2.5f, 1f, 6f), new Vector3(0f, 1f, 8f), new Vector3(2.5f, 1f, 6f) };
        for (int i = 0; i < posts.Length; i++)
        {
            var node = world.CreateNode($"Dummy {i + 1}");
            node.LocalPosition = posts[i];
            var mover = node.AddComponent<CharacterMover>(c =>
            {
                c.Layer = Layers.Targets;
                c.Radius = 0.45f;
                c.Height = 2f;
            });
            // Heavy and quickly damped: a blast makes a dummy hop rather than fly.
            node.AddComponent<DummyController>(c =>
            {
                c.gravity = 14f;
                c.mass = 150f;
                c.drag = 40f;
            });
            var body = Mesh(world, "Body", Glimmerfall.Engine.Graphics.Mesh.Capsule, Vector3.Zero, new Vector3(0.9f, 1f, 0.9f), colours[i], node);
            Mesh(world, "Head", Glimmerfall.Engine.Graphics.Mesh.Sphere, new Vector3(0f, 0.75f, -0.38f), new Vector3(0.18f), new Color(0.1f, 0.1f, 0.12f, 1f), node);
            var (bar, barMesh) = HealthBar(world, node);
            dummies.Add(node.AddComponent<TrainingDummy>(d =>
            {
                d.baseColor = colours[i];
                d.body = body;
                d.bar = bar;
                d.barMesh = barMesh;
            }));
            _ = mover;
        }

        return dummies;
    }

    /// <summary>
    /// The holder turns toward the camera, the frame holds the fill in front of the back plate, and
    /// the fill node is what the dummy receives. With the forward offset on the frame, the fill can
    /// be moved or resized sideways without losing it.
    /// </summary>
    static (Node Bar, MeshRenderer Mesh) HealthBar(World world, Node owner)
    {
        var holder = world.CreateNode("Health", owner);
        holder.LocalPosition = new Vector3(0f, 1.35f, 0f);
        holder.AddComponent<Billboard>();
        Mesh(world, "Back", Glimmerfall.Engine.Graphics.Mesh.Cube, Vector3.Zero, new Vector3(1.04f, 0.16f, 0.04f), new Color(0.1f, 0.1f, 0.1f, 1f), holder).Material.Unlit = true;
        var frame = world.CreateNode("Fill Frame", holder);
        // The plate's front face is at z = -0.02 and the fill's at -0.03 - 0.02 = -0.05, so the
        // plate does not hide the fill. Billboard turns this minus side to the camera.
        frame.LocalPosition = new Vector3(0f, 0f, -0.03f);
        var fill = world.CreateNode("Fill", frame);
        var mesh = Mesh(world, "Fill Mesh", Glimmerfall.Engine.Graphics.Mesh.Cube, Vector3.Zero, new Vector3(1f, 0.12f, 0.04f), new Color(0.3f, 0.9f, 0.3f, 1f), fill);
        mesh.Material.Unlit = true;
        return (fill, mesh);
    }

    /// <summary>Mountains and clouds in two layers beyond the north wall, each of two tiles that scroll and wrap.</summary>
    static List<Parallax> BuildBackdrop(World world)
    {
        var backdrops = new List<Parallax>();
        // The fixed seed gives the same scenery each time. Both layers draw from this one
        // sequence, so adding or removing a draw reshapes everything placed after it.
        var random = new Random(7);
        foreach (var (name, z, y, speed, clouds) in new[] { ("Mountains", 70f, 0f, 0.8f, false), ("Clouds", 60f, 16f, 2.2f, true) })
        {
            const float width = 140f;
            var layer = world.CreateNode(name);
            layer.LocalPosition = new Vector3(0f, y, z);
            // The marker stands apart: the backdrop's own children are its two tiles.
            var stop = world.CreateNode(name + " Stop");
            stop.LocalPosition = layer.LocalPosition + new Vector3(width, 0f, 0f);
            for (int t = 0; t < 2; t++)
            {
                var tile = world.CreateNode($"{name} Tile {t + 1}", layer);
                // The second tile lies directly left of the first: they cover -210 to -70 and -70
                // to 70, without a gap. The spacing, the RectTransform width and the stop marker
                // all rest on width and have to change together.
                tile.LocalPosition = new Vector3(-t * width, 0f, 0f);
                tile.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(width, 30f));
                int count = clouds ? 7 : 11;
                for (int k = 0; k < count; k++)
                {
                    // Splits the tile into equal slots and puts a shape in the middle of each,
                    // shifted by up to 3 either way. A mountain slot is 140 / 11, about 12.7, so k
                    // = 0 lands near -63.6 and k = 10 near 63.6.
                    float x = -width / 2f + (k + 0.5f) * width / count + (float)(random.NextDouble() - 0.5) * 6f;
                    if (clouds)
                    {
                        float s = 4f + (float)random.NextDouble() * 5f;
                        var cloud = Mesh(world, "Cloud", Glimmerfall.Engine.Graphics.Mesh.Sphere, new Vector3(x, (float)random.NextDouble() * 4f, 0f),
                            new Vector3(s * 2.2f, s * 0.7f, s), new Color(1f, 1f, 1f, 0.85f), tile);
                        // Mesh gives the node an ordinary Material, so the whole material is
                        // replaced here; the colour that shows is this one, not the one passed to
                        // Mesh.
                        cloud.Material = EffectTemplates.Clear(new Color(0.97f, 0.97f, 1f, 0.85f), unlit: true);
                    }
                    else
                    {
                        // Heights run from 9 to 23, so about half the peaks pass 16 and get snow.
                        // The snow cone is a child of the peak and shares its scale, so its
                        // numbers are fractions of the peak: 0.36 + 0.28 / 2 = 0.5 brings the two
                        // tips together.
                        float h = 9f + (float)random.NextDouble() * 14f;
                        var peak = Mesh(world, "Mountain", Glimmerfall.Engine.Graphics.Mesh.Cone, new Vector3(x, h / 2f - 1f, (float)random.NextDouble() * 8f),
                            new Vector3(h * 1.6f, h, h * 1.2f), new Color(0.42f, 0.47f, 0.6f, 1f), tile);
                        // Snow on the higher peaks.
                        if (h > 16f)
                            Mesh(world, "Snow", Glimmerfall.Engine.Graphics.Mesh.Cone, new Vector3(0f, 0.36f, 0f), new Vector3(0.3f, 0.28f, 0.3f), new Color(0.95f, 0.96f, 1f, 1f), peak.Node);
                    }
                }
            }

            backdrops.Add(layer.AddComponent<Parallax>(p =>
            {
                p.speed = speed;
                p.stop = stop;
            }));
        }

        return backdrops;
    }

    static (FPSController Player, PerspectiveCamera Eyes) BuildPlayer(World world)
    {
        var node = world.CreateNode("Player");
        node.LocalPosition = new Vector3(0f, 1f, -8f);
        node.AddComponent<CharacterMover>(c =>
        {
            c.Layer = Layers.Player;
            c.Radius = 0.4f;
            c.Height = 1.8f;
        });
        // A child of the player's node, so the view travels with the body; with the body at y = 1
        // it starts at y = 1.65.
        var eyes = world.CreateNode("Eyes", node);
        eyes.LocalPosition = new Vector3(0f, 0.65f, 0f);
        var camera = eyes.AddComponent<PerspectiveCamera>(c =>
        {
            c.FieldOfView = 62f;
            c.BackgroundColor = new Color(0.55f, 0.72f, 0.92f, 1f);
            c.AmbientColor = new Color(0.42f, 0.44f, 0.52f, 1f);
        });
        var player = node.AddComponent<FPSController>(f =>
        {
            f.eyes = camera;
            f.speed = 4.5f;
            f.jumpSpeed = 5.5f;
            f.gravity = 14f;
            f.cameraSpeed = 12f;
            f.touchSensibility = 6f;
            f.lookXLimit = 80f;
            // A slight look down, so the floor ahead is in view.
            f.xRotationT = 8f;
        });
        return (player, camera);
    }

    sealed record Interface(
        Canvas Canvas,
        InputManager Input,
        LinePanel Lines,
        List<Button> EffectButtons,
        Button Host,
        Button Join,
        Button Send,
        NetWorkServer Server,
        NetWorkClient Client);

    /// <summary>
    /// Makes the controls, then the messaging panel with its network nodes, then the InputManager
    /// that gathers the controls. The effect buttons leave here without an action and the line
    /// panel without its effects; Build fills in both once the effect panel exists.
    /// </summary>
    static Interface BuildInterface(World world, ArenaOptions options)
    {
        var resources = world.Resources;
        var circle = resources.LoadSprite("Frames/00_circle.png", new Vector2(0.5f, 0.5f), 300f);
        var buttonSprite = resources.LoadSprite("ui/button.png", new Vector2(0.5f, 0.5f), 100f);
        var white = resources.LoadSprite("ui/white.png", new Vector2(0.5f, 0.5f), 100f);
        var f = new UiFactory(world, buttonSprite, white);

        var canvasNode = world.CreateNode("Interface");
        var canvas = canvasNode.AddComponent<Canvas>(c => c.ReferenceResolution = Reference);
        canvasNode.AddComponent<Hud>(h => h.canvas = canvas);
        world.CreateNode("Event System").AddComponent<EventSystem>();

        // The look area lies under everything else: a press anywhere that no control takes looks around.
        var look = f.Fill(canvasNode, "Look Area");
        // Draws nothing visible, but gives presses something to land on; unlike the knob's image
        // below, it does not turn RaycastTarget off.
        look.AddComponent<Image>(i => i.Color = Color.Clear);
        var field = look.AddComponent<JoyTouchField>();

        var crossH = f.Rect(canvasNode, "Crosshair", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(36f, 4f));
        f.Panel(crossH, new Color(1f, 1f, 1f, 0.8f), blocks: false);
        f.Panel(f.Rect(crossH, "Crosshair Upright", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(4f, 36f)), new Color(1f, 1f, 1f, 0.8f), blocks: false);

        var stickBase = f.Rect(canvasNode, "Joystick", Vector2.Zero, Vector2.Zero, new Vector2(230f, 230f), new Vector2(300f, 300f));
        stickBase.AddComponent<Image>(i =>
        {
            i.Sprite = circle;
            i.Color = new Color(1f, 1f, 1f, 0.3f);
        });
        var knob = f.Rect(stickBase, "Knob", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130f, 130f));
        knob.AddComponent<Image>(i =>
        {
            i.Sprite = circle;
            i.Color = new Color(1f, 1f, 1f, 0.75f);
            // A press on the knob has to reach the base beneath it, which carries the
            // OnScreenJoystick.
            i.RaycastTarget = false;
        });
        var stick = stickBase.AddComponent<OnScreenJoystick>();

        var b = RoundButton(f, canvasNode, "B", "Jump", new Vector2(-200f, 190f), 190f, circle, new Color(0.45f, 0.8f, 1f, 0.85f), [Key.Space, Key.GamepadSouth]);
        var a = RoundButton(f, canvasNode, "A", "Throw", new Vector2(-410f, 130f), 150f, circle, new Color(1f, 0.75f, 0.35f, 0.85f), [Key.LetterF, Key.GamepadWest]);
        var option = RoundButton(f, canvasNode, "Option", "Chat", new Vector2(-150f, 420f), 110f, circle, new Color(0.85f, 0.85f, 0.9f, 0.85f), [Key.GamepadStart]);

        var names = new[] { "1 Explosion", "2 Area damage", "3 Tornado", "4 Poison", "5 Fire" };
        var tints = new[] { new Color(1f, 0.62f, 0.35f, 1f), new Color(1f, 0.45f, 0.45f, 1f), new Color(0.75f, 0.82f, 0.9f, 1f), new Color(0.55f, 0.95f, 0.45f, 1f), new Color(1f, 0.8f, 0.3f, 1f) };
        var effectButtons = new List<Button>();
        // Steps of 365 for buttons 350 wide leave 15 between them. The fifth is placed at 200 + 4
        // * 365 = 1660; a sixth would be at 2025, past the 1920 width. Names and tints are paired
        // by index.
        for (int i = 0; i < names.Length; i++)
            effectButtons.Add(f.Button(canvasNode, names[i], names[i], new Vector2(0f, 1f), new Vector2(200f + i * 365f, -70f), new Vector2(350f, 90f), tints[i], () => { }, 40f));

        f.Label(canvasNode, "Help", "WASD or stick: walk    drag: look    Space or B: jump    F or A: throw a ball    1-5: effects    Tab or Option: messages",
            26f, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(1900f, 40f), color: new Color(1f, 1f, 1f, 0.85f)).Wrap = false;

        // The messaging panel, on the right.
        var panelNode = f.Rect(canvasNode, "Line Panel", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-360f, -340f), new Vector2(680f, 440f));
        f.Panel(panelNode, new Color(0.05f, 0.06f, 0.12f, 0.72f));
        f.Label(panelNode, "Title", "Line messages", 38f, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(640f, 50f));
        var status = f.Label(panelNode, "Status", "not connected", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(640f, 36f), color: UiFactory.Dim);
        status.Wrap = false;
        var log = f.Label(panelNode, "Log", "", 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(640f, 220f), TextAlignment.UpperLeft);
        log.Wrap = false;
        // The messaging itself lives apart from its panel, so that hiding the panel keeps the connections.
        var messaging = world.CreateNode("Line Messaging");
        var serverNode = world.CreateNode("Line Server", messaging);
        // Switched off before the server component is added, so that building the arena does not
        // by itself bring up an active server.
        serverNode.SetActive(false);
        var server = serverNode.AddComponent<NetWorkServer>(s =>
        {
            s.listenAddress = options.ListenAddress;
            s.port = options.Port;
            s.maxConnections = 4;
        });
        var client = world.CreateNode("Line Client", messaging).AddComponent<NetWorkClient>(c =>
        {
            c.ip = options.PeerAddress;
            c.port = options.Port;
        });
        // Sits on the messaging node, not on the panel it controls, so its own node stays active
        // while the panel is hidden. It has to exist before the three buttons below, which take
        // its methods as their actions.
        var lines = messaging.AddComponent<LinePanel>(p =>
        {
            p.server = server;
            p.client = client;
            p.status = status;
            p.log = log;
            p.panel = panelNode;
            p.toggle = option;
            p.port = options.Port;
        });
        var buttonTint = new Color(0.8f, 0.85f, 1f, 1f);
        var host = f.Button(panelNode, "Host", "Host", new Vector2(0.5f, 0f), new Vector2(-180f, 50f), new Vector2(160f, 64f), buttonTint, lines.Host, 30f);
        var join = f.Button(panelNode, "Join", "Join", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(160f, 64f), buttonTint, lines.Join, 30f);
        var send = f.Button(panelNode, "Send", "Send", new Vector2(0.5f, 0f), new Vector2(180f, 50f), new Vector2(160f, 64f), buttonTint, lines.Send, 30f);
        // Hidden until Option or Tab asks for it, so the arena is in full view.
        panelNode.SetActive(false);

        var input = world.CreateNode("Input").AddComponent<InputManager>(m =>
        {
            m.field = field;
            m.stick = stick;
            m.a = a;
            m.b = b;
            m.option = option;
        });
        return new Interface(canvas, input, lines, effectButtons, host, join, send, server, client);
    }

    /// <summary>
    /// Anchored to the bottom right corner, so fromCorner has a negative x and a positive y. Text
    /// sizes and offsets are fractions of size: 190 gives a letter of about 65, raised by 19, and a
    /// caption of about 30, lowered by about 42.
    /// </summary>
    static JoyButton RoundButton(UiFactory f, Node canvas, string name, string caption, Vector2 fromCorner, float size, Sprite circle, Color tint, Key[] keys)
    {
        var node = f.Rect(canvas, name, new Vector2(1f, 0f), new Vector2(1f, 0f), fromCorner, new Vector2(size, size));
        node.AddComponent<Image>(i =>
        {
            i.Sprite = circle;
            i.Color = tint;
        });
        f.Label(node, "Letter", name == "Option" ? "O" : name, size * 0.34f, new Vector2(0.5f), new Vector2(0f, size * 0.1f), new Vector2(size, size * 0.4f), color: new Color(0.1f, 0.1f, 0.2f, 1f));
        f.Label(node, "Caption", caption, size * 0.16f, new Vector2(0.5f), new Vector2(0f, -size * 0.22f), new Vector2(size, size * 0.25f), color: new Color(0.1f, 0.1f, 0.2f, 1f));
        return node.AddComponent<JoyButton>(j => j.keys = keys);
    }

    /// <summary>
    /// Leaves the collider's Size alone and counts on the node's scale, which the cube is drawn
    /// with too, so what is seen and what is hit change together.
    /// </summary>
    static Collider Solid(World world, string name, Vector3 at, Vector3 size, Color color)
    {
        var renderer = Mesh(world, name, Glimmerfall.Engine.Graphics.Mesh.Cube, at, size, color);
        return renderer.Node.AddComponent<BoxCollider>(c => c.Layer = Layers.Ground);
    }

    /// <summary>
    /// Position and scale are relative to the parent when one is given. Each call makes a new
    /// Material, so a caller can alter one shape without touching others. Since this method has the
    /// same name as the Mesh type, expressions in this class write the type in full.
    /// </summary>
    static MeshRenderer Mesh(World world, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, Node? parent = null)
    {
        var node = world.CreateNode(name, parent);
        node.LocalPosition = at;
        node.LocalScale = scale;
        return node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color);
        });
    }
}
