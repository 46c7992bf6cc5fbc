using System.Runtime.InteropServices;

namespace Plankwise.Engine.Storage;

/// <summary>What a path names, links followed: opening a FIFO blocks and reading a device never ends, so look first.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a device, a socket.</summary>
    Other,
    /// <summary>This system cannot tell; treat as the managed file calls see it.</summary>
    Unknown,
}

public static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux()) return Linux(path);
        // Elsewhere (Windows paths name no FIFOs or devices) the managed view is the whole truth there is.
        if (OperatingSystem.IsWindows()) return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        return FileKind.Unknown;
    }

    // statx has one layout on every Linux architecture, unlike stat.
    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int ModeOffset = 28;
    const int SIfmt = 0xF000, SIfreg = 0x8000, SIfdir = 0x4000;
    const int Enoent = 2, Enotdir = 20;

    static FileKind Linux(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is Enoent or Enotdir ? FileKind.Missing : FileKind.Unknown;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Unknown;
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & SIfmt;
        return mode switch
        {
            SIfreg => FileKind.Regular,
            SIfdir => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
