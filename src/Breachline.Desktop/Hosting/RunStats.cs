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
    /// <summary>Frames of play the frame-time figures cover (loading frames and the first warm-up frames left out).</summary>
    public int? frameTimeFrames;
    public double? frameMsMedian;
    public double? frameMsP95;
    /// <summary>From process start to the first picture in the window (the loading cover).</summary>
    public double? firstFrameMs;
    /// <summary>From process start to the end of the game's first frame.</summary>
    public double? firstGameFrameMs;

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
            // A window run always reports its frame times; one that measured no frame of play says null, not 0.
            if (frameTimeFrames.HasValue)
            {
                w.WriteNumber("frameTimeFrames", frameTimeFrames.Value);
                WriteOrNull(w, "frameMsMedian", frameMsMedian);
                WriteOrNull(w, "frameMsP95", frameMsP95);
            }
            if (firstFrameMs.HasValue) w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs.Value, 1));
            if (firstGameFrameMs.HasValue) w.WriteNumber("firstGameFrameMs", Math.Round(firstGameFrameMs.Value, 1));
            counters?.WriteTo(w);
            w.WriteEndObject();
        }
        File.WriteAllText(path, Encoding.UTF8.GetString(stream.ToArray()) + "\n");
    }

    private static void WriteOrNull(Utf8JsonWriter w, string name, double? value)
    {
        if (value.HasValue) w.WriteNumber(name, Math.Round(value.Value, 3));
        else w.WriteNull(name);
    }
}
