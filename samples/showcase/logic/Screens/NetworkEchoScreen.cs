using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Ui;
using Settings;
using Showcase.Lobby;
using EngineLog = Engine.Core.Log;

namespace Showcase.Screens;

/// <summary>
/// Connects to the game server over KCP and over TCP, sends a greeting as an echo message on each,
/// and shows each answer; a button sends the greeting again on both.
/// </summary>
public sealed class NetworkEchoScreen : ShowcaseScreen
{
    private const int EchoMessage = 1;
    private const string Greeting = "你好, server";
    private const string TcpPortSetting = "game-server.tcp-port";

    public override string Title => "Network echo (KCP, TCP)";

    public override int Order => 10;

    public override void Build(SceneObject root)
    {
        var (host, kcpPort) = GameServer();
        var tcpPort = Host.CurrentSettings.GetInt(TcpPortSetting, kcpPort + 1);
        var kcpStatus = Status(root, "KCP", 200, $"KCP {host}:{kcpPort}");
        var tcpStatus = Status(root, "TCP", 420, $"TCP {host}:{tcpPort}");
        // A connection takes its node out of the tree and keeps it across scenes, so each gets one of its own.
        var kcpNode = new SceneObject("KCP echo link");
        var tcpNode = new SceneObject("TCP echo link");
        UDPNet? kcp = null;
        kcp = UDPNet.NewInstance(host, kcpPort, kcpNode.Node, () => kcp!.SendDataToServer(Frame(Greeting)));
        kcp.RegisterFunc(EchoMessage, payload => Answered("KCP", kcpStatus, payload));
        TcpNet? tcp = null;
        tcp = TcpNet.NewInstance(host, tcpPort, tcpNode.Node, () => tcp!.SendDataToServer(Frame(Greeting)));
        tcp.RegistFunc(EchoMessage, payload => Answered("TCP", tcpStatus, payload));
        root.AddComponent<EchoLinks>().Close = () =>
        {
            kcp.CloseAll();
            tcp.CloseAll();
            SceneObject.Destroy(kcpNode);
            SceneObject.Destroy(tcpNode);
        };

        Widgets.Button(Widgets.Row(root, "Send again", 680, 96, margin: 160), "再发一次", () =>
        {
            kcp.SendDataToServer(Frame(Greeting));
            tcp.SendDataToServer(Frame(Greeting));
        });
    }

    private static (string Host, int Port) GameServer()
    {
        var separator = Const.ipUrl.LastIndexOf(':');
        return (Const.ipUrl[..separator], int.Parse(Const.ipUrl[(separator + 1)..], CultureInfo.InvariantCulture));
    }

    private static UiLabel Status(SceneObject root, string name, float y, string address)
    {
        Widgets.Label(Widgets.Row(root, name + " address", y, 60), address, 30, Widgets.Muted);
        return Widgets.Label(Widgets.Row(root, name + " answer", y + 70, 80), "正在连接服务器…", 34, Widgets.Ink);
    }

    private static void Answered(string transport, UiLabel status, byte[]? payload)
    {
        var answer = payload is null ? "?" : Encoding.UTF8.GetString(payload);
        EngineLog.Info($"{transport} echo answered: {answer}");
        status.Text = $"服务器回复：{answer}";
    }

    private static byte[] Frame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 4 + payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), EchoMessage);
        payload.CopyTo(frame, 8);
        return frame;
    }

    // Closes both connections when the screen's root goes.
    private sealed class EchoLinks : Behaviour
    {
        public Action? Close;

        protected override void OnDestroyed() => Close?.Invoke();
    }
}
