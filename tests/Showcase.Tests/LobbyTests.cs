/*
 * Tests the lobby on two levels. The first three tests call its static functions directly, for the
 * screen list and the button rectangles. The others work on a live lobby made by LobbyHost, which
 * instantiates the canvas template on a test host and turns clicks and keys into input state
 * followed by frames, so nothing happens in the interface until a step runs. The echo test also
 * opens real loopback sockets and changes the static address in Const, which it must put back.
 * Screens are opened by clicking their lobby button or, where the button is not the point, through
 * Lobby.Open.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using GameServer;
using Showcase.Lobby;
using Showcase.Screens;

namespace Showcase.Tests;

// Opening every screen builds the SDK screen, which sets the SDK helpers' static callbacks; the
// echo test sets the game server's address.

/// <summary>The lobby on the showcase's own root template, driven through the pointer like a player would.</summary>
[Collection(SdkScreenTests.Statics)]
public class LobbyTests
{
    [Fact]
    public void Screens_are_found_by_reflection_in_order_then_title_and_abstract_ones_are_left_out()
    {
        var titles = ShowcaseLobby.FindScreens(typeof(LobbyTests).Assembly).Select(s => s.Title);
        // The comparison is exact, so a concrete screen added to this test assembly has to be
        // added here too, at its sorted place.
        Assert.Equal(["First", "Alpha", "beta", "Broken"], titles);
    }

    [Fact]
    public void The_showcase_lobby_lists_the_network_echo_first_and_every_screen_in_button_order()
    {
        var screens = ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly);
        Assert.IsType<NetworkEchoScreen>(screens[0]);
        var order = screens.Select(s => (s.Order, s.Title)).ToList();
        // Sorts a copy by the expected rule and compares it with the list as returned. Ordinal
        // comparison goes by character code, so the result does not depend on the machine's
        // culture.
        Assert.Equal(order.OrderBy(o => o.Order).ThenBy(o => o.Title, StringComparer.Ordinal), order);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(30)]
    public void Buttons_fit_below_the_news_and_above_the_bottom_without_overlapping(int count)
    {
        var rects = Enumerable.Range(0, count).Select(i => ShowcaseLobby.ButtonRect(i, count)).ToList();
        foreach (var (rect, i) in rects.Select((r, i) => (r, i)))
        {
            // Y grows downwards here: 480 is the upper limit of the button list, and the news lies
            // above it.
            Assert.True(rect.X >= 0 && rect.XMax <= GameScreen.DesignWidth && rect.Y >= 480 && rect.YMax <= GameScreen.DesignHeight, $"button {i}: {rect}");
            // A layout could meet the other checks by shrinking the buttons to nothing when there
            // are many; this sets a floor of 10.
            Assert.True(rect.Height >= 10, $"button {i} is too small: {rect}");
            // The rectangle itself is left out by index, since it would overlap itself.
            Assert.DoesNotContain(rects.Where((other, j) => j != i), other => other.Overlaps(rect));
        }
    }

    [Fact]
    public void Every_button_opens_its_screen_over_the_lobby_and_back_destroys_it()
    {
        using var t = new LobbyHost();
        Assert.NotEmpty(t.Lobby.Screens);
        foreach (var screen in t.Lobby.Screens)
        {
            t.Click(t.LobbyButton(screen.Title));
            var root = t.Lobby.OpenRoot;
            // The pattern fails both for a null root and for one that has already been destroyed.
            Assert.True(root is { Exists: true }, $"'{screen.Title}' did not open");
            Assert.Equal(screen.GetType().Name, root.Name);
            // The header is the title and the back button; a screen adds objects of its own.
            Assert.True(root.Node.ChildCount > 2, $"'{screen.Title}' built nothing");

            t.Click(root.Node.Find("Back")!.SceneObject);
            // The local still refers to the old root after the click, which tells a destroyed root
            // from one the lobby merely let go of.
            Assert.False(root.Exists);
            Assert.Null(t.Lobby.OpenRoot);
        }
        Assert.True(t.Log.Contains("Back in the lobby."));
    }

    [Fact]
    public void Leaving_the_echo_screen_closes_its_connections_and_their_objects_go()
    {
        using var t = new LobbyHost();
        t.Lobby.Open(new NetworkEchoScreen());
        t.Step();
        Assert.NotNull(SceneObject.Find("KCP echo link")?.GetComponent<UDPNet.Updater>());
        Assert.NotNull(SceneObject.Find("TCP echo link")?.GetComponent<TcpNet.Updater>());

        t.Lobby.Back();
        // Two frames pass before the search, so link objects that take a frame to go after Back
        // still count as gone.
        t.Step();
        t.Step();
        Assert.Null(SceneObject.Find("KCP echo link"));
        Assert.Null(SceneObject.Find("TCP echo link"));
    }

    // With nobody listening the TCP connect is refused and KCP gets no answer: each says so and
    // offers a retry, which finds the server once it is there and shows each echo's round trip.
    [Fact]
    public void The_echo_screen_shows_a_failure_with_a_retry_and_then_the_round_trips()
    {
        // The ports stay held, unanswered, until the server takes them, so no other process can.
        using var kcpHeld = Unanswered(SocketType.Dgram, ProtocolType.Udp);
        using var tcpHeld = Unanswered(SocketType.Stream, ProtocolType.Tcp);
        // The system chose both ports, so they are read back from the bound sockets.
        int kcpPort = ((IPEndPoint)kcpHeld.LocalEndPoint!).Port, tcpPort = ((IPEndPoint)tcpHeld.LocalEndPoint!).Port;
        // The address is static and outlives this test, so it is kept for the finally block.
        var address = Const.ipUrl;
        // The KCP port travels inside the address, while the TCP port reaches the screen's host as
        // a setting.
        Const.ipUrl = $"127.0.0.1:{kcpPort}";
        try
        {
            using var t = new LobbyHost(new() { ["game-server.tcp-port"] = $"{tcpPort}" });
            t.Lobby.Open(new NetworkEchoScreen());
            var root = t.Lobby.OpenRoot!.Node;
            UiLabel Status(string link) => root.Find(link + " answer")!.SceneObject.GetComponent<UiLabel>()!;
            SceneObject Retry(string link) => root.Find(link + " retry")!.SceneObject;
            Assert.False(Retry("KCP").ActiveSelf);

            // Seconds of the test clock pass as the frames go: KCP gives up after five.
            Assert.True(t.StepUntil(() => Status("KCP").Text.StartsWith("连接失败") && Status("TCP").Text.StartsWith("连接失败")), $"{Status("KCP").Text} / {Status("TCP").Text}");
            Assert.True(Retry("KCP").ActiveSelf && Retry("TCP").ActiveSelf);

            // Both ports must be free before the server can bind them. The using declarations
            // dispose the sockets once more at the end, which does no harm.
            kcpHeld.Dispose();
            tcpHeld.Dispose();
            using var server = new SampleGameServer(new GameServerOptions { KcpPort = kcpPort, TcpPort = tcpPort });
            t.Click(Retry("KCP"));
            t.Click(Retry("TCP"));
            // A retry button hides as soon as it is clicked, before any answer has come.
            Assert.False(Retry("KCP").ActiveSelf || Retry("TCP").ActiveSelf);
            Assert.True(t.SettleUntil(() => Status("KCP").Text.Contains("毫秒") && Status("TCP").Text.Contains("毫秒")), $"{Status("KCP").Text} / {Status("TCP").Text}");
            // Only the start is compared, because the round trip time after it differs from run to
            // run.
            Assert.StartsWith("服务器回复：你好, server\n往返 ", Status("KCP").Text);
        }
        finally
        {
            // Runs after the server and then the host have been disposed, as both are declared
            // inside the try block.
            Const.ipUrl = address;
        }
    }

    [Fact]
    public void Toggles_keep_their_state_across_visits_and_off_has_its_badge()
    {
        using var t = new LobbyHost();
        t.Click(t.LobbyButton(new ButtonsScreen().Title));
        var sound = t.Lobby.OpenRoot!.Node.Find("Toggle 1")!.SceneObject;
        Assert.True(sound.GetComponent<UiToggle>()!.IsOn);
        t.Click(sound);
        t.Click(t.Lobby.OpenRoot!.Node.Find("Back")!.SceneObject);

        t.Click(t.LobbyButton(new ButtonsScreen().Title));
        // Back destroyed the first visit's objects, so the second visit has to look its toggles up
        // again.
        var root = t.Lobby.OpenRoot!.Node;
        Assert.False(root.Find("Toggle 1")!.SceneObject.GetComponent<UiToggle>()!.IsOn);
        Assert.True(root.Find("Toggle 0")!.SceneObject.GetComponent<UiToggle>()!.IsOn);
        // Each pair is the "on" badge, then the "off" badge. Toggle 1 was switched off, giving
        // (false, true); the untouched Toggle 0 shows that the change did not spread.
        Assert.Equal((false, true), (root.Find("Toggle 1 on")!.SceneObject.ActiveSelf, root.Find("Toggle 1 off")!.SceneObject.ActiveSelf));
        Assert.Equal((true, false), (root.Find("Toggle 0 on")!.SceneObject.ActiveSelf, root.Find("Toggle 0 off")!.SceneObject.ActiveSelf));
        Assert.False(ButtonsScreen.SoundOn);
    }

    [Fact]
    public void Arrow_and_letter_keys_walk_the_joystick_character()
    {
        using var t = new LobbyHost();
        t.Click(t.LobbyButton(new JoystickScreen().Title));
        var walker = t.Lobby.OpenRoot!.GetComponent<JoystickWalker>()!;
        var hero = walker.hero!.Node;
        // W with D gives a diagonal, (1, 1). S with Down are two keys for one direction and must
        // still give (0, -1), not (0, -2).
        foreach (var (keys, heading) in new (Key[], Int2)[] { ([Key.W, Key.D], new(1, 1)), ([Key.Left], new(-1, 0)), ([Key.S, Key.Down], new(0, -1)) })
        {
            var from = hero.Position;
            foreach (var key in keys)
                t.Key(key, true);
            t.Step();
            t.Step();
            Assert.Equal(heading, walker.Heading);
            // Only signs are compared, so walking speed and frame length do not matter. A zero
            // heading demands no movement at all on that axis: with Left held, Y must stay exactly
            // the same.
            Assert.Equal(MathF.Sign(heading.X), MathF.Sign(hero.Position.X - from.X));
            Assert.Equal(MathF.Sign(heading.Y), MathF.Sign(hero.Position.Y - from.Y));
            foreach (var key in keys)
                t.Key(key, false);
            t.Step();
            Assert.Equal(Int2.Zero, walker.Heading);
        }
    }

    // A port bound but not served: a TCP connect to it is refused and a datagram to it gets no answer.
    private static Socket Unanswered(SocketType type, ProtocolType protocol)
    {
        var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        // Port 0 lets the system pick a free one. Listen is not called, which is why a TCP connect
        // is refused. The caller owns the socket and holds the port until disposing it.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    [Fact]
    public void A_screen_that_fails_to_build_is_logged_and_leaves_the_lobby_usable()
    {
        using var t = new LobbyHost();
        t.Lobby.Open(new BrokenScreen());
        t.Step();

        // The failed build must leave neither an open root in the lobby nor a half-built object in
        // the scene.
        Assert.Null(t.Lobby.OpenRoot);
        Assert.Null(SceneObject.Find(nameof(BrokenScreen)));
        Assert.True(t.Log.Contains("The screen 'Broken' could not be built: System.InvalidOperationException: no art"));

        // Opening another screen by its button proves that the lobby still takes input after the
        // failure.
        var first = t.Lobby.Screens[0];
        t.Click(t.LobbyButton(first.Title));
        Assert.Equal(first.GetType().Name, t.Lobby.OpenRoot?.Name);
    }

    /// <summary>
    /// Owns the test host and its input. The constructor creates the pointer dispatcher and the
    /// canvas, then runs two frames before handing out the lobby, so tests start with its buttons
    /// in place.
    /// </summary>
    private sealed class LobbyHost : IDisposable
    {
        private readonly TestHost _t;
        private readonly InputState _input;

        public LobbyHost(Dictionary<string, string>? settings = null)
        {
            _t = new TestHost(o => o with { Settings = settings ?? [] }, ui: true);
            _input = InputState.Of(_t.Host);
            _input.MouseActsAsTouch = true;
            new SceneObject("Events").AddComponent<PointerDispatcher>();
            // The template is read from beside the test binaries and must carry a ShowcaseLobby on
            // its root object.
            var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Canvas.template.json"));
            var canvas = new TemplateReader().ParseTemplate("Canvas", json).Instantiate();
            _t.Step(2);
            Lobby = canvas.GetComponent<ShowcaseLobby>()!;
        }

        public ShowcaseLobby Lobby { get; }

        public MemoryLogSink Log => _t.Log;

        public void Step() => _t.Step();

        // Frames until the condition holds, the test clock going on; bounded in real time.
        public bool StepUntil(Func<bool> condition)
        {
            // The limit is wall-clock time, because the condition may wait on real sockets while
            // the test clock jumps ahead with each frame.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!condition() && DateTime.UtcNow < deadline)
                _t.Step();
            // Asked once more, so a condition met by the very last frame still counts.
            return condition();
        }

        public bool SettleUntil(Func<bool> condition) => _t.SettleUntil(condition);

        public void Key(Key key, bool held) => _input.SetKey(key, held);

        /// <summary>
        /// Relies on the lobby naming each button object "Open " plus the screen's title; a renamed
        /// button makes this lookup fail.
        /// </summary>
        public SceneObject LobbyButton(string title) => SceneObject.Find("Canvas")!.Node.Find("Open " + title)!.SceneObject;

        // Presses and releases the mouse over the middle of the object's rectangle.
        public void Click(SceneObject target)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            target.GetComponent<UiRect>()!.GetWorldCorners(corners);
            // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 200)
            // and (300, 260) give (200, 230).
            var middle = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            _input.SetMousePosition(middle);
            // Move, press and release each get a frame of their own. Set within one frame, the
            // press would be overwritten by the release before anything could see it.
            _t.Step();
            _input.SetMouseButton(0, true);
            _t.Step();
            _input.SetMouseButton(0, false);
            _t.Step();
        }

        public void Dispose() => _t.Dispose();
    }
}
