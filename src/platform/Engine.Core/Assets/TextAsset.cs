using System.Text;

namespace Engine.Core;

/// <summary>A file's bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset(string name, byte[] bytes) : Asset(name)
{
    private string? _text;

    public byte[] Bytes { get; } = bytes;

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}
