using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// A whole headless game played by a simple bot: 300 placements through the real drag path,
/// with the frames between them, restarting when a game ends.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1, invocationCount: 1)]
public class WholeGameBench
{
    private HeadlessHost _host = null!;
    private StartupScene.Refs _refs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 9);
        _refs = GameBootstrap.Build(_host.runtime);
        _host.Frame();
        StartupScene.StartMode(_refs, GameMode.Mode_9X9);
        _host.Step(1);
    }

    /// <summary>300 placements, each followed by 0.75 s of frames (refill, fit check, clears).</summary>
    [Benchmark(OperationsPerInvoke = 300)]
    public int ThreeHundredPlacements()
    {
        var placed = 0;
        for (var i = 0; i < 300; i++)
        {
            if (PlaceSomething()) placed++;
            else
            {
                GamePlayUI.Instance.RestartGame();
                UIExtentions.Deactivate(UIController.Instance.gameOverScreen, UIController.Instance);
                UIExtentions.Deactivate(UIController.Instance.rescueGameScreen, UIController.Instance);
            }
            _host.Step(0.75);
        }
        return placed;
    }

    /// <summary>A frame of an idle game with a full tray, between placements.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void SteadyFrame()
    {
        for (var i = 0; i < 60; i++) _host.Frame();
    }

    private static bool PlaceSomething()
    {
        var gp = GamePlay.Instance;
        var tray = gp.blockShapeController!;
        var checker = tray.blockShapePlacementChecker!;
        foreach (var slot in tray.allShapeContainers)
        {
            var piece = slot.BlockShape;
            if (piece == null || piece.activeBlocks.Count == 0) continue;
            foreach (var row in gp.allRows)
                foreach (var cell in row)
                {
                    if (!cell.isAvailable || !checker.CheckCanPlaceShapeAtPosition(piece, cell)) continue;
                    piece.transform.localScale = Vector3.One;
                    piece.transform.position += cell.transform.position - piece.activeBlocks[0].position;
                    piece.CheckCanPlaceShape();
                    piece.CheckCanPlaceShape();
                    return piece.TryPlacingShape();
                }
        }
        return false;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
