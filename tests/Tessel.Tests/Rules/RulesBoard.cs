/*
 * Turns text pictures into boards for the rules tests and boards back into pictures, so that
 * positions can be written and compared as strings. It also gives the tests the game's real
 * settings, which are read from disk on first use and then shared; piece shapes are looked up by
 * name in them.
 */
using Tessel.Rules;

namespace Tessel.Tests.Rules;

/// <summary>Boards and pieces for the rules tests, drawn as pictures: '#' filled, '.' empty, digits a bomb with that many moves left.</summary>
public static class RulesBoard
{
    /// <summary>
    /// In a 3-wide board the row "#.2" fills the first cell, leaves the second empty and puts a
    /// bomb with 2 moves left in the third. Short rows and missing rows stay empty and characters
    /// past the width are ignored, but the picture must not have more rows than the board.
    /// </summary>
    public static BoardModel Make(int size, int subGrid, params string[] picture)
    {
        var board = new BoardModel(size, subGrid, "Grid_1", "Grid_2");
        for (var r = 0; r < picture.Length; r++)
            for (var c = 0; c < picture[r].Length && c < size; c++)
            {
                var ch = picture[r][c];
                if (ch == '#') board.Fill(board.Cell(r, c), "Block_Blue");
                else if (char.IsDigit(ch)) board.PlaceBomb(board.Cell(r, c), ch - '0');
            }
        return board;
    }

    public static BoardModel Full(int size, int subGrid)
    {
        var board = new BoardModel(size, subGrid);
        for (var i = 0; i < board.cellCount; i++) board.Fill(i, "Block_Blue");
        return board;
    }


    /// <summary>The shipped templates, by name, from the settings file.</summary>
    public static PieceShape Shape(string name)
    {
        var settings = Settings.Value;
        foreach (var info in settings.standardBlockShapesInfo.Concat(settings.advancedBlockShapesInfo))
            if (info.blockShape.name == name) return info.blockShape.shape;
        // An unknown name throws, so a misspelt template fails at once instead of passing a null
        // shape on.
        throw new ArgumentException("no template " + name);
    }

    /// <summary>
    /// Loaded once for the whole test run, so a test that changes this object changes it for the
    /// others too. The templates are prepared before the value is handed out.
    /// </summary>
    public static readonly Lazy<GamePlaySettings> Settings = new(() =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "settings", "GamePlaySettings.json");
        var s = Tessel.Engine.Assets.SettingsReader.Read<GamePlaySettings>(File.ReadAllBytes(path))!;
        s.PrepareTemplates();
        return s;
    });

    public static string Picture(BoardModel board)
    {
        var sb = new System.Text.StringBuilder();
        for (var r = 0; r < board.size; r++)
        {
            for (var c = 0; c < board.size; c++)
            {
                var cell = board.Cell(r, c);
                // The bomb test comes first so that a bomb shows its counter and not '#'. Clamping
                // keeps it to one character: 12 is drawn as 9 and -1 as 0.
                sb.Append(board.IsBomb(cell) ? (char)('0' + Math.Clamp(board.BombCounter(cell), 0, 9)) : board.IsFilled(cell) ? '#' : '.');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
