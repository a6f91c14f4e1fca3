// Hours of random play on the headless host: every ten minutes of game time, what the engine holds and what the
// process uses; at the end, whether the counts stayed bounded and the memory flat once every screen was seen.
// A row is taken when the menu next stands still after its ten minutes, so that rows compare alike (a game's
// screen holds its own clips and pictures).
using System.Diagnostics;
using System.Globalization;
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

double hours = 4;
int seed = 1;
string language = "fr";
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--hours" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out hours) && hours > 0: i++; break;
        case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed): i++; break;
        case "--lang" when value is "fr" or "en": language = value; i++; break;
        default:
            Console.Error.WriteLine("usage: Monkey [--hours H (4)] [--seed N (1)] [--lang fr|en]");
            return 2;
    }
}

const float RowEverySeconds = 600;
const double FlatWithin = 0.10;
const long HeapAllowance = 256 * 1024;

GameSetup.ResetClassState();
using var host = new HeadlessHost(language: language);
GameSetup.Install(host.Engine);
var monkey = new Monkey(seed, (float)(hours * 3600), Finisher.EveryGame(host.Engine.Resources)) { Tour = Finisher.EveryScreen(host.Engine.Resources) };
var health = new PlayHealth(host.Engine);
var rows = new List<(float Time, long WorkingSet, long Heap)>();
var clock = Stopwatch.StartNew();

Console.WriteLine($"monkey seed {seed}, {hours:0.##} h of game time, language {language}");
Console.WriteLine("each row: what the engine holds on the menu standing still, the highest while playing since the last row");
Console.WriteLine($"{"game time",9} {"objects",7} {"sounds",6} {"observers",9} {"tweens",6} {"routines",8} {"delayed",7} {"clips",5} {"pictures",8} {"working set",11} {"managed heap",12} {"real time",9}  {"highest: objects/sounds/tweens/clips/pictures"}");
EngineCounts? highest = null;
HealthSample? lastSeen = null;
void Row()
{
    // The host's records of the last minute hold the clips they name: forget them, then collect fully and give the
    // freed memory back, so that the figures show what the game holds rather than what awaits the collector.
    host.ClearRecords();
    WaitForWorkers();
    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    long heap = GC.GetTotalMemory(false);
    long workingSet = Process.GetCurrentProcess().WorkingSet64;
    var c = host.Engine.TakeCounts();
    rows.Add((host.Time, workingSet, heap));
    var h = highest ?? c;
    Console.WriteLine($"{Clock(host.Time),9} {c.Objects,7} {c.Sounds,6} {c.BusObservers,9} {c.Tweens,6} {c.Routines,8} {c.DelayedCalls,7} {c.DecodedClips,5} {c.Sprites,8} {MiB(workingSet),11} {MiB(heap),12} {clock.Elapsed.TotalSeconds,8:0.0}s  {h.Objects}/{h.Sounds}/{h.Tweens}/{h.DecodedClips}/{h.Sprites}");
    highest = null;
}

float nextRow = 0;
int status = 0;
try
{
    MonkeyRun.Run(host, monkey, health, () =>
    {
        if (health.Latest is { } latest && !ReferenceEquals(latest, lastSeen))
        {
            lastSeen = latest;
            highest = highest is { } m ? EngineCounts.Max(m, latest.Counts) : latest.Counts;
        }
        if (host.Time < nextRow || health.Latest is not { MenuAtRest: true } sample || sample.Time != host.Time) return;
        Row();
        nextRow = MathF.Floor(host.Time / RowEverySeconds + 1) * RowEverySeconds;
    });
    Console.WriteLine("counts: bounded (no stuck cover, no exception)");
}
catch (MonkeyFailure e)
{
    Console.WriteLine("FAILED: " + e.Message);
    status = 1;
}

Console.WriteLine($"random actions: {monkey.ActionCount}; finished: {string.Join(", ", monkey.Finished.OrderBy(f => f.Key).Select(f => $"{f.Key} × {f.Value}"))}");
if (health.AllSeenAt is { } seen)
{
    var flat = rows.Where(r => r.Time >= seen).ToList();
    if (flat.Count >= 2)
    {
        // Flat: the later half of the rows since every screen was seen reaches no more than 10 % above the earlier
        // half (which takes in the code compiled as play goes on); a leak keeps climbing. The managed heap of the menu
        // is small enough that the one or two clips a row may still hold (of the last gate, say) weigh more than
        // 10 %: it may also pass by a quarter of a MiB.
        var (earlier, later) = (flat.Take(flat.Count / 2).ToList(), flat.Skip(flat.Count / 2).ToList());
        Console.WriteLine($"every screen seen at {Clock(seen)}; highest in the earlier and later halves of the {flat.Count} rows since: " +
            $"working set {Compare(earlier.Select(r => r.WorkingSet), later.Select(r => r.WorkingSet))}, " +
            $"managed heap {Compare(earlier.Select(r => r.Heap), later.Select(r => r.Heap))}");
        bool isFlat = Within(earlier.Select(r => r.WorkingSet), later.Select(r => r.WorkingSet), 0)
            && Within(earlier.Select(r => r.Heap), later.Select(r => r.Heap), HeapAllowance);
        Console.WriteLine($"memory: {(isFlat ? "" : "NOT ")}flat within {FlatWithin:P0} (the managed heap within {FlatWithin:P0} or {HeapAllowance / 1024} KiB)");
        if (!isFlat) status = 1;
    }
    else Console.WriteLine("memory: too few rows after every screen was seen to judge");
}
Console.WriteLine($"took {clock.Elapsed.TotalSeconds:0.0} s of real time for {hours:0.##} h of game time");
return status;

// The host runs hundreds of times faster than the clock on the wall, so the clips that a screen change left to the
// workers may still be decoding when the menu stands still in game time, each holding its samples. Waits until the
// workers have had nothing to do for a while, as they would have by then in real time.
static void WaitForWorkers()
{
    var waited = Stopwatch.StartNew();
    long completed = -1;
    int quiet = 0;
    while (quiet < 2 && waited.Elapsed.TotalSeconds < 10)
    {
        Thread.Sleep(100);
        long now = ThreadPool.CompletedWorkItemCount;
        quiet = ThreadPool.PendingWorkItemCount == 0 && now == completed ? quiet + 1 : 0;
        completed = now;
    }
}
static bool Within(IEnumerable<long> earlier, IEnumerable<long> later, long allowance) =>
    later.Max() <= Math.Max(earlier.Max() * (1 + FlatWithin), earlier.Max() + allowance);
static string Compare(IEnumerable<long> earlier, IEnumerable<long> later) =>
    $"{MiB(earlier.Max())} then {MiB(later.Max())} ({(double)later.Max() / earlier.Max() - 1:+0.0 %;-0.0 %})";
static string MiB(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MiB";
static string Clock(float seconds) => TimeSpan.FromSeconds(seconds).ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture);
