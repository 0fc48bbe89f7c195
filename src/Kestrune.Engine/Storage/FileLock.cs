using System.Runtime.InteropServices;

namespace Kestrune.Engine.Storage;

/// <summary>
/// A lock that several processes on one machine take in turn, on a lock file beside the files it guards: the
/// holder is the only writer of those files until it lets go. On Linux and macOS it is flock(2) on the lock
/// file, released by the system when its process dies (kill -9 included), so a killed writer never leaves the
/// files locked; on Windows a byte-range lock on the same file. Within one process, two locks on the same file
/// also exclude each other. Not re-entrant; not thread-safe (the caller serialises its own threads).
/// </summary>
public sealed partial class FileLock : IDisposable
{
    private const int LockExclusive = 2;
    private const int Unlock = 8;
    private const int Interrupted = 4;

    private readonly FileStream file;
    private bool held;

    /// <summary>Opens (or creates, readable by the owner only) the lock file; takes nothing yet.</summary>
    public FileLock(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.ReadWrite | FileShare.Delete,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        file = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            // .NET takes a shared flock on every file it opens for sharing; dropped here, or no process could
            // ever take the exclusive one while another has the file open.
            flock((int)file.SafeFileHandle.DangerousGetHandle(), Unlock);
        }
    }

    /// <summary>Waits until this process alone holds the lock, and takes it.</summary>
    public void Enter()
    {
        ObjectDisposedException.ThrowIf(file.SafeFileHandle.IsClosed, this);
        if (OperatingSystem.IsWindows())
        {
            EnterOnWindows();
        }
        else
        {
            while (flock((int)file.SafeFileHandle.DangerousGetHandle(), LockExclusive) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error != Interrupted)
                {
                    throw new IOException($"The lock file {Path.GetFileName(file.Name)} cannot be locked (error {error}).");
                }
            }
        }

        held = true;
    }

    /// <summary>Lets the lock go.</summary>
    public void Exit()
    {
        if (!held)
        {
            return;
        }

        held = false;
        if (OperatingSystem.IsWindows())
        {
            file.Unlock(0, 1);
        }
        else
        {
            flock((int)file.SafeFileHandle.DangerousGetHandle(), Unlock);
        }
    }

    public void Dispose()
    {
        Exit();
        file.Dispose();
    }

    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private void EnterOnWindows()
    {
        var wait = 0;
        while (true)
        {
            try
            {
                file.Lock(0, 1);
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(Math.Min(++wait, 10));
            }
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int descriptor, int operation);
}
