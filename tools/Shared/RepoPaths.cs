namespace Kestrune.Tools;

/// <summary>Finds the repository a generator writes into, so it runs the same from any folder inside it.</summary>
internal static class RepoPaths
{
    private const string Marker = "Kestrune.slnx";

    public static string FindRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, Marker)))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException($"Could not find {Marker} above the current folder; run the generator from inside the repository.");
    }
}
