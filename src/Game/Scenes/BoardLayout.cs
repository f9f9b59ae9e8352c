namespace Roadblock.Game.Scenes;

/// <summary>
/// One board: rows of five cells from the start row to the row before the finish, 'R' for a road piece and
/// '.' for plain ground. The player starts in column 1 and the opponent in column 3 of row 0.
/// </summary>
public sealed record BoardLayout(string Name, string[] Rows, BoardTheme Theme)
{
    /// <summary>Columns of every board.</summary>
    public const int Columns = 5;

    /// <summary>Column where the player starts.</summary>
    public const int PlayerColumn = 1;

    /// <summary>Column where the opponent starts.</summary>
    public const int EnemyColumn = 3;

    /// <summary>Rows before the finish row.</summary>
    public int RowCount => Rows.Length;

    /// <summary>True when the cell holds a road piece (the finish row is all road).</summary>
    public bool IsRoad(int row, int column)
    {
        if (column < 0 || column >= Columns || row < 0 || row > RowCount)
        {
            return false;
        }

        return row == RowCount || Rows[row][column] == 'R';
    }

    /// <summary>Checks the layout: five cells a row, roads under both starts, and a road path from each start to the finish.</summary>
    public void Validate()
    {
        if (Rows.Length < 2 || Rows.Any(r => r.Length != Columns || r.Any(c => c is not ('R' or '.'))))
        {
            throw new InvalidOperationException($"Board {Name}: every row needs {Columns} cells of 'R' or '.'.");
        }

        foreach (var column in new[] { PlayerColumn, EnemyColumn })
        {
            if (!IsRoad(0, column) || !ReachesFinish(column))
            {
                throw new InvalidOperationException($"Board {Name}: no road from column {column} to the finish.");
            }
        }
    }

    private bool ReachesFinish(int startColumn)
    {
        var seen = new HashSet<(int, int)>();
        var open = new Stack<(int Row, int Column)>();
        open.Push((0, startColumn));
        while (open.Count > 0)
        {
            var (row, column) = open.Pop();
            if (!IsRoad(row, column) || !seen.Add((row, column)))
            {
                continue;
            }

            if (row == RowCount)
            {
                return true;
            }

            open.Push((row + 1, column));
            open.Push((row, column - 1));
            open.Push((row, column + 1));
        }

        return false;
    }
}
