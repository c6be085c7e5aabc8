using System.Text.Json;
using Tessera.Engine.App;
using Tessera.Engine.Diagnostics;
using Tessera.Shared;

namespace Tessera.Engine.Prefs;

/// <summary>
/// Local key-value preferences: 32-bit integers and strings, kept in memory until <see cref="Flush"/>.
/// One JSON file in the data folder, written atomically. A file that was read but does not parse is
/// damaged: it is logged, kept aside under another name and replaced by defaults. A file that cannot be
/// read at all (permissions, an input/output error) may well be intact: it is logged and left in place,
/// defaults are used, and nothing overwrites it in that run. Only a regular file of at most
/// <see cref="MaxFileBytes"/> is read, and never with a wait: a larger one is damaged like one that does not parse;
/// anything else at the path (a named pipe, a device) is damage too, told once and left where it is, and the first
/// flush puts a regular file in its place. The game never stops for any of them.
/// A write that fails (a full disk) keeps the values in memory, tells <see cref="WriteFailing"/> once, and is
/// tried again every <see cref="RetrySeconds"/> at the end of a frame until it succeeds.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The largest file read; a few keys need far less.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const string WriteSource = "preferences";

    /// <summary>How long after a failed write the next try comes, in real seconds.</summary>
    public const double RetrySeconds = 3;

    private readonly string _path;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Func<string, byte[]> _readFile;
    private bool _dirty;
    private bool _leftUnread;
    private bool _writeAsked;
    private bool _failing;
    private double? _retryAt;

    public Preferences(string dataFolder, Log log)
        : this(dataFolder, log, path => RegularFile.ReadAll(path, MaxFileBytes))
    {
    }

    /// <param name="readFile">Reads the whole file; a seam for read failures that cannot be staged on disk.</param>
    internal Preferences(string dataFolder, Log log, Func<string, byte[]> readFile)
    {
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
        _readFile = readFile;
        Load();
    }

    public string FilePath => _path;

    /// <summary>Raised on the first failed write after a good one (or the first of the run), with the reason;
    /// not again until a write has succeeded. Runs on the thread that wrote: the main thread.</summary>
    public event Action<string>? WriteFailing;

    /// <summary>True from a failed write until the next one that succeeds: the values are only in memory.</summary>
    public bool IsFailing => _failing;

    /// <summary>Writes the temporary file (path, content, whether to wait for the disk); a seam for a full disk.</summary>
    internal Action<string, byte[], bool> WriteFile { get; set; } = WriteToDisk;

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var value) ? value : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var value) ? value : fallback;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key) => _dirty |= _ints.Remove(key) | _strings.Remove(key);

    /// <summary>Writes the values to disk: temporary file, flushed to the disk, then renamed over the old one.</summary>
    public void Flush() => Write(durable: true);

    /// <summary>
    /// Asks for the values to be written at the end of this frame (<see cref="EndFrame"/>): however many changes
    /// ask in one frame, one write carries them. The write waits for no disk flush: it survives the process
    /// being killed, which is what a value earned in play must survive, and costs no disk wait each frame.
    /// </summary>
    public void SaveAtEndOfFrame() => _writeAsked = true;

    /// <summary>The end of a frame at <paramref name="realTime"/> (real seconds): the write asked for in it, or
    /// the retry of a failed one when its time has come.</summary>
    public void EndFrame(double realTime)
    {
        if (_retryAt is { } retry)
        {
            if (realTime < retry)
            {
                return;
            }

            _retryAt = null;
            _writeAsked = true;
        }

        if (_writeAsked)
        {
            _writeAsked = false;
            Write(durable: false);
            if (_failing)
            {
                _retryAt = realTime + RetrySeconds;
            }
        }
    }

    private void Write(bool durable)
    {
        if (_leftUnread)
        {
            // Its values were never seen, so writing ours over it could only lose the player's. Said once: a retry
            // cannot help in this run.
            if (!_failing)
            {
                const string Reason = "the file could not be read at start, so it is left as it is in this run";
                _log.WriteFailed(WriteSource, $"Preferences could not be written to '{_path}': {Reason}.");
                _failing = true;
                WriteFailing?.Invoke(Reason);
            }

            return;
        }

        if (!_dirty && !_failing && File.Exists(_path))
        {
            return;
        }

        var temporary = _path + ".tmp";
        try
        {
            PrivateFiles.CreateFolder(Path.GetDirectoryName(_path)!);
            var document = new PreferenceFile { Ints = new(_ints), Strings = new(_strings) };
            WriteFile(temporary, JsonSerializer.SerializeToUtf8Bytes(document, PreferenceJson.Default.PreferenceFile), durable);
            File.Move(temporary, _path, overwrite: true);
            _dirty = false;
            _failing = false;
            _retryAt = null;
            _log.WriteSucceeded(WriteSource);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched: only a whole temporary file ever replaces it. The values stay here
            // and the next end of frame after the retry wait tries again.
            _log.WriteFailed(WriteSource, $"Preferences could not be written to '{_path}': {failure.Message}");
            TryDelete(temporary);
            var first = !_failing;
            _failing = true;
            _retryAt ??= 0;
            if (first)
            {
                WriteFailing?.Invoke(failure.Message);
            }
        }
    }

    private static void WriteToDisk(string path, byte[] content, bool durable)
    {
        using var stream = PrivateFiles.Open(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(content);
        if (durable)
        {
            stream.Flush(flushToDisk: true);
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        byte[] content;
        try
        {
            content = _readFile(_path);
        }
        catch (Exception failure) when (failure is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (OddFileException odd) when (odd.IsRegular)
        {
            Damaged(odd.Reason);
            return;
        }
        catch (OddFileException odd)
        {
            // Nothing of the player's can be in it, and moving a device node aside would help no one.
            _log.Error($"Preferences file '{_path}' is damaged (it {odd.Reason}); defaults are used and it is left as it is.");
            return;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            _leftUnread = true;
            _log.Error($"Preferences file '{_path}' cannot be read ({failure.Message}); defaults are used in this run and the file is left as it is.");
            return;
        }

        try
        {
            var document = JsonSerializer.Deserialize(content, PreferenceJson.Default.PreferenceFile)
                ?? throw new JsonException("The file holds no preferences.");
            foreach (var (key, value) in document.Ints ?? [])
            {
                _ints[key] = value;
            }

            foreach (var (key, value) in document.Strings ?? [])
            {
                _strings[key] = value ?? throw new JsonException($"Preference '{key}' has no value.");
            }
        }
        catch (Exception failure) when (failure is JsonException or NotSupportedException)
        {
            Damaged(failure.Message);
        }
    }

    private void Damaged(string reason)
    {
        _ints.Clear();
        _strings.Clear();
        var kept = KeepAside();
        _log.Error($"Preferences file '{_path}' is damaged ({reason}); defaults are used"
            + (kept is null ? "." : $" and the old file is kept as '{kept}'."));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next flush overwrites it.
        }
    }

    private string? KeepAside()
    {
        try
        {
            var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            File.Move(_path, aside);
            return aside;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
