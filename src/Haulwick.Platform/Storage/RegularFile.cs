using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Haulwick.Platform.Storage;

/// <summary>How an attempt to read a file ended.</summary>
public enum ReadOutcome
{
    Read,
    Missing,

    /// <summary>The name is a folder, a pipe, a device or a socket: nothing was read from it.</summary>
    NotRegular,

    /// <summary>A regular file larger than the limit: nothing was read from it.</summary>
    TooLarge,

    /// <summary>The file is there but this user may not read it.</summary>
    Denied,

    /// <summary>Any other failure of the file system.</summary>
    Failed,
}

/// <summary>What <see cref="RegularFile.Read"/> found: the bytes, or why there are none (<see cref="Problem"/> says it in words).</summary>
public readonly record struct FileRead(ReadOutcome Outcome, byte[] Bytes, string Problem)
{
    public bool Ok => Outcome == ReadOutcome.Read;
}

/// <summary>
/// Opens the files the game reads and appends to without ever blocking or reading without end:
/// only regular files are used (a named pipe, a device or a folder in their place is refused
/// before a byte is read), reads stop at a size limit, and the file's type is checked on the open
/// handle, so a name swapped between the check and the read cannot slip through. On Linux the
/// open is non-blocking (a pipe with no writer cannot hang the open); elsewhere the .NET file
/// API is used with the same checks on the name.
/// </summary>
public static class RegularFile
{
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private const int ORdOnly = 0;
    private const int OWrOnly = 1;
    private const int OCreat = 0x40;
    private const int OAppend = 0x400;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const int StatxType = 0x1;
    private const int StatxSize = 0x200;
    private const int ModeTypeMask = 0xF000;
    private const int ModeRegular = 0x8000;
    private const int ModeDirectory = 0x4000;
    private const int ModeFifo = 0x1000;
    private const int ModeCharDevice = 0x2000;
    private const int ModeBlockDevice = 0x6000;
    private const int ModeSocket = 0xC000;
    private const int ENoEnt = 2;
    private const int ENxIo = 6;
    private const int EAcces = 13;
    private const int EIsDir = 21;
    private const int EPerm = 1;
    private const int ENotDir = 20;

    private static bool nativeMissing = !OperatingSystem.IsLinux();

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static FileRead Read(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        SafeFileHandle handle;
        var opened = Open(path, ORdOnly | ONonBlock | OCloExec, out handle);
        if (opened is { } failure)
        {
            return failure;
        }

        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes)
                {
                    return new FileRead(ReadOutcome.TooLarge, [], $"is {length} bytes, more than the {maxBytes} allowed");
                }

                using var stream = new FileStream(handle, FileAccess.Read, 1);
                var buffer = new byte[length + 1];
                int total = 0;
                int n;
                while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
                {
                    total += n;
                }

                if (total > maxBytes)
                {
                    return new FileRead(ReadOutcome.TooLarge, [], $"grew past the {maxBytes} bytes allowed while it was read");
                }

