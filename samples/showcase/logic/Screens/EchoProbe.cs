using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Ui;
using EngineLog = Engine.Core.Log;

namespace Showcase.Screens;

/// <summary>
/// One transport of the echo screen: sends the greeting once connected and shows each answer with
/// its round-trip time. The screen judges the link by answers, not by its connected flag (a KCP
/// link counts as connected with nobody listening): no answer within <see cref="AnswerSeconds"/>
/// of connecting or sending, or a link reported lost, is a failure, shown with a retry button.
/// </summary>
public sealed class EchoProbe : Behaviour
{
    /// <summary>How long an answer may take before the link is given up.</summary>
    public const float AnswerSeconds = 5f;

    // Echoes come back in the order they were sent; a few in flight are remembered, no more.
    private const int InFlightLimit = 8;

    public string transport = "";
    public UiLabel? status;
    public SceneObject? retryButton;

    /// <summary>Sends one greeting frame.</summary>
    public Action? send;

    /// <summary>Drops the link and connects again, calling the given action once connected.</summary>
    public Action<Action>? reconnect;

    // Times on the host's real-time clock, in seconds; 0 while nothing is awaited.
    private readonly Queue<double> _sentAt = new();
    private double _waitingSince;
    private bool _failed;

    protected override void OnStart() => _waitingSince = Now;

    /// <summary>The link is up: greet the server.</summary>
    public void Connected() => Send();

    /// <summary>Sends a greeting, unless the link has failed (retry first).</summary>
    public void Send()
    {
        if (_failed || send is null)
            return;
        double now = Now;
        if (_sentAt.Count == InFlightLimit)
            _sentAt.Dequeue();
        _sentAt.Enqueue(now);
        if (_waitingSince == 0)
            _waitingSince = now;
        send();
    }

    public void Answered(byte[]? payload)
    {
        if (_failed)
            return;
        var answer = payload is null ? "?" : Encoding.UTF8.GetString(payload);
        double milliseconds = _sentAt.TryDequeue(out double sent) ? (Now - sent) * 1000 : 0;
        _waitingSince = _sentAt.TryPeek(out double next) ? next : 0;
        EngineLog.Info($"{transport} echo answered: {answer} ({milliseconds:F0} ms)");
        Show($"服务器回复：{answer}\n往返 {milliseconds.ToString("F0", CultureInfo.InvariantCulture)} 毫秒 ms", Lobby.Widgets.Ink);
    }

    /// <summary>The link reported itself lost (a refused connect, or unanswered heartbeats).</summary>
    public void Lost() => Fail("连不上服务器或连接断了 no link to the server");

    public void Retry()
    {
        if (!_failed || reconnect is null)
            return;
        _failed = false;
        _sentAt.Clear();
        _waitingSince = Now;
        retryButton?.SetActive(false);
        Show("正在重新连接… reconnecting…", Lobby.Widgets.Ink);
        EngineLog.Info($"{transport} echo: connecting again.");
        reconnect(Connected);
    }

    protected override void OnUpdate()
    {
        if (!_failed && _waitingSince != 0 && Now - _waitingSince > AnswerSeconds)
            Fail($"{AnswerSeconds:F0} 秒内没有回复 no answer in {AnswerSeconds:F0} s");
    }

    // Answers are handled on the frame after they arrive, so the time is the frame's.
    private static double Now => Math.Max(GameTime.RealTimeSinceStartup, double.Epsilon);

    private void Fail(string reason)
    {
        if (_failed)
            return;
        _failed = true;
        _sentAt.Clear();
        _waitingSince = 0;
        EngineLog.Warning($"{transport} echo failed: {reason}.");
        Show($"连接失败：{reason}", new Color(1f, 0.55f, 0.5f));
        retryButton?.SetActive(true);
    }

    private void Show(string text, Color color)
    {
        if (status is null)
            return;
        status.Text = text;
        status.Color = color;
    }
}
