// Loads the sample game server as its players would: thousands of KCP and TCP clients on
// 127.0.0.1, each echoing at an interval and checking every answer, for one phase without and one
// with a flood of random datagrams at the KCP port. Prints each phase's round trips (p50, p99,
// max), lost and wrong echoes, and the server's resident memory and processor use.
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Protocol;
using GameServerLoad;
using Settings;
using Stopwatch = System.Diagnostics.Stopwatch;

var switches = new SwitchTable(
    new Switch("kcp-clients", "KCP clients, up to 20000", "N", "1000"),
    new Switch("tcp-clients", "TCP clients, up to 20000", "N", "1000"),
    new Switch("seconds", "length of each phase, 1 to 120", "SECONDS", "10"),
    new Switch("interval-ms", "milliseconds between one client's echoes, 10 to 10000", "MS", "100"),
    new Switch("flood", "random datagrams a second in the second phase, 0 for no flood phase, up to 1000000", "N", "100000"),
    new Switch("flood-openings", "flood with first pushes of made-up conversations instead of random bytes"),
    new Switch("threads", "threads driving the KCP clients, 1 to 64", "N", "4"),
    new Switch("help", "show this text"));
int kcpCount, tcpCount, seconds, intervalMs, flood, threads;
bool openings;
try
{
    var settings = CommandLine.Parse(args);
    if (settings.GetBool("help", false))
    {
        Console.WriteLine("game-server-load: echo load on the sample game server, with and without a datagram flood.\n" + switches.Usage());
        return 0;
    }
    switches.CheckKnown(settings, "game-server-load");
    int Within(string name, int defaultValue, int min, int max)
    {
        int value = settings.GetInt(name, defaultValue);
        return value >= min && value <= max ? value : throw new FormatException($"--{name} is {value}; give {min} to {max}.");
    }
    kcpCount = Within("kcp-clients", 1000, 0, 20_000);
    tcpCount = Within("tcp-clients", 1000, 0, 20_000);
    seconds = Within("seconds", 10, 1, 120);
    intervalMs = Within("interval-ms", 100, 10, 10_000);
    flood = Within("flood", 100_000, 0, 1_000_000);
    threads = Within("threads", 4, 1, 64);
    openings = settings.GetBool("flood-openings", false);
}
catch (Exception e) when (e is FormatException or ArgumentException)
{
    Console.Error.WriteLine($"game-server-load: {e.Message}");
    return 2;
}

using var quit = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    quit.Cancel();
}
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

using var server = new ServerProcess(kcpCount + tcpCount + 100);
var key = NetSettings.PayloadKey(new Dictionary<string, string>());
var iv = NetSettings.PayloadIv(new Dictionary<string, string>());
var interval = TimeSpan.FromMilliseconds(intervalMs);
var kcpRecorder = new Recorder();
var tcpRecorder = new Recorder();
Console.WriteLine($"game server on kcp {server.KcpPort}, tcp {server.TcpPort}; {kcpCount} KCP and {tcpCount} TCP clients echoing every {intervalMs} ms; phases of {seconds} s");

using (var kcp = new KcpClients(kcpCount, server.KcpPort, i => new Echoes(i, key, iv, interval, kcpRecorder), threads))
using (var tcp = new TcpClients(tcpCount, server.TcpPort, i => new Echoes(i, key, iv, interval, tcpRecorder)))
{
    Run("warm-up", null, kcp, tcp);
    Run("no flood", null, kcp, tcp);
    if (flood > 0)
        Run($"flood of {flood} {(openings ? "openings" : "random datagrams")} a second", flood, kcp, tcp);
}
return quit.IsCancellationRequested ? 1 : 0;

void Run(string name, int? floodRate, KcpClients kcp, TcpClients tcp)
{
    kcpRecorder.Next();
    tcpRecorder.Next();
    var cpuBefore = server.ProcessorTime();
    long linesBefore = server.LogLines;
    var watch = Stopwatch.StartNew();
    long floodSent = 0;
    using (var flooding = floodRate is { } rate ? new Flood(server.KcpPort, rate, openings) : null)
    {
        quit.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));
        floodSent = flooding?.Sent ?? 0;
    }
    double cpu = (server.ProcessorTime() - cpuBefore) / watch.Elapsed * 100;
    var (rss, peak) = server.Memory();
    var k = kcpRecorder.Next().Summary();
    var t = tcpRecorder.Next().Summary();
    string Row(string transport, (int Echoes, double P50, double P99, double Max, int Lost, int Wrong) s) => string.Create(CultureInfo.InvariantCulture,
        $"  {transport}: {s.Echoes} echoes, p50 {s.P50:0.00} ms, p99 {s.P99:0.00} ms, max {s.Max:0.0} ms, {s.Lost} lost, {s.Wrong} wrong");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: server CPU {cpu:0.0} % of a core, RSS {rss / 1048576.0:0.0} MB (peak {peak / 1048576.0:0.0} MB), {server.LogLines - linesBefore} log lines, {floodSent} flood datagrams; failed clients kcp {kcp.Failed}, tcp {tcp.Failed}"));
    Console.WriteLine(Row("kcp", k));
    Console.WriteLine(Row("tcp", t));
}
