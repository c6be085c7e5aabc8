using System.Globalization;
using Tessera.Services.Core;
using Tessera.Shared;

namespace Tessera.Services.SignIn;

/// <summary>
/// The stored session token, one file in the data folder readable only by the user.
/// Written through a temporary file and a rename so a crash never leaves half a token.
/// A file that holds no usable session is never overwritten: it is moved aside under a dated name.
/// </summary>
internal sealed class SessionTokenStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Tokens are 43 characters; anything much longer is not one, and is not read whole.
    private const int MaxFileBytes = 1024;

    private readonly TimeProvider _time;

    public SessionTokenStore(string filePath, TimeProvider time)
    {
        FilePath = filePath;
        _time = time;
    }

    public string FilePath { get; }

    /// <summary>
    /// The stored token; no token and no problem when there is no file. A file that is empty, is not
    /// a token or cannot be read gives its problem instead, so it is not mistaken for "no session".
    /// </summary>
    public StoredSession Read()
    {
        if (Directory.Exists(FilePath))
        {
            return StoredSession.Unusable("it is a folder");
        }

        if (!File.Exists(FilePath))
        {
            return StoredSession.None;
        }

        byte[] bytes;
        try
        {
            // A named pipe or a device in its place is never waited on nor read without end.
            bytes = RegularFile.ReadAll(FilePath, MaxFileBytes);
        }
        catch (OddFileException odd) when (odd.IsRegular)
        {
            return StoredSession.Unusable($"it is longer than {MaxFileBytes} bytes");
        }
        catch (OddFileException odd)
        {
            return StoredSession.Unusable(odd.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StoredSession.Unusable("it cannot be read: " + e.Message);
        }

        // A token saved again by a text editor may have gained a byte-order mark or a line end.
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var token = System.Text.Encoding.ASCII.GetString(bytes, start, bytes.Length - start).Trim();
        if (token.Length == 0)
        {
            return StoredSession.Unusable("it is empty");
        }

        // Bytes past ASCII decode to '?', which is no token character.
        if (!token.All(IsTokenChar))
        {
            return StoredSession.Unusable("it does not hold a session");
        }

        // A token copied in by hand may be readable by others; it is resumed, so narrow it.
        MakePrivate(FilePath);
        return StoredSession.Of(token);
    }

    public void Write(string token) => Guard(() =>
    {
        WriteFile(token);
        return true;
    });

    public void Clear() => Guard(() =>
    {
        File.Delete(FilePath);
        return true;
    });

    /// <summary>
    /// Moves the stored file to "&lt;file&gt;.&lt;why&gt;-&lt;UTC time&gt;" and gives that path. Fails
    /// (nothing moved) when it cannot be moved; the caller must then not write a new session over it.
    /// </summary>
    public string SetAside(string why) => Guard(() =>
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var aside = $"{FilePath}.{why}-{stamp}" + (attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside, overwrite: false);
                MakePrivate(aside);
            }

            return aside;
        }
    });

    private static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: the session still works, as it did before.
        }
    }

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    // A session file the user cannot read or write is a failed request, like an unusable database.
    private T Guard<T>(Func<T> fileWork)
    {
        try
        {
            return fileWork();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, $"The stored session '{FilePath}' cannot be used: {e.Message}", e);
        }
    }

    private void WriteFile(string token)
    {
        var temporary = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(token);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        if (!OperatingSystem.IsWindows())
        {
            // A temporary file left by an earlier crash keeps its old mode; set it again.
            File.SetUnixFileMode(temporary, OwnerOnly);
        }

        File.Move(temporary, FilePath, overwrite: true);
    }
}

/// <summary>What the session file held: a token, nothing (no file), or a problem that makes it unusable.</summary>
internal readonly record struct StoredSession(string? Token, string? Problem)
{
    public static StoredSession None => default;

    public static StoredSession Of(string token) => new(token, null);

    public static StoredSession Unusable(string problem) => new(null, problem);
}
