using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessera.Shared;

/// <summary>
/// Reads a whole file only when it is a regular one of bounded size, and never blocks: a named pipe, a device such
/// as /dev/zero or a directory is refused without reading, and a read stops one byte past the limit. Refusals are
/// <see cref="OddFileException"/>; the failures of an ordinary read keep their usual exception types. Compiled
/// into the engine (preferences) and the services kit (the session file).
/// </summary>
internal static class RegularFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantType = 0x1;
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    public static byte[] ReadAll(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return ReadPortable(path, maxBytes);
        }

        // Without O_NONBLOCK the open of a named pipe waits for a writer that may never come.
        var descriptor = open(Native(path), ReadOnly | NonBlocking | CloseOnExec);
        if (descriptor < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }

        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        // The type is asked of the opened file itself, so nothing can be swapped in between.
        // Where the call is refused (an old kernel, a strict sandbox), the bounded read of a descriptor that never
        // waits still keeps the promise; only the kind is not told apart.
        var status = new byte[256];
        var known = statx(descriptor, [0], EmptyPath, WantType, status) == 0;
        var mode = MemoryMarshal.Read<ushort>(status.AsSpan(28));
        if (known && (mode & TypeMask) != Regular)
        {
            throw new OddFileException(path, $"is not a regular file but {Kind(mode)}", isRegular: false);
        }

        return ReadBounded(handle, path, maxBytes);
    }

    private static byte[] ReadPortable(string path, int maxBytes)
    {
        if ((File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            throw new OddFileException(path, "is not a regular file", isRegular: false);
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadBounded(handle, path, maxBytes);
    }

    // The size the file system gives is not trusted (files under /proc say 0): read until the end or past the limit.
    private static byte[] ReadBounded(SafeFileHandle handle, string path, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    throw new OddFileException(path, $"is larger than {maxBytes} bytes", isRegular: true);
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }

            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                return buffer[..total];
            }

            total += read;
        }
    }

    private static string Kind(int mode) => (mode & TypeMask) switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a directory",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "of another kind",
    };

    private static Exception Failure(int error, string path)
    {
        var message = $"'{path}': {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            2 => new FileNotFoundException(message, path),
            20 => new DirectoryNotFoundException(message),
            1 or 13 => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    // A path as the system takes it: UTF-8, ended by a zero byte.
    private static byte[] Native(string path) => [.. System.Text.Encoding.UTF8.GetBytes(path), 0];

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int directory, byte[] path, int flags, uint mask, byte[] status);
}

/// <summary>A file refused by <see cref="RegularFile"/>: not a regular file, or a regular one over the limit.</summary>
internal sealed class OddFileException : IOException
{
    public OddFileException(string path, string reason, bool isRegular)
        : base($"'{path}' {reason}")
    {
        Reason = reason;
        IsRegular = isRegular;
    }

    public string Reason { get; }

    /// <summary>A regular file (too large): it can be kept aside like other damage. Anything else is left where it is.</summary>
    public bool IsRegular { get; }
}