                return new FileRead(ReadOutcome.Read, buffer[..total], "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new FileRead(ReadOutcome.Failed, [], $"cannot be read: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The text of a file's bytes as strict UTF-8, a byte-order mark at the start allowed; null when the
    /// bytes are not valid UTF-8.
    /// </summary>
    public static string? Utf8Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(System.Text.Encoding.UTF8.Preamble))
        {
            bytes = bytes[System.Text.Encoding.UTF8.Preamble.Length..];
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// Opens a regular file for appending (created when missing), with append semantics: every
    /// write lands at the end of the file whoever else writes to it. Null with <paramref name="problem"/>
    /// set when the name is not a regular file or cannot be opened.
    /// </summary>
    public static FileStream? OpenAppend(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (nativeMissing)
        {
            return FallbackOpenAppend(path, out problem);
        }

        var failure = Open(path, OWrOnly | OAppend | OCreat | ONonBlock | OCloExec, out var handle);
        if (failure is { } f)
        {
            problem = f.Problem;
            return null;
        }

        problem = null;
        return new FileStream(handle, FileAccess.Write, 1);
    }

    /// <summary>What kind of thing is at <paramref name="path"/> (following links): "file", "folder", "named pipe", …; null when nothing is.</summary>
    public static string? Kind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!nativeMissing)
        {
            var buf = new byte[256];
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxType, buf) == 0)
                {
                    return KindName(BitConverter.ToUInt16(buf, 28));
                }

                return Marshal.GetLastPInvokeError() == ENoEnt ? null : "file";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }

        return Directory.Exists(path) ? "folder" : File.Exists(path) ? "file" : null;
    }

    /// <summary>Whether anything (a file, a folder, a link even to nothing) has this name.</summary>
    public static bool NameTaken(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || Directory.Exists(path) || info.LinkTarget != null;
    }

    /// <summary>
    /// Renames whatever has the name <paramref name="path"/> (a file, a link, a pipe or a folder) to
    /// the first free name of <paramref name="stem"/>, <paramref name="stem"/>.1, <paramref name="stem"/>.2, …,
    /// never replacing anything: the name it now has.
    /// </summary>
    public static string MoveAside(string path, string stem)
    {
        for (int i = 0; ; i++)
        {
            string aside = i == 0 ? stem : $"{stem}.{i}";
            if (NameTaken(aside))
            {
                continue;
            }

            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: false);
            }

            return aside;
        }
    }

    private static FileRead? Open(string path, int flags, out SafeFileHandle handle)
    {
        handle = null!;
        if (!nativeMissing)
        {
            int fd;
            try
            {
                fd = OpenNative(path, flags, Convert.ToInt32("644", 8));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
                return FallbackOpen(path, flags, out handle);
            }

            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno switch
                {
                    ENoEnt or ENotDir => new FileRead(ReadOutcome.Missing, [], "does not exist"),
                    EAcces or EPerm => new FileRead(ReadOutcome.Denied, [], "cannot be opened: permission denied"),
                    EIsDir => new FileRead(ReadOutcome.NotRegular, [], "is a folder, not a file"),
                    ENxIo => new FileRead(ReadOutcome.NotRegular, [], "is a named pipe or a device, not a file"),
                    _ => new FileRead(ReadOutcome.Failed, [], $"cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
                };
            }

            handle = new SafeFileHandle(fd, ownsHandle: true);
            var buf = new byte[256];
            try
            {
                if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buf) == 0)
                {
                    int mode = BitConverter.ToUInt16(buf, 28);
                    if ((mode & ModeTypeMask) != ModeRegular)
                    {
                        handle.Dispose();
                        return new FileRead(ReadOutcome.NotRegular, [], $"is a {KindName(mode)}, not a file");
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No statx in this C library: the kind of the name was not checked on the handle.
            }

            return null;
        }

        return FallbackOpen(path, flags, out handle);
    }

    private static FileRead? FallbackOpen(string path, int flags, out SafeFileHandle handle)
    {
        handle = null!;
        if (Directory.Exists(path))
        {
            return new FileRead(ReadOutcome.NotRegular, [], "is a folder, not a file");
        }

        if ((flags & OCreat) == 0 && !File.Exists(path))
        {
            return new FileRead(ReadOutcome.Missing, [], "does not exist");
        }

        try
        {
            handle = (flags & OWrOnly) != 0
                ? File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
                : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return new FileRead(ReadOutcome.Denied, [], "cannot be opened: permission denied");
        }
        catch (FileNotFoundException)
        {
            return new FileRead(ReadOutcome.Missing, [], "does not exist");
        }
        catch (IOException e)
        {
            return new FileRead(ReadOutcome.Failed, [], $"cannot be opened: {e.Message}");
        }
    }

    private static FileStream? FallbackOpenAppend(string path, out string? problem)
    {
        var failure = FallbackOpen(path, OWrOnly | OCreat, out var handle);
        problem = failure?.Problem;
        return failure is null ? new FileStream(handle, FileAccess.Write, 1) : null;
    }

    private static string KindName(int mode) => (mode & ModeTypeMask) switch
    {
        ModeRegular => "file",
        ModeDirectory => "folder",
        ModeFifo => "named pipe",
        ModeCharDevice or ModeBlockDevice => "device",
        ModeSocket => "socket",
        _ => "special file",
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
