using System.Buffers;

namespace Tessera.Engine.Hosting;

/// <summary>A copy of a list taken before callbacks that may change it, in a pooled buffer.</summary>
internal readonly struct Snapshot<T> : IDisposable
{
    private readonly T[] _buffer;
    private readonly int _count;

    public Snapshot(List<T> list)
    {
        _count = list.Count;
        _buffer = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_buffer);
    }

    public ReadOnlySpan<T> Items => _buffer.AsSpan(0, _count);

    public void Dispose()
    {
        if (_buffer.Length > 0)
        {
            ArrayPool<T>.Shared.Return(_buffer, clearArray: true);
        }
    }
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(List<T> list) => new(list);
}
