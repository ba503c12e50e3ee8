using System.Text;

namespace Engine.Core;

/// <summary>
/// Writes each line, with its time and level, to a log file, straight to the file so a crash
/// loses none. When the file would pass its size limit it becomes "name.1.log" (the older ones
/// move up, the oldest kept is dropped) and a new file starts, so the log never takes more than
/// (kept files + 1) times the limit. The file's length is counted here, not asked of the disk per line.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private FileStream? _file;
    private long _length;
    private byte[] _encoded = new byte[256];
    private bool _failed;

    /// <summary>Opens (or continues) the file at <paramref name="path"/>; its folder is made when missing.</summary>
    public LogFileSink(string path, long maxBytes = 1024 * 1024, int keptFiles = 3)
    {
        if (maxBytes < 1024)
            throw new ArgumentOutOfRangeException(nameof(maxBytes), "A log file must be allowed at least 1024 bytes.");
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keptFiles = Math.Max(0, keptFiles);
    }

    public void Write(in LogEntry entry)
    {
        var line = LogLine.Format(entry, DateTimeOffset.Now) + "\n";
        lock (_gate)
        {
            if (_failed)
                return;
            try
            {
                int size = s_utf8.GetByteCount(line);
                var file = _file ??= Open();
                if (_length > 0 && _length + size > _maxBytes)
                {
                    Rotate();
                    file = _file = Open();
                }
                if (_encoded.Length < size)
                    _encoded = new byte[Math.Max(size, _encoded.Length * 2)];
                s_utf8.GetBytes(line, _encoded);
                file.Write(_encoded, 0, size);
                _length += size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The console still has every line; one notice there, and the file is given up.
                _failed = true;
                Console.Error.WriteLine($"The log file '{_path}' cannot be written ({e.Message}); the log goes to the console only.");
            }
        }
    }

    // Unbuffered: each line is one write.
    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _length = file.Length;
        return file;
    }

    // shell.log → shell.1.log → shell.2.log ...; the one past the kept count is dropped.
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        for (int i = _keptFiles; i >= 1; i--)
        {
            var older = Numbered(i);
            var newer = i == 1 ? _path : Numbered(i - 1);
            if (i == _keptFiles && File.Exists(older))
                File.Delete(older);
            if (File.Exists(newer))
                File.Move(newer, older, overwrite: true);
        }
        if (_keptFiles == 0)
            File.Delete(_path);
    }

    private string Numbered(int n) => Path.ChangeExtension(_path, null) + "." + n + Path.GetExtension(_path);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
