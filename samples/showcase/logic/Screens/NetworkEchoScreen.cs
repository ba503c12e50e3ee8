using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Ui;
using Settings;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>
/// Connects to the game server over KCP and over TCP, sends a greeting as an echo message on each,
/// and shows each answer with its round-trip time, or the failure with a retry button; a button
/// sends the greeting again on both.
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
        var kcpProbe = Probe(root, "KCP", 170, $"KCP {host}:{kcpPort}");
        var tcpProbe = Probe(root, "TCP", 510, $"TCP {host}:{tcpPort}");
        // A connection takes its node out of the tree and keeps it across scenes, so each gets one of its own.
        var kcpNode = new SceneObject("KCP echo link");
        var tcpNode = new SceneObject("TCP echo link");
        var kcp = UDPNet.NewInstance(host, kcpPort, kcpNode.Node, kcpProbe.Connected);
        kcp.RegisterFunc(EchoMessage, kcpProbe.Answered);
        kcp.OnDisconnected(kcpProbe.Lost);
        kcpProbe.send = () => kcp.SendDataToServer(Frame(Greeting));
        kcpProbe.reconnect = connected =>
        {
            kcp.CloseAll();
            kcp.Reconnect(connected);
        };
        var tcp = TcpNet.NewInstance(host, tcpPort, tcpNode.Node, tcpProbe.Connected);
        tcp.RegistFunc(EchoMessage, tcpProbe.Answered);
        tcp.OnDisconnected(tcpProbe.Lost);
        tcpProbe.send = () => tcp.SendDataToServer(Frame(Greeting));
        tcpProbe.reconnect = tcp.Reconnect;
        root.AddComponent<EchoLinks>().Close = () =>
        {
            kcp.CloseAll();
            tcp.CloseAll();
            SceneObject.Destroy(kcpNode);
            SceneObject.Destroy(tcpNode);
        };

        Widgets.Button(Widgets.Row(root, "Send again", 860, 96, margin: 160), "再发一次 send again", () =>
        {
            kcpProbe.Send();
            tcpProbe.Send();
        });
    }

    private static (string Host, int Port) GameServer()
    {
        var separator = Const.ipUrl.LastIndexOf(':');
        return (Const.ipUrl[..separator], int.Parse(Const.ipUrl[(separator + 1)..], CultureInfo.InvariantCulture));
    }

    // The address, the status lines and a retry button (shown after a failure) of one transport.
    private static EchoProbe Probe(SceneObject root, string name, float y, string address)
    {
        Widgets.Label(Widgets.Row(root, name + " address", y, 60), address, 30, Widgets.Muted);
        var status = Widgets.Label(Widgets.Row(root, name + " answer", y + 60, 110), "正在连接服务器… connecting…", 32, Widgets.Ink);
        var probe = new SceneObject(name + " probe");
        probe.Node.SetParent(root.Node, keepWorldPosition: false);
        var echo = probe.AddComponent<EchoProbe>();
        echo.transport = name;
        echo.status = status;
        echo.retryButton = Widgets.Button(Widgets.Row(root, name + " retry", y + 180, 80, margin: 220), "重试 retry", echo.Retry).SceneObject;
        echo.retryButton.SetActive(false);
        return echo;
    }

    private static byte[] Frame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new byte[8 + payload.Length];
        // The length field counts the four-byte message id and the text but not itself. The
        // greeting is 14 bytes in UTF-8, so the field holds 18 and the whole frame is 22 bytes.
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
