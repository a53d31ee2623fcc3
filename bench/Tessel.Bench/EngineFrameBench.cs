/*
 * Times `HeadlessHost.Frame` on a scene that the global setup builds once and every measured call
 * then advances, so state carries over from one frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>One headless frame over 1000 objects with 50 running tweens and 100 pending delayed calls.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Idle : Behaviour
    {
        public float t;
        protected override void Update() => t += Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
        var holders = new List<Idle>();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i, canvas);
            go.transform.anchoredPosition = new Vector2(i % 40 * 20, i / 40 * 20);
            go.AddComponent<Image>();
            // Every tenth object gets an Idle, giving exactly the 100 holders that the Invoke loop
            // below indexes; change both counts together.
            if (i % 10 == 0) holders.Add(go.AddComponent<Idle>());
        }
        // The huge 1e7 durations keep the tweens and delayed calls pending, so the load stays the
        // same throughout the measurement.
        for (var i = 0; i < 50; i++)
            Tween.AnchoredPosition(canvas.GetChild(i), new Vector2(500, 500), 1e7f);
        for (var i = 0; i < 100; i++)
            holders[i].Invoke("later", 1e7f, static () => { });
        _host.Frames(3);
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
