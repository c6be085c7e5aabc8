namespace Tessera.Engine.Hosting;

/// <summary>
/// Buffers for copies of lists taken before callbacks that may change them. Snapshots nest (a callback's
/// snapshot is released before its caller's), so the buffers form a stack reused from frame to frame;
/// one pool belongs to one host's main thread.
/// </summary>
internal sealed class SnapshotPool<T> where T : class
{
    private readonly List<T[]> _buffers = [];
    private int _depth;

    public Snapshot<T> Take(List<T> list)
    {
        var count = list.Count;
        if (_depth == _buffers.Count)
        {
            _buffers.Add(new T[Math.Max(8, count)]);
        }
        else if (_buffers[_depth].Length < count)
        {
            _buffers[_depth] = new T[Math.Max(count, _buffers[_depth].Length * 2)];
        }

        var buffer = _buffers[_depth++];
        list.CopyTo(buffer);
        return new Snapshot<T>(this, buffer, count);
    }

    internal void Release(T[] buffer, int count)
    {
        Array.Clear(buffer, 0, count);
        _depth--;
    }
}

/// <summary>A copy of a list in a pooled buffer; dispose it to hand the buffer back.</summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly SnapshotPool<T> _pool;
    private readonly T[] _buffer;
    private readonly int _count;

    internal Snapshot(SnapshotPool<T> pool, T[] buffer, int count)
    {
        _pool = pool;
        _buffer = buffer;
        _count = count;
    }

    public ReadOnlySpan<T> Items => _buffer.AsSpan(0, _count);

    public void Dispose() => _pool.Release(_buffer, _count);
}
