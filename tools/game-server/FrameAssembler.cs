using Engine.Protocol;

namespace GameServer;

/// <summary>
/// Reassembles one client's frames from the bytes its reads deliver, in a buffer that starts small,
/// grows as a large frame needs it, up to the largest frame taken, and shrinks back once it is through.
/// </summary>
internal sealed class FrameAssembler(int maxFrameSize)
{
    private const int InitialSize = 2048;
    private byte[] _buffer = new byte[InitialSize];
    private int _held;

    /// <summary>Where the next read goes: behind the bytes held, never empty.</summary>
    public Memory<byte> Space
    {
        get
        {
            if (_held == _buffer.Length)
                Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, maxFrameSize));
            return _buffer.AsMemory(_held);
        }
    }

    /// <summary>Takes the bytes a read put into <see cref="Space"/>; false once the stream is malformed.</summary>
    public bool Take(int count, Action<int, byte[]?> deliver, Action<string> logError)
    {
        _held = FrameCodec.ReadBuffer(_buffer, _held + count, maxFrameSize, decryptor: null, deliver, logError);
        if (_held == FrameCodec.Malformed)
            return false;
        if (_held == 0 && _buffer.Length > InitialSize)
            _buffer = new byte[InitialSize];
        return true;
    }
}
