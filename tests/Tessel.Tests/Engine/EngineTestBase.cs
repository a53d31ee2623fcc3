/*
 * Gives engine tests their own headless host and a component that records its lifecycle. A test
 * class derives from EngineTestBase, drives time and input through host, and attaches a Probe
 * where it needs to see which hooks ran and in what order.
 */
using Tessel.Engine;

namespace Tessel.Tests.Engine;

/// <summary>A fresh headless runtime per test, torn down afterwards.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected EngineRuntime rt => host.runtime;
    public virtual void Dispose() => host.Dispose();
}

/// <summary>Writes each lifecycle call into a shared log.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// While this is null, calls go unrecorded, so hooks that run inside AddComponent are missed
    /// unless the object is inactive then.
    /// </summary>
    public List<string>? log;
    public string label = "p";
    public Action? onUpdate;
    private void Add(string what) => log?.Add(label + "." + what);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// Logs before the callback, so entries made by the callback follow "Update"; a callback may
    /// set onUpdate to null to run once.
    /// </summary>
    protected override void Update() { Add("Update"); onUpdate?.Invoke(); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add("Pause:" + paused);
    protected override void OnApplicationQuit() => Add("Quit");
}
