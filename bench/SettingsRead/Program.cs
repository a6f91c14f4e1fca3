using System.Diagnostics;
using System.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

// Time to read a settings file of nearly the largest size the store takes (1 MB of keys), the first
// read of a fresh process and the median of the next ones. Publish with Native AOT to measure the
// installed build: dotnet publish bench/SettingsRead -c Release -r linux-x64 -o DIR && DIR/SettingsRead
string folder = Directory.CreateTempSubdirectory("coq-settings-bench").FullName;
try
{
    var text = new StringBuilder("{");
    for (int i = 0; text.Length < SettingsStore.MaxBytes - 40; i++) text.Append(i == 0 ? "" : ", ").Append($"\"key{i:D6}\": {i}");
    text.Append(", \"MenuPosition\": 3}");
    File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), text.ToString());

    double Read()
    {
        var clock = Stopwatch.StartNew();
        var store = new SettingsStore(folder);
        clock.Stop();
        if (store.GetInt("MenuPosition", -1) != 3) throw new InvalidOperationException("the file was not read");
        return clock.Elapsed.TotalMilliseconds;
    }

    double first = Read();
    var next = Enumerable.Range(0, 20).Select(_ => Read()).Order().ToList();
    Console.WriteLine($"settings file of {text.Length} bytes: first read {first:F1} ms, then median {next[next.Count / 2]:F1} ms");
}
finally { Directory.Delete(folder, true); }
