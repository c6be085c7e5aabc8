using Tessera.Engine.App;

namespace Tessera.Engine.Hosting;

/// <summary>A browser that opens nothing and remembers what it was asked to open, allowed or not.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<Uri> _opened = [];

    /// <summary>Every address asked for, in order.</summary>
    public IReadOnlyList<Uri> Requested => _opened;

    /// <summary>Only the addresses the system browser would have opened.</summary>
    public IEnumerable<Uri> Opened => _opened.Where(SystemBrowser.IsAllowed);

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        _opened.Add(address);
    }
}
