using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

// Measures programs under the X display given by DISPLAY, each started with fresh settings folders:
//   - start to the first drawn frame seen on the screen (rows of the screen read every 2 ms from the fork),
//     over interleaved rounds, one start of each program a round;
//   - resident memory after a settling time and CPU use over the next seconds, on each screen asked for.
// A program that shows no frame, or ends before it is measured, is reported so and the run goes on.
// Usage: StartupBench [--runs N] [--settle S] [--measure S] [--screens a,b] NAME=COMMAND...
// A COMMAND holding {screen} is measured idle on each screen (its first one for the first frame); others once.
// --measure 0 measures the first frame only. --figures FILE also writes the figures as lines for scripts:
// "first_frame NAME median_ms X" and "idle NAME SCREEN resident_mib X cpu_percent Y" (CPU from the run times).

var invariant = CultureInfo.InvariantCulture;
int runs = 10;
double settle = 10, measure = 10;
string[] screens = ["home"];
string? figuresFile = null;
var programs = new List<(string Name, string Command)>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], invariant); break;
        case "--settle": settle = double.Parse(args[++i], invariant); break;
        case "--measure": measure = double.Parse(args[++i], invariant); break;
        case "--screens": screens = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
        case "--figures": figuresFile = args[++i]; break;
        default:
            int eq = args[i].IndexOf('=');
            if (eq <= 0) { Console.Error.WriteLine($"not NAME=COMMAND: {args[i]}"); return 2; }
            programs.Add((args[i][..eq], args[i][(eq + 1)..]));
            break;
    }
}
if (programs.Count == 0) { Console.Error.WriteLine("usage: StartupBench [--runs N] [--settle S] [--measure S] [--screens a,b] NAME=COMMAND..."); return 2; }

using var probe = new ScreenProbe();
var blank = probe.Look();
var firstFrames = programs.ToDictionary(p => p.Name, _ => new List<double>());
for (int round = 1; round <= runs; round++)
{
    foreach (var (name, command) in programs)
    {
        double ms = FirstFrame(command.Replace("{screen}", screens[0]));
        firstFrames[name].Add(ms);
        Console.Error.WriteLine(double.IsNaN(ms) ? $"round {round}, {name}: no frame seen" : $"round {round}, {name}: first frame seen at {ms:F0} ms");
    }
}

var figures = new List<string>();
double bare = Median(firstFrames[programs[0].Name].Where(ms => !double.IsNaN(ms)).ToList());
Console.WriteLine($"First drawn frame seen on the screen, {runs} interleaved starts each (ratio to {programs[0].Name}):");
Console.WriteLine();
Console.WriteLine("| program | median | min | max | × " + programs[0].Name + " |");
Console.WriteLine("|---|---:|---:|---:|---:|");
foreach (var (name, _) in programs)
{
    var t = firstFrames[name].Where(ms => !double.IsNaN(ms)).ToList();
    if (t.Count < firstFrames[name].Count) Console.Error.WriteLine($"{name}: no frame seen in {firstFrames[name].Count - t.Count} of {runs} starts");
    if (t.Count == 0) { Console.WriteLine($"| {name} | no frame seen | | | |"); continue; }
    Console.WriteLine($"| {name} | {Median(t):F0} ms | {t.Min():F0} ms | {t.Max():F0} ms | {Median(t) / bare:F2} |");
    figures.Add(string.Create(invariant, $"first_frame {Key(name)} median_ms {Median(t):F1}"));
}
if (measure <= 0) return WriteFigures();
var idle = new List<(string Name, string Screen, double MiB, double CpuTicks, double CpuPrecise)>();
foreach (var (name, command) in programs)
{
    foreach (var screen in command.Contains("{screen}") ? screens : ["-"])
    {
        var (mib, ticks, precise) = Idle(command.Replace("{screen}", screen));
        idle.Add((name, screen, mib, ticks, precise));
        Console.Error.WriteLine(double.IsNaN(mib) ? $"{name}, {screen}: ended before being measured" : $"{name}, {screen}: {mib:F0} MiB, {precise:F3} % of a core");
    }
}

