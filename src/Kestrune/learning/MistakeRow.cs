namespace Kestrune.Learning;

/// <summary>One row of the summary's costliest mistakes: the cards as the table drew them and what the mistake cost.</summary>
public sealed class MistakeRow
{
    public SceneObject row = null!;
    public readonly List<Image> dealerCards = new();
    public readonly List<Image> boxCards = new();
    public Label where = null!;
    public Label moves = null!;
    public Label cost = null!;
}
