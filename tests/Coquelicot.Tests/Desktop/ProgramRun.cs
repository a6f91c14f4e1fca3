using System.Diagnostics;

namespace Coquelicot.Tests.Desktop;

/// <summary>The real program run on a screen with its log on its error output, sampled for its peak memory.</summary>
internal static class ProgramRun
{
    /// <summary>
    /// Runs the program on a screen until its first frame is on screen and <paramref name="until"/> holds of its log,
    /// lets it play on for <paramref name="playOn"/>, then asks it to stop: its status, its log and its peak resident memory.
    /// </summary>
    public static (int Status, string Log, long PeakMib) Run(string content, string home, string screen, Func<string, bool> until, TimeSpan playOn)
    {
        var start = WindowSmokeTests.Program();
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        foreach (string a in new[] { "--content", content, "--window", "640x480", "--screen", screen, "--debug", "--bench-startup" })
            start.ArgumentList.Add(a);
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        foreach (var xdg in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" }) start.Environment[xdg] = Path.Combine(home, xdg);
        using var program = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        program.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        program.OutputDataReceived += (_, _) => { };
        program.BeginErrorReadLine();
        program.BeginOutputReadLine();
        string Text() { lock (log) return log.ToString(); }
        long peak = 0;
        void Sample()
        {
            try { peak = Math.Max(peak, PeakKib(program.Id)); }
            catch (IOException) { }
        }
        var clock = Stopwatch.StartNew();
        while (!program.HasExited && !(Text().Contains("first frame at") && until(Text())) && clock.Elapsed.TotalSeconds < 30)
        {
            Sample();
            Thread.Sleep(50);
        }
        var played = Stopwatch.StartNew();
        while (!program.HasExited && played.Elapsed < playOn)
        {
            Sample();
            Thread.Sleep(50);
        }
        Sample();
        if (!program.HasExited) Process.Start("kill", $"-TERM {program.Id}")!.WaitForExit();
        Assert.True(program.WaitForExit(10_000), "the program ends");
        program.WaitForExit();
        return (program.ExitCode, Text(), peak / 1024);
    }

    /// <summary>The peak resident memory of a process so far (Linux's VmHWM).</summary>
    static long PeakKib(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }

}
