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

    /// <summary>What each request is answered; by default every allowed address is taken at once.</summary>
    public Func<Uri, Task<bool>> Answer { get; set; } = address => Task.FromResult(SystemBrowser.IsAllowed(address));

    public Task<bool> Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        _opened.Add(address);
        return Answer(address);
    }
}
