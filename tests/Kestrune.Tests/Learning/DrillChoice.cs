using Kestrune.Tests.Screen;

namespace Kestrune.Tests.Learning;

/// <summary>The choice of drills in tests: its past mistakes are read off the main thread, and offered a frame after the reading ends.</summary>
internal static class DrillChoice
{
    public static void WaitForMistakes(GameScreenFixture table)
    {
        var drills = table.Host.Scenes.ActiveScene!.FindComponents<DrillMode>().Single();
        Assert.NotNull(drills.Reading);
        Assert.True(drills.Reading.Wait(TimeSpan.FromMinutes(1)), "the log was not read within a minute");
        table.Host.StepFrames(2);
        Assert.NotEqual(DrillMode.ReadingCaption, drills.mistakesButton.Caption!.Text);
    }
}
