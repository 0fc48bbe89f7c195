/*
 * Checks that the program's entry point returns exit code 2 when neither arguments nor environment
 * name a data folder.
 */
namespace Kestrune.Tests.AccountServer;

public class StandaloneProgramTests
{
    [Theory]
    [InlineData("")]
    [InlineData("--urls http://127.0.0.1:0 --data")]
    [InlineData("--data=")]
    public async Task WithoutADataFolderTheServerRefusesToStart(string commandLine)
    {
        // A folder set in the environment would invalidate the cases.
        Assert.Null(Environment.GetEnvironmentVariable("KESTRUNE_ACCOUNTS_DATA"));
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, await Kestrune.AccountServer.Program.Main(args));
    }
}
