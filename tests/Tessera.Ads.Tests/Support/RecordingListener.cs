/*
 * Turns kit callbacks into text lines that tests compare as a list, which checks content and order
 * together. The callbacks end in Write, those for errors by way of Fail, and OnEach then lets a
 * test react from inside the callback.
 */
namespace Tessera.Ads.Tests.Support;

/// <summary>Writes every callback into a shared log as one line, prefixed with its name when it has one.</summary>
internal sealed class RecordingListener(List<string> log, string name = "", int callbackOrder = 1) : IAdsListener
{
    /// <summary>
    /// Starts a list of its own. Give several listeners the same list instead to see the order
    /// between them.
    /// </summary>
    public RecordingListener()
        : this([])
    {
    }

    public List<string> Log { get; } = log;

    /// <summary>
    /// Gains one thread id per line written, and is not emptied when Log is.
    /// </summary>
    public List<int> Threads { get; } = [];

    public int CallbackOrder => callbackOrder;

    public Action<string>? OnEach { get; set; }

    public InitialisationResult? LastInitialisation { get; private set; }

    public List<AdTransaction> Transactions { get; } = [];

    public List<AdsError> Errors { get; } = [];

    public void OnInitialisationComplete(InitialisationResult result)
    {
        // Stored before Write so that an OnEach hook can already read it; the transaction and
        // error lists keep the same order.
        LastInitialisation = result;
        Write("InitialisationComplete");
    }

    public void OnInitialisationFail(AdsError error) => Fail(error, $"InitialisationFail {error}");

    public void OnLoadAdComplete(string placementId, LoadResult result) => Write($"LoadComplete {placementId}");

    public void OnLoadAdFail(string placementId, AdsError error) => Fail(error, $"LoadFail {placementId} {error.Kind}");

    public void OnShowAdStart(string placementId) => Write($"ShowStart {placementId}");

    public void OnShowAdClick(string placementId) => Write($"Click {placementId}");

    public void OnShowAdComplete(string placementId, ShowResult result) => Write($"ShowComplete {placementId} {result}");

    public void OnShowAdFail(string placementId, AdsError error) => Fail(error, $"ShowFail {placementId} {error.Kind}");

    public void OnAdImpressionRecorded(string placementId) => Write($"Impression {placementId}");

    public void OnAdPaid(string placementId, AdTransaction transaction)
    {
        Transactions.Add(transaction);
        Write($"Paid {placementId}");
    }

    private void Fail(AdsError error, string line)
    {
        Errors.Add(error);
        Write(line);
    }

    private void Write(string line)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Log.Add(name.Length == 0 ? line : $"{name}: {line}");
        // Runs last, on the same thread, and gets the line without the name prefix. Lines caused
        // by the hook therefore follow this one.
        OnEach?.Invoke(line);
    }
}
