using System.Globalization;
using System.Numerics;

namespace Kestrune.Screen;

/// <summary>The rows of a move list, as the hint box and the wrong-decision popup show them.</summary>
public static class MoveRows
{
    /// <summary>
    /// Replaces the holder's rows with one row per move, in list order, and sizes the holder to them; returns
    /// the holder's new height.
    /// </summary>
    public static float Fill(UiTemplate template, UiRect holder, List<MoveWithDrawIndicesAndState> moves)
    {
        foreach (var child in holder.Object.Children.ToList())
        {
            child.Destroy();
        }

        foreach (var entry in moves)
        {
            var cell = template.Instantiate<MoveWithStateCell>(holder.Object);
            cell.SetMoveText(MoveText(entry.move, entry.drawIndices));
            cell.SetValueText(entry.value.ToString("F3", CultureInfo.InvariantCulture));
            switch (entry.state)
            {
                case MoveState.Recommended:
                    cell.SetSelectedColorToSelected();
                    cell.SetStateText("Recommended");
                    break;
                case MoveState.Your_Move:
                    cell.SetSelectedColorToInfo();
                    cell.SetStateText("Your Move");
                    break;
                default:
                    cell.SetStateText(string.Empty);
                    break;
            }
        }

        return SetHolderHeight(holder, moves.Count);
    }

    /// <summary>
    /// A move as a row shows it: the name with spaces for underscores and, for an exchange, a mask of the
    /// five positions where 1 keeps a card and 0 exchanges it (Draw 10000 exchanges positions 1 to 4).
    /// </summary>
    public static string MoveText(Move move, List<int>? drawIndices)
    {
        // A box that takes the ante rather than buying the dealer a game makes no move; its row says so.
        if (move == Move.None)
        {
            return "Take the ante";
        }

        var name = move.ToString().Replace('_', ' ');
        if (move != Move.Draw || drawIndices == null || drawIndices.Count == 0)
        {
            return name;
        }

        var mask = "11111".ToCharArray();
        foreach (var position in drawIndices)
        {
            if (position >= 0 && position < mask.Length)
            {
                mask[position] = '0';
            }
        }

        return name + " " + new string(mask);
    }

    /// <summary>Sizes a holder to its rows; an empty list gets no height rather than a negative one.</summary>
    private static float SetHolderHeight(UiRect holder, int rows)
    {
        var layout = holder.Object.GetComponent<VerticalLayout>();
        var spacing = layout?.Spacing ?? 0f;
        var rowHeight = RowHeight(holder);
        var height = MathF.Max(0f, ((spacing + rowHeight) * rows) - spacing);
        holder.SizeDelta = new Vector2(holder.SizeDelta.X, height);
        return height;
    }

    private static float RowHeight(UiRect holder)
    {
        foreach (var child in holder.Object.Children)
        {
            var rect = child.GetComponent<UiRect>();
            if (rect != null)
            {
                return rect.SizeDelta.Y;
            }
        }

        return 0f;
    }
}
