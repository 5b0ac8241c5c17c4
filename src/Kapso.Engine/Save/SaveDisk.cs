using System.Runtime.InteropServices;

namespace Kapso.Engine;

/// <summary>What stands at a path of the save's folder.</summary>
public enum SaveEntryKind { None, File, Folder }

/// <summary>
/// The few file operations the save file uses, in one place so that each step of a write or a
/// read can be made to fail in a test (a full disk, a read error, a refused rename). The game
/// uses <see cref="Real"/>.
/// </summary>
public class SaveDisk
{
    public static readonly SaveDisk Real = new();

    protected SaveDisk() { }

    public virtual SaveEntryKind KindOf(string path) =>
        File.Exists(path) ? SaveEntryKind.File : Directory.Exists(path) ? SaveEntryKind.Folder : SaveEntryKind.None;

    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <summary>Creates (or truncates) the file, writes the bytes and flushes them to the disk; a failed flush throws like a failed write.</summary>
    public void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = Create(path);
        Write(fs, bytes);
        Flush(fs);
    }

    protected virtual FileStream Create(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);

    protected virtual void Write(FileStream file, ReadOnlySpan<byte> bytes) => file.Write(bytes);

    protected virtual void Flush(FileStream file) => file.Flush(flushToDisk: true);

    /// <summary>Renames a file, replacing what is at the target (one atomic step on the same disk).</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames a file to a free name (never replaces).</summary>
    public virtual void MoveAside(string from, string to) => File.Move(from, to, overwrite: false);

    /// <summary>Gives the file a second name (a hard link), or copies it where links do not work.</summary>
    public virtual void LinkOrCopy(string from, string to)
    {
        if (File.Exists(to)) File.Delete(to);
        if (!OperatingSystem.IsWindows() && link(from, to) == 0) return;
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>Flushes a folder's entries (its renames) to the disk.</summary>
    public virtual void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS renames are journaled; there is no folder handle to flush
        int fd = open(folder, O_RDONLY);
        if (fd < 0) throw new IOException($"cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder; that is not a failed save.
                if (errno != EINVAL && errno != ENOTSUP) throw new IOException($"flushing the folder {folder} failed (errno {errno})");
            }
        }
        finally { _ = close(fd); }
    }

    public virtual void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public virtual void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    const int O_RDONLY = 0, EINVAL = 22, ENOTSUP = 95;
    [DllImport("libc", SetLastError = true)] static extern int link(string oldpath, string newpath);
    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
