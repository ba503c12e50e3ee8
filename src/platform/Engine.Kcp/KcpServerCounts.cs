namespace Engine.Kcp;

/// <summary>What a <see cref="KcpServer"/> turned away or closed by itself since it started.</summary>
/// <param name="MalformedDatagrams">Datagrams that are not whole segments of one conversation, empty ones too.</param>
/// <param name="StrayDatagrams">Well-formed datagrams of no open conversation that cannot open one: not a first push, or of a closed conversation.</param>
/// <param name="RefusedSessions">Conversations refused because the server or the address had as many as it may.</param>
/// <param name="IdleSessions">Conversations closed for sending nothing for the idle time-out.</param>
/// <param name="DeadSessions">Conversations closed because the peer stopped acknowledging.</param>
public readonly record struct KcpServerCounts(
    long MalformedDatagrams,
    long StrayDatagrams,
    long RefusedSessions,
    long IdleSessions,
    long DeadSessions);
