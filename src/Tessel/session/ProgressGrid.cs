using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The board as saved-game row strings: "True-tag" for an empty cell, "False-tag" for an occupied
/// one (a bomb cell included), joined by ",".
/// </summary>
public static class ProgressGrid
{
    public const string EmptyFlag = "True";
    public const string FilledFlag = "False";

    /// <summary>
    /// One string per row of the board as it stands once the line clears under way have finished:
    /// a clear empties its cells 0.03 s apart, so a save made during one (app sent to the background
    /// right after a drop) must not keep the cells it has not reached yet.
    /// </summary>
    public static string[] Build(GamePlay gamePlay)
    {
        var rows = gamePlay.allRows;
        HashSet<Block>? clearing = null;
        CollectClearing(gamePlay.allRows, ref clearing);
        CollectClearing(gamePlay.allColumns, ref clearing);
        CollectClearing(gamePlay.allGrids, ref clearing);

        var result = new string[rows.Count];
        var sb = new StringBuilder(rows.Count * 20);
        for (var r = 0; r < rows.Count; r++)
        {
            sb.Clear();
            var row = rows[r];
            for (var c = 0; c < row.Count; c++)
            {
                if (c > 0) sb.Append(',');
                AppendCell(sb, row[c], clearing != null && clearing.Contains(row[c]));
            }
            result[r] = sb.ToString();
        }
        return result;
    }

    private static void AppendCell(StringBuilder sb, Block cell, bool aboutToClear)
    {
        if (cell.isAvailable || aboutToClear) sb.Append(EmptyFlag).Append('-').Append(aboutToClear ? cell.defaultSpriteTag : cell.assignedSpriteTag);
        else sb.Append(FilledFlag).Append('-').Append(cell.assignedSpriteTag);
    }

    /// <summary>
    /// A line is being cleared when some of its cells are already empty and still fading out and
    /// every other cell is occupied: the occupied ones are the clear's next cells.
    /// </summary>
    private static void CollectClearing(List<List<Block>> lines, ref HashSet<Block>? clearing)
    {
        foreach (var line in lines)
        {
            var fading = 0;
            var occupied = 0;
            foreach (var cell in line)
            {
                if (!cell.isAvailable) occupied++;
                else if (IsFadingOut(cell)) fading++;
                else { fading = -1; break; }
            }
            if (fading <= 0 || occupied == 0) continue;
            clearing ??= new HashSet<Block>();
            foreach (var cell in line)
                if (!cell.isAvailable) clearing.Add(cell);
        }
    }

    private static bool IsFadingOut(Block cell) =>
        cell.blockImage != null && (Tween.IsTweening(cell.blockImage) || Tween.IsTweening(cell.blockImage.transform));
}
