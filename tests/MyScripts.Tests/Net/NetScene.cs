/*
 * Puts a game server and the scripts' UDP or TCP client into one process, so network tests can
 * drive both by stepping frames. NetScene owns the host, the server and the node; its Open goes
 * through Connection.Open, which wraps UDPNet or TcpNet, and keeps the result for disposal. Tests
 * then wait with StepUntil, or use StepFor to show that nothing happens. Heartbeat.Wake is
 * shortened once for the whole test assembly, so it also holds for tests that never create a
 * scene.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Protocol;
using Engine.Testing;
using GameServer;
using MyScripts.Net;

namespace MyScripts.Tests.Net;

/// <summary>
/// A headless host, a sample game server on 127.0.0.1 (free ports) and a node to carry a
/// connection's Updater. Everything it opened is closed on dispose.
/// </summary>
internal sealed class NetScene : IDisposable
{
    /// <summary>
    /// Only a failing wait lasts this long, since StepUntil returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Entries are never removed, so a connection that a test closes itself gets CloseAll again on
    /// dispose.
    /// </summary>
    private readonly List<Connection> _connections = [];

    [ModuleInitializer]
    internal static void WakeHeartbeatsOften() => Heartbeat.Wake = TimeSpan.FromMilliseconds(20);

    public NetScene(GameServerOptions? options = null)
    {
        Test = new TestHost();
        // Both ports are forced to 0 on a copy of the options, so ports set by a test are ignored
        // and the real ones must be read from the server's end points. ServerLog has an
        // initializer, which runs before this body, so it already exists here.
        Server = new SampleGameServer((options ?? new GameServerOptions()) with { KcpPort = 0, TcpPort = 0 }, ServerLog.Enqueue);
        // One node serves the whole scene, so connections opened in the same scene look for their
        // Updater in the same place.
        Node = new SceneObject("connection").Node;
    }

    public TestHost Test { get; }

    public HeadlessHost Host => Test.Host;

    public SampleGameServer Server { get; }

    public ConcurrentQueue<string> ServerLog { get; } = new();

    public Node Node { get; }

    public MemoryLogSink Log => Test.Log;

    /// <summary>
    /// Taken on the thread that builds the scene, for comparison with the thread a callback runs
    /// on.
    /// </summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public Connection Open(string transport, Action? connected = null, string? address = null, int? port = null)
    {
        // A null address or port means the scene's own server; a test passes its own values to aim
        // elsewhere. If opening throws, nothing is added to the list.
        var connection = Connection.Open(transport, this, connected, address, port);
        _connections.Add(connection);
        return connection;
    }

    /// <summary>Opens a connection and steps frames until its connect callback fired (a TCP send before that fails).</summary>
    public Connection OpenConnected(string transport)
    {
        bool connected = false;
        // The callback only sets a local flag, so a connection that never succeeds shows up as a
        // timeout in StepUntil.
        var connection = Open(transport, () => connected = true);
        StepUntil(() => connected, "the connection connected");
        return connection;
    }

    /// <summary>Steps frames until the condition holds; fails the test if it does not within the limit.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        if (!Host.StepUntil(condition, s_limit))
            Assert.Fail($"Timed out waiting until {what}.");
    }

    /// <summary>Steps frames for a while to show that something does not happen.</summary>
    public void StepFor(TimeSpan time) => Host.StepUntil(() => false, time);

    /// <summary>
    /// Compares the whole message, so counting "close" does not pick up "network is closed!".
    /// </summary>
    public int Count(LogLevel level, string text) => Log.Messages(level).Count(m => m == text);

    public void Dispose()
    {
        // Connections close while the server is still running, and one more frame is stepped
        // before it goes. The host is disposed last because that frame needs it.
        foreach (var connection in _connections)
            connection.CloseAll();
        Host.Step();
        Server.Dispose();
        Test.Dispose();
    }
}

/// <summary>One connection of either kind behind the members both share, so one test covers both.</summary>
internal abstract class Connection
{
    public const string Udp = "udp";
    public const string Tcp = "tcp";

    protected Connection(NetScene scene) => Scene = scene;

    protected NetScene Scene { get; }

    /// <summary>
    /// The port default depends on the transport: the KCP end point for "udp", the TCP one for
    /// "tcp". Any other name throws.
    /// </summary>
    public static Connection Open(string transport, NetScene scene, Action? connected, string? address, int? port) => transport switch
    {
        Udp => new UdpConnection(scene, connected, address ?? "127.0.0.1", port ?? scene.Server.KcpEndPoint.Port),
        Tcp => new TcpConnection(scene, connected, address ?? "127.0.0.1", port ?? scene.Server.TcpEndPoint.Port),
        _ => throw new ArgumentOutOfRangeException(nameof(transport)),
    };

    /// <summary>The live Updater on the connection's node.</summary>
    public ConnectionUpdater? Updater => Scene.Node.SceneObject.GetComponent<ConnectionUpdater>();

    public abstract void Register(int msgId, Action<byte[]?>? handler);

    public abstract void Send(byte[] frame);

    public abstract void SetReceiveInvoke(Action call);

    public abstract void OnDisconnected(Action call);

    /// <summary>
    /// Acts on the same wrapped object, so a test can go on using this Connection afterwards.
    /// </summary>
    public abstract void Reconnect(Action? connected);

    public abstract void CloseAll();

    /// <summary>
    /// Adds the message id and framing, then calls the overload that takes a finished frame. Use
    /// that overload directly to send bytes that FrameCodec would not produce.
    /// </summary>
    public void Send(int msgId, byte[] payload) => Send(FrameCodec.Frame(msgId, payload));

    private sealed class UdpConnection : Connection
    {
        private readonly UDPNet _net;

        public UdpConnection(NetScene scene, Action? connected, string address, int port) : base(scene) =>
            _net = UDPNet.NewInstance(address, port, scene.Node, connected);

        public override void Register(int msgId, Action<byte[]?>? handler) => _net.RegisterFunc(msgId, handler);

        public override void Send(byte[] frame) => _net.SendDataToServer(frame);

        public override void SetReceiveInvoke(Action call) => _net.SetReceiveInvoke(call);

        public override void OnDisconnected(Action call) => _net.OnDisconnected(call);

        public override void Reconnect(Action? connected) => _net.Reconnect(connected);

        public override void CloseAll() => _net.CloseAll();
    }

    private sealed class TcpConnection : Connection
    {
        private readonly TcpNet _net;

        public TcpConnection(NetScene scene, Action? connected, string address, int port) : base(scene) =>
            _net = TcpNet.NewInstance(address, port, scene.Node, connected);

        /// <summary>
        /// The two classes spell this method differently, RegisterFunc and RegistFunc; the wrapper
        /// hides that from the tests.
        /// </summary>
        public override void Register(int msgId, Action<byte[]?>? handler) => _net.RegistFunc(msgId, handler);

        public override void Send(byte[] frame) => _net.SendDataToServer(frame);

        public override void SetReceiveInvoke(Action call) => _net.SetReceiveInvoke(call);

        public override void OnDisconnected(Action call) => _net.OnDisconnected(call);

        public override void Reconnect(Action? connected) => _net.Reconnect(connected);

        public override void CloseAll() => _net.CloseAll();
    }
}
