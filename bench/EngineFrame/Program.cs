// Cost of one frame (update, tweens, draw list) for a scene of 500 objects with 50 running tweens.
using System.Diagnostics;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

// Times 2000 engine frames on a headless host over a throwaway folder, after building a two-level
// scene and running it warm. The process id in the folder name keeps runs at the same time apart.
var root = Path.Combine(Path.GetTempPath(), "coquelicot-bench-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(root, "documents"));
Directory.CreateDirectory(Path.Combine(root, "localization"));
File.WriteAllText(Path.Combine(root, "localization", "fr.json"), "{}");
try
{
    using var host = new HeadlessHost(root, "fr", 1280, 800);
    var engine = host.Engine;
    var canvas = new SceneObject("canvas") { LocalScale = new Vector3(Camera.CanvasScale) };
    canvas.AddComponent<Canvas>();
    var objects = new List<SceneObject>();
    for (int i = 0; i < 500; i++)
    {
        // The first 50 objects hang from the canvas and the other 450 go nine to each of them: 50,
        // 100 ... 450 fall under object 0.
        var parent = i < 50 ? canvas : objects[i % 50];
        var o = new SceneObject("o" + i, parent) { Size = new Vector2(100, 100), LocalPosition = new Vector3(i % 25 * 80 - 1000, i / 25 * 70 - 700, 0) };
        if (i % 5 == 0) o.AddComponent<Label>().Text = "objet " + i;
        else o.AddComponent<Image>();
        objects.Add(o);
    }
    void StartTweens()
    {
        // Targets start from the current position, so each batch shifts its objects further.
        // Objects 0 to 40 have children, which move with them.
        for (int i = 0; i < 50; i++)
            engine.Tweens.MoveLocal(objects[i * 10], objects[i * 10].LocalPosition + new Vector3(50, 20, 0), 1f).SetEase(Ease.OutBack);
    }
    StartTweens();
    // Warm up for two seconds of real time, so tiered compilation has promoted the hot code.
    var warmUp = Stopwatch.StartNew();
    while (warmUp.Elapsed.TotalSeconds < 2)
    {
        if (engine.Tweens.Count < 50) StartTweens();
        engine.Frame(1f / 60f);
    }
    const int frames = 2000;
    var samples = new double[frames];
    int changedFrames = 0;
    int gcBefore = GC.CollectionCount(0);
    // Read after the samples array is made, so that array is not counted.
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < frames; f++)
    {
        // Restarting comes before the timestamp: its time stays out of the samples, but its
        // allocations count in the average.
        if (engine.Tweens.Count < 50) StartTweens();
        long t0 = Stopwatch.GetTimestamp();
        if (engine.Frame(1f / 60f)) changedFrames++;
        samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    // Both counters are read before sorting and printing, which may allocate too.
    int collections = GC.CollectionCount(0) - gcBefore;
    long allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / frames;
    Array.Sort(samples);
    Console.WriteLine($"allocated {allocated / 1024.0:0.0} KB a frame, {collections} collections in {frames} frames");
    Console.WriteLine($"objects 500, tweens 50, draw commands {engine.DrawList.Count}, {changedFrames} of {frames} frames drawn again");
    // The indexes rely on the sort: p95 is samples[1900], with 99 values after it.
    Console.WriteLine($"frame mean {samples.Average():0.000} ms, median {samples[frames / 2]:0.000} ms, p95 {samples[frames * 95 / 100]:0.000} ms, max {samples[^1]:0.000} ms (goal: under 0.5 ms)");
}
finally
{
    // The host is disposed on leaving the try block, before its folder goes.
    Directory.Delete(root, true);
}
