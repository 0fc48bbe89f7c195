using System.Globalization;

namespace Kestrune.Engine.Storage;

/// <summary>
/// File operations shared by the stores: atomic replacement, owner-only modes and setting a damaged
/// file aside so that its content is kept for inspection instead of being overwritten.
/// </summary>
public static class StorageFiles
{
    private const string TempSuffix = ".tmp";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> so that a reader sees either the old
    /// or the new file, never a part: the bytes go to a temporary file in the same folder, are flushed to
    /// the disk, and the temporary file is then renamed over the target.
    /// </summary>
    /// <param name="beforeReplace">Runs between the flush and the rename; tests use it to stand for a crash.</param>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content, bool ownerOnly, Action? beforeReplace = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + TempSuffix);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (ownerOnly) RestrictToOwner(path);
    }

    /// <summary>Removes temporary files that an interrupted <see cref="WriteAtomically"/> left beside <paramref name="path"/>.</summary>
    public static void RemoveLeftoverTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        foreach (var leftover in Directory.EnumerateFiles(folder, "." + Path.GetFileName(path) + ".*" + TempSuffix))
        {
            TryDelete(leftover);
        }
    }

    /// <summary>Renames a file that could not be read to "name.damaged-yyyyMMdd-HHmmss" (UTC) beside it and
    /// returns the new path, or null when it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Makes a file readable and writable by its owner alone (Unix); other systems keep their ACLs.</summary>
    public static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, OwnerOnly);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next write cleans it up.
        }
    }
}
