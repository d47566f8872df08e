using System.Text;
using System.Text.Json;
using Breachline.Platform.Hosting;

namespace Breachline.Desktop.Hosting;

/// <summary>The host's own figures for a run; game counters are written beside them.</summary>
public sealed class RunStats
{
    public int frames;
    public double simulatedSeconds;
    public double wallSeconds;
    /// <summary>Measured over the second half of the run, when warm-up is over.</summary>
    public double allocatedBytesPerFrame;
    public int gen0Collections;
    public int exceptions;
    public double? frameMsMedian;
    public double? frameMsP95;
    public double? firstFrameMs;

    public void Write(string path, RunCounters? counters)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("simulatedSeconds", Math.Round(simulatedSeconds, 4));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 4));
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(allocatedBytesPerFrame, 2));
            w.WriteNumber("gen0Collections", gen0Collections);
            w.WriteNumber("exceptions", exceptions);
            if (frameMsMedian.HasValue) w.WriteNumber("frameMsMedian", Math.Round(frameMsMedian.Value, 3));
            if (frameMsP95.HasValue) w.WriteNumber("frameMsP95", Math.Round(frameMsP95.Value, 3));
            if (firstFrameMs.HasValue) w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs.Value, 1));
            counters?.WriteTo(w);
            w.WriteEndObject();
        }
        File.WriteAllText(path, Encoding.UTF8.GetString(stream.ToArray()) + "\n");
    }
}
