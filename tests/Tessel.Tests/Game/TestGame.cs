using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Game;

/// <summary>The real game scene, headless: a seeded random source, a manual clock and simulated pointer input.</summary>
public sealed class TestGame : IDisposable
{
    public readonly HeadlessHost host;
    public readonly StartupScene.Refs refs;

    private TestGame(int seed, IPreferenceStore? prefs, Func<HeadlessHost, Tessel.Platform.HouseAds.HouseAdNetwork>? ads, bool consentAnswered)
    {
        host = new HeadlessHost(seed, prefs);
        WithoutDailyReward(host.runtime);
        if (consentAnswered) TestPlayer.AnsweredConsent(host.runtime.prefs);
        refs = GameBootstrap.Build(host.runtime, adNetwork: ads?.Invoke(host));
        host.Frame();
    }

    /// <summary>The app on its start-up screen, with the ad network <paramref name="ads"/> makes for the host (none by default).</summary>
    public static TestGame Open(int seed = 7, IPreferenceStore? prefs = null, Func<HeadlessHost, Tessel.Platform.HouseAds.HouseAdNetwork>? ads = null,
        bool consentAnswered = true) => new(seed, prefs, ads, consentAnswered);

    /// <summary>A game of <paramref name="mode"/>, settled (tray slid in, first fit check done).</summary>
    public static TestGame Start(GameMode mode, int seed = 7, Action<GamePlaySettings>? tweak = null, IPreferenceStore? prefs = null,
        Func<HeadlessHost, Tessel.Platform.HouseAds.HouseAdNetwork>? ads = null)
    {
        var g = new TestGame(seed, prefs, ads, true);
        tweak?.Invoke(g.ui.Settings);
        StartupScene.StartMode(g.refs, mode);
        g.Step(1.0);
        return g;
    }

    /// <summary>
    /// A fresh installation offers the day-1 reward half a second after start, over whatever is open;
    /// tests of other screens start without it (the economy tests switch it back on).
    /// </summary>
    public static void WithoutDailyReward(EngineRuntime runtime)
    {
        var settings = runtime.assets.LoadSettings<AppSettings>("AppSettings");
        if (settings != null) settings.useDailyRewards = false;
    }

    /// <summary>The run's context, as the start-up built it and handed it to the components.</summary>
    public GameContext context => refs.context;
    public GamePlayUI ui => context.game;
    public GamePlay gamePlay => context.board;
    public BlockShapesController tray => gamePlay.blockShapeController!;
    public int BoardSize => gamePlay.allRows.Count;
    public Block Cell(int row, int column) => gamePlay.allRows[row][column];

    public void Step(double seconds) => host.Step(seconds);
    public void Frame() => host.Frame();
    public void Frames(int count) => host.Frames(count);

    /// <summary>Fills cells by a picture: one string per row from the top, '#' filled, '.' empty; rows not given stay as they are.</summary>
    public void Fill(params string[] rows)
    {
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length && c < BoardSize; c++)
                if (rows[r][c] == '#') Cell(r, c).PlaceBlock("Block_Blue");
    }

    public void FillRowExcept(int row, params int[] columns)
    {
        for (var c = 0; c < BoardSize; c++)
            if (Array.IndexOf(columns, c) < 0) Cell(row, c).PlaceBlock("Block_Blue");
    }

    public int FilledIn(int row)
    {
        var n = 0;
        foreach (var cell in gamePlay.allRows[row]) if (!cell.isAvailable) n++;
        return n;
    }

    public BlockShape? Piece(int slot) => tray.allShapeContainers[slot].BlockShape;

    /// <summary>Replaces the piece in a slot with one made from the named template, at an angle, already settled.</summary>
    public BlockShape PutPiece(int slot, string templateName, float angle = 0)
    {
        var container = tray.allShapeContainers[slot];
        container.Reset();
        var info = ui.GetStandardBlockShapesInfo().Find(i => i.blockShape.name == templateName)
                   ?? ui.GetAdvancedBlockShapesInfo().Find(i => i.blockShape.name == templateName)
                   ?? throw new ArgumentException("no template " + templateName);
        info.blockShape.spriteTag = info.blockSpriteTag;
        tray.FillShapeInContainer(container, info, angle);
        Step(1.0);
        return container.BlockShape!;
    }

    /// <summary>
    /// Drags the piece in <paramref name="slot"/> so that its anchor (first) block lands on the cell's centre:
    /// press on the piece, move in steps, release.
    /// </summary>
    public void Drag(int slot, int toRow, int toColumn, int steps = 6)
    {
        var piece = Piece(slot) ?? throw new InvalidOperationException("slot " + slot + " is empty");
        var press = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        host.PressAt(press);
        Frame();
        // Lifted, the anchor block sits at a fixed offset from the finger; aim the finger accordingly.
        var anchorLocal = AnchorOffset(piece);
        var target = new Vector2(Cell(toRow, toColumn).transform.position.X, Cell(toRow, toColumn).transform.position.Y);
        var finger = target - anchorLocal - new Vector2(0, piece.dragOffset);
        for (var i = 1; i <= steps; i++)
        {
            host.MoveTo(Vector2.Lerp(press, finger, i / (float)steps));
            Frame();
        }
        host.MoveTo(finger);
        Frame();
        host.ReleaseAt(finger);
        Frame();
    }

    /// <summary>World offset of the anchor block from the piece's pivot at scale 1 and the piece's angle.</summary>
    public static Vector2 AnchorOffset(BlockShape piece)
    {
        var anchor = piece.activeBlocks[0];
        var local = anchor.localPosition2D;
        var a = piece.transform.localRotation * MathF.PI / 180f;
        return new Vector2(local.X * MathF.Cos(a) - local.Y * MathF.Sin(a), local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
    }

    public void Dispose()
    {
        host.Dispose();
    }
}
