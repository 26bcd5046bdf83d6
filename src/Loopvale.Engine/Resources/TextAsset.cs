using System.Text;

namespace Loopvale.Engine.Resources;

/// <summary>A packed text resource.</summary>
public sealed class TextAsset
{
    /// <summary>Wraps raw bytes read from a resource.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>Wraps a text.</summary>
    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text))
    {
    }

    /// <summary>The resource's name (its last path segment).</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var span = Bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            {
                span = span[3..];
            }
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
