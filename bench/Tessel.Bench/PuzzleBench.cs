using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>The puzzle's hot paths on the 12×12 board.</summary>
[MemoryDiagnoser]
public class PuzzleBench
{
    private HeadlessHost _host = null!;
    private StartupScene.Refs _refs = null!;
    private BlockShape _bar = null!;
    private BlockShape _dragged = null!;
    private BlockShapePlacementChecker _checker = null!;

    private static GamePlay Gp => GamePlay.Instance;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 5);
        _refs = GameBootstrap.Build(_host.runtime);
        StartupScene.StartMode(_refs, GameMode.Mode_12X12);
        _host.Step(1);
        GamePlayUI.Instance.AllowRotaionInGame = true;
        // Every fifth cell of each row and column filled: runs of four empties, so a bar of five fits nowhere.
        for (var r = 0; r < 12; r++)
            for (var c = 0; c < 12; c++)
                if ((r + c) % 5 == 4) Gp.allRows[r][c].PlaceBlock("Block_Red");
        var tray = Gp.blockShapeController!;
        _checker = tray.blockShapePlacementChecker!;
        _bar = Put(tray, 0, "Bar5");
        _dragged = Put(tray, 1, "Corner3");
        _host.Step(1);
        _dragged.transform.localScale = Vector3.One;
        // Over the board next to a nearly full row, so previews find lines to highlight.
        for (var c = 0; c < 12; c++) if (c != 6 && c != 7) Gp.allRows[10][c].PlaceBlock("Block_Blue");
        _dragged.transform.position += Gp.allRows[10][6].transform.position - _dragged.activeBlocks[0].position;
    }

    private static BlockShape Put(BlockShapesController tray, int slot, string name)
    {
        var info = GamePlayUI.Instance.GetStandardBlockShapesInfo().Find(i => i.blockShape.name == name)!;
        tray.allShapeContainers[slot].Reset();
        tray.FillShapeInContainer(tray.allShapeContainers[slot], info, 0);
        return tray.allShapeContainers[slot].BlockShape!;
    }

    [Benchmark]
    public bool FitTestWorstCase() => _checker.CheckShapeCanbePlaced(_bar);

    [Benchmark]
    public bool DragPreviewMove() => _dragged.CheckCanPlaceShape();

    /// <summary>Twenty frames of a full-tray game while a row and a column clear (the clear's start is included).</summary>
    [Benchmark(OperationsPerInvoke = 20)]
    public void FrameWhileClearing()
    {
        for (var c = 0; c < 12; c++) Gp.allRows[3][c].PlaceBlock("Block_Green");
        Gp.ClearAllBlocks(Gp.allRows[3]);
        for (var i = 0; i < 20; i++) _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
