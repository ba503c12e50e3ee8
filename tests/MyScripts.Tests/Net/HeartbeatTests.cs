/*
 * Checks when heartbeats go out and when a silent link counts as dead, against a sample server
 * that never answers them. Each test makes the clock first and the NetScene second, so the scene
 * is disposed before the clock. It then opens a connection, waits for the first heartbeat, and
 * alternates jumps of the clock with stepped frames until the server's count or the connection's
 * own counter shows the result.
 */
using Engine.Core;
using GameServer;
using MyScripts.Tests.Toolkit;

namespace MyScripts.Tests.Net;

/// <summary>Heartbeat timing on the toolkit's test clock, which every clock reader shares, hence the collection.</summary>
[Collection(ToolkitClockCollection.Name)]
public class HeartbeatTests
{
    public static TheoryData<string> Transports => [Connection.Udp, Connection.Tcp];

    private static TestClock Clock() => TestClock.AtUnixSeconds(1_766_000_000, TestClock.China);

    [Theory]
    [MemberData(nameof(Transports))]
    public void Four_unanswered_heartbeats_25_seconds_apart_make_a_dead_link(string transport)
    {
        using var clock = Clock();
        using var scene = new NetScene(new GameServerOptions { AnswerHeartbeats = false });
        int disconnects = 0;
        var connection = scene.OpenConnected(transport);
        // Counted, not just flagged, so that a second disconnect callback would show up in the
        // final check.
        connection.OnDisconnected(() => disconnects++);

        // The first heartbeat needs no clock jump, so it is the zero point for the 25-second steps
        // below.
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 1, "the first heartbeat");
        clock.Advance(TimeSpan.FromSeconds(24));
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, scene.Server.HeartbeatsReceived); // not yet 25 seconds

        for (int sent = 2; sent <= 3; sent++)
        {
            // The clock already stands at 24 seconds, so heartbeat 2 needs 1 more (24 + 1 = 25)
            // and heartbeat 3 a full 25 (50 in total).
            clock.Advance(TimeSpan.FromSeconds(sent == 2 ? 1 : 25));
            scene.StepUntil(() => scene.Server.HeartbeatsReceived == sent, $"heartbeat {sent}");
            Assert.Equal(0, disconnects);
        }

        // The frame after the fourth goes out declares the link dead.
        clock.Advance(TimeSpan.FromSeconds(25));
        scene.StepUntil(() => disconnects == 1, "the disconnect callback fired");
        // Awaited separately, because the callback fires locally while the heartbeat still has to
        // cross the socket; either may be seen first.
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 4, "the fourth heartbeat reached the server");
        scene.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, disconnects);
        if (transport == Connection.Udp)
        {
            Assert.Null(connection.Updater); // everything closed
            Assert.Equal(1, scene.Count(LogLevel.Info, "close"));
        }
        else
        {
            Assert.NotNull(connection.Updater); // stays, idle, for a reconnect
            Assert.Equal(1, scene.Count(LogLevel.Info, "network is closed!"));
        }
    }

    [Fact]
    public void Udp_regaining_focus_sends_one_extra_heartbeat_and_counts_it()
    {
        using var clock = Clock();
        using var scene = new NetScene(new GameServerOptions { AnswerHeartbeats = false });
        var connection = scene.OpenConnected(Connection.Udp);
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 1 && connection.Updater!.HeartBeatNoReply == 1, "the first heartbeat");

        scene.Host.SetFocus(false);
        scene.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(1, connection.Updater!.HeartBeatNoReply); // losing focus does nothing

        scene.Host.SetFocus(true);
        // Checked with no frame stepped in between, so the count must rise inside SetFocus itself;
        // only the arrival at the server needs frames.
        Assert.Equal(2, connection.Updater!.HeartBeatNoReply);
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 2, "the extra heartbeat");
    }

    [Fact]
    public void Tcp_heartbeats_in_the_background_are_sent_but_not_counted()
    {
        using var clock = Clock();
        using var scene = new NetScene(new GameServerOptions { AnswerHeartbeats = false });
        var connection = scene.OpenConnected(Connection.Tcp);
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 1 && connection.Updater!.HeartBeatNoReply == 1, "the first heartbeat");

        scene.Host.SetFocus(false);
        // Heartbeats 2 to 5 are four unanswered ones, enough to end a link in the foreground. The
        // counter staying at 1 is what keeps this one alive.
        for (int sent = 2; sent <= 5; sent++)
        {
            clock.Advance(TimeSpan.FromSeconds(25));
            scene.StepUntil(() => scene.Server.HeartbeatsReceived == sent, $"background heartbeat {sent}");
        }
        Assert.Equal(1, connection.Updater!.HeartBeatNoReply);

        scene.Host.SetFocus(true);
        Assert.Equal(2, connection.Updater!.HeartBeatNoReply);
        scene.StepUntil(() => scene.Server.HeartbeatsReceived == 6, "the heartbeat on return");
    }
}
