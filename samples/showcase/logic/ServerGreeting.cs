/*
 * Opens one KCP connection when the behaviour starts and closes it when the behaviour is
 * destroyed. The connect callback sends a framed greeting, and the handler registered for the same
 * message id decodes the reply, logs it and passes it to Show.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine.Core;
using EngineLog = Engine.Core.Log;

namespace Showcase;

/// <summary>
/// Connects to the game server over KCP, sends it a greeting as an echo message, and shows the
/// server's answer in its label.
/// </summary>
public sealed class ServerGreeting : Behaviour
{
    private const int EchoMessage = 1;

    /// <summary>
    /// May be left unset: Show then does nothing, and the answer still reaches the log.
    /// </summary>
    public UiLabel? status;

    private UDPNet? _connection;

    protected override void OnStart()
    {
        var separator = Const.ipUrl.LastIndexOf(':');
        var host = Const.ipUrl[..separator];
        var port = int.Parse(Const.ipUrl[(separator + 1)..], CultureInfo.InvariantCulture);
        Show("正在连接服务器…");
        // The lambda reads the field when it runs, so the field must be assigned by then.
        _connection = UDPNet.NewInstance(host, port, Node, () => _connection!.SendDataToServer(Frame(EchoMessage, "你好, server")));
        _connection.RegisterFunc(EchoMessage, payload =>
        {
            var answer = payload is null ? "?" : Encoding.UTF8.GetString(payload);
            EngineLog.Info($"Server answered: {answer}");
            Show($"服务器回复：{answer}");
        });
    }

    /// <summary>
    /// The field is still null if the object goes before OnStart has run.
    /// </summary>
    protected override void OnDestroyed() => _connection?.CloseAll();

    private void Show(string text)
    {
        if (status is not null)
            status.Text = text;
    }

    private static byte[] Frame(int messageId, string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new byte[8 + payload.Length];
        // Counts the id and text but not these four bytes: a 2-byte text gives 6 in a 10-byte
        // frame.
        BinaryPrimitives.WriteInt32LittleEndian(frame, 4 + payload.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), messageId);
        payload.CopyTo(frame, 8);
        return frame;
    }
}