Console.WriteLine();
Console.WriteLine($"Resident memory after {settle:F0} s, CPU over the next {measure:F0} s (kernel ticks; per-thread run time):");
Console.WriteLine();
Console.WriteLine("| program | screen | resident | CPU (ticks) | CPU (run time) |");
Console.WriteLine("|---|---|---:|---:|---:|");
foreach (var r in idle)
    Console.WriteLine(double.IsNaN(r.MiB) ? $"| {r.Name} | {r.Screen} | ended before {settle:F0} s | | |"
        : $"| {r.Name} | {r.Screen} | {r.MiB:F0} MiB | {r.CpuTicks:F2} % | {r.CpuPrecise:F3} % |");
foreach (var r in idle.Where(r => !double.IsNaN(r.MiB)))
    figures.Add(string.Create(invariant, $"idle {Key(r.Name)} {r.Screen} resident_mib {r.MiB:F1} cpu_percent {r.CpuPrecise:F3}"));
return WriteFigures();

int WriteFigures()
{
    if (figuresFile != null) File.WriteAllLines(figuresFile, figures);
    return 0;
}

// A program's name as one word.
static string Key(string name) => name.Replace(' ', '_');

double FirstFrame(string command)
{
    WaitUntilBlank();
    var clock = Stopwatch.StartNew();
    using var process = Start(command, out string folder);
    double seen = double.NaN;
    while (clock.Elapsed.TotalSeconds < 30 && !process.HasExited)
    {
        if (ScreenProbe.Drawn(blank, probe.Look())) { seen = clock.Elapsed.TotalMilliseconds; break; }
        Thread.Sleep(2);
    }
    Stop(process, folder);
    return seen;
}

(double MiB, double Ticks, double Precise) Idle(string command)
{
    WaitUntilBlank();
    using var process = Start(command, out string folder);
    Thread.Sleep(TimeSpan.FromSeconds(settle));
    if (process.HasExited)
    {
        Stop(process, folder);
        return (double.NaN, double.NaN, double.NaN);
    }
    double mib = ResidentKiB(process.Id) / 1024.0;
    long ticks0 = Ticks(process.Id);
    var run0 = RunTimes(process.Id);
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(measure));
    long ticks1 = Ticks(process.Id);
    var run1 = RunTimes(process.Id);
    double seconds = clock.Elapsed.TotalSeconds;
    Stop(process, folder);
    double ran = run1.Sum(t => t.Value - run0.GetValueOrDefault(t.Key)) / 1e9;
    return (mib, 100.0 * (ticks1 - ticks0) / TicksPerSecond / seconds, 100.0 * ran / seconds);
}

Process Start(string command, out string folder)
{
    folder = Directory.CreateTempSubdirectory("startup-bench").FullName;
    var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    var info = new ProcessStartInfo(parts[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in parts.Skip(1)) info.ArgumentList.Add(a);
    info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
    info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
    info.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
    var process = Process.Start(info)!;
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    return process;
}

void Stop(Process process, string folder)
{
    if (!process.HasExited) Native.kill(process.Id, 15);
    if (!process.WaitForExit(5000)) process.Kill();
    process.WaitForExit();
    Directory.Delete(folder, true);
}

void WaitUntilBlank()
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < 5 && !probe.Look().SequenceEqual(blank)) Thread.Sleep(10);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    int n = sorted.Count;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
}

static long ResidentKiB(int pid) =>
    long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

// User and system time of the whole process, threads that ended included.
static long Ticks(int pid)
{
    var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
}

// Nanoseconds each live thread has run.
static Dictionary<string, long> RunTimes(int pid)
{
    var times = new Dictionary<string, long>();
    foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
    {
        try { times[Path.GetFileName(task)] = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (IOException) { }
    }
    return times;
}

partial class Program
{
    static readonly long TicksPerSecond = Native.sysconf(2); // _SC_CLK_TCK
}

static class Native
{
    [DllImport("libc")] public static extern int kill(int pid, int signal);
    [DllImport("libc")] public static extern long sysconf(int name);
}
