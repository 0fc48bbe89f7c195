using Kestrune.Engine;

namespace Kestrune.Tests.Screen;

/// <summary>The table's card pictures are loaded while its scene loads, not at their first draw in a deal.</summary>
[Collection(Engine.HostCollection.Name)]
public sealed class TablePicturePreloadTests
{
    [Fact]
    public void EveryFaceAndTheBackOfTheChosenSkinAreLoadedBeforeTheFirstDeal()
    {
        using var table = new GameScreenFixture();
        var preloaded = table.Renderer.Preloaded.ToHashSet();
        var faces = new[] { "AS", "KH", "7D", "2C", "TS" }.Select(code => table.Face(code)!.Path).ToList();

        Assert.Contains(table.Back!.Path, preloaded);
        Assert.All(faces, path => Assert.Contains(path, preloaded));
        Assert.Equal(54, preloaded.Count); // 52 faces, the back and the empty slot, each once
        Assert.Equal(RoundState.None, table.Table.roundState);
    }
}
