/*
 * Guards the numbers behind three enumeration members, which inserting or reordering members could
 * silently shift.
 */
namespace Kestrune.Tests.Engine;

public class SolutionSmokeTests
{
    [Fact]
    public void SharedEnumerationsCarryTheirStoredValues()
    {
        Assert.Equal(4, (int)Move.Buy_Card);
        Assert.Equal(5, (int)InsuranceBetSize.Checkout_Half);
        Assert.Equal(3, (int)MainMenuState.HOME);
    }
}
