namespace Engine.Core;

/// <summary>
/// Writes each line, with its time and level, to a log file. When the file would pass its size
/// limit it becomes "name.1.log" (the older ones move up, the oldest kept is dropped) and a new
/// file starts, so the log never takes more than (kept files + 1) times the limit.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private StreamWriter? _writer;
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
                var writer = _writer ??= Open();
                if (writer.BaseStream.Length > 0 && writer.BaseStream.Length + System.Text.Encoding.UTF8.GetByteCount(line) > _maxBytes)
                {
                    Rotate();
                    writer = _writer = Open();
                }
                writer.Write(line);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The console still has every line; one notice there, and the file is given up.
                _failed = true;
                Console.Error.WriteLine($"The log file '{_path}' cannot be written ({e.Message}); the log goes to the console only.");
            }
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    // shell.log → shell.1.log → shell.2.log ...; the one past the kept count is dropped.
    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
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
            _writer?.Dispose();
            _writer = null;
        }
    }
}
