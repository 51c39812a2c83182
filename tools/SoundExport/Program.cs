using System.Globalization;
using System.Text;
using Kestrin;
using Kestrin.Engine.Synthesis;
using Kestrin.Tools.SoundExport;

// Exports every synthesised game sound as a WAV file and a waveform picture, with a table of levels.
// Usage: SoundExport [output folder]   (default: ./sounds)
var folder = Path.GetFullPath(args.Length > 0 ? args[0] : "sounds");
Directory.CreateDirectory(folder);
var inv = CultureInfo.InvariantCulture;
var table = new StringBuilder();
table.AppendLine("| sound | folder | length s | channels | peak dBFS | RMS dBFS | loudest 50 ms dBFS | DC | first | last | edge step |");
table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var entry in GameSounds.All)
{
    var clip = entry.build();
    var samples = new float[clip.samples * clip.channels];
    clip.GetData(samples, 0);
    var stats = LevelStats.Measure(samples, clip.channels, clip.frequency);
    WavWriter.Write(Path.Combine(folder, entry.name + ".wav"), clip);
    var mono = new float[clip.samples];
    for (int i = 0; i < clip.samples; i++)
    {
        float sum = 0;
        for (int c = 0; c < clip.channels; c++) sum += samples[i * clip.channels + c];
        mono[i] = sum / clip.channels;
    }
    SoundPicture.Save(Path.Combine(folder, entry.name + ".png"), mono, clip.frequency);
    // The largest step at the ends (for the loop: across the seam), against the largest step anywhere.
    float edge = entry.folder == SoundNames.MusicsFolder
        ? Math.Abs(mono[0] - mono[^1])
        : Math.Max(Math.Abs(mono[0]), Math.Abs(mono[^1]));
    table.AppendLine(string.Create(inv,
        $"| {entry.name} | {entry.folder} | {stats.duration:F3} | {clip.channels} | {stats.peakDb:F1} | {stats.rmsDb:F1} | {stats.shortTermRmsDb:F1} | {stats.dcOffset:F5} | {stats.firstSample:F5} | {stats.lastSample:F5} | {edge:F5} |"));
}
File.WriteAllText(Path.Combine(folder, "levels.md"), table.ToString());
Console.Write(table);
Console.WriteLine($"Written to {folder}");
