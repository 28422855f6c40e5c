/*
 * Gives the engine tests a ready runtime and a component that records its lifecycle. TestKit
 * builds the log store, the logger factory, the runtime and the host in that order, since each
 * needs the one before, and tests then drive the runtime through Host. Recorder components given
 * the same journal list show the order of calls across objects.
 */
using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;

namespace Stakko.Engine.Tests;

/// <summary>A runtime on the headless host with the log in memory.</summary>
internal sealed class TestKit : IDisposable
{
    public TestKit(string? dataDirectory = null)
    {
        Logs = new MemoryLoggerProvider();
        Factory = LoggerFactory.Create(b => b.AddProvider(Logs));
        // The fixed seed repeats the same random sequence in each run, and component errors are
        // rethrown so that they fail the test.
        Runtime = new Runtime(new RuntimeOptions { LoggerFactory = Factory, DataDirectory = dataDirectory, Seed = 7, Headless = true, RethrowComponentErrors = true });
        Host = new HeadlessHost(Runtime);
    }

    public MemoryLoggerProvider Logs { get; }
    public ILoggerFactory Factory { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Dispose() => Factory.Dispose();
}

/// <summary>Writes every moment it receives into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// While this is null, moments are dropped without an error. With id "a", an entry reads
    /// "a.Awake".
    /// </summary>
    public List<string>? journal;
    public string id = "";

    private void Note(string what) => journal?.Add(id + "." + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
