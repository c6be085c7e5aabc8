using Tessera.Services.Core;

namespace Tessera.Services.SignIn;

/// <summary>
/// The stored session token, one file in the data folder readable only by the user.
/// Written through a temporary file and a rename so a crash never leaves half a token.
/// </summary>
internal sealed class SessionTokenStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public SessionTokenStore(string filePath)
    {
        FilePath = filePath;
    }

    public string FilePath { get; }

    public string? Read() => Guard(() =>
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        var token = File.ReadAllText(FilePath).Trim();
        return token.Length == 0 ? null : token;
    });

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
