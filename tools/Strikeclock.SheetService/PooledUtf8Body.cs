using System.Buffers;
using System.Text;

namespace Strikeclock.SheetService;

/// <summary>
/// An answer body built as UTF-8 in a pooled buffer. A sheet of a thousand rows is a few hundred kilobytes:
/// building it through a string would allocate it three times over on the large-object heap for every request.
/// </summary>
public sealed class PooledUtf8Body : IDisposable
{
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);

    public int Length { get; private set; }

    public ReadOnlyMemory<byte> Memory => _buffer.AsMemory(0, Length);

    public void Append(string text)
    {
        Reserve(Encoding.UTF8.GetMaxByteCount(text.Length));
        Length += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(Length));
    }

    public void Append(byte ascii)
    {
        Reserve(1);
        _buffer[Length++] = ascii;
    }

    private void Reserve(int bytes)
    {
        if (Length + bytes <= _buffer.Length) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(Length + bytes, _buffer.Length * 2));
        _buffer.AsSpan(0, Length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    public void Dispose()
    {
        if (_buffer.Length == 0) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
    }
}
