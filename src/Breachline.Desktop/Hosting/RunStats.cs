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
    /// <summary>Every thread's allocation over all frames of the run, loads and menus included; null for a run of no frames.</summary>
    public double? allocatedBytesPerFrame;
    public int gen0Collections;
    /// <summary>Frames where a level played, settled a second after its load (<see cref="PlayFrameMeter"/>).</summary>
    public int playFramesMeasured;
    /// <summary>Null when no play frame was measured: a run too short to say is not a run that allocated nothing.</summary>
    public double? allocatedBytesPerPlayFrame;
    public int? gen0CollectionsDuringPlay;
    public int loads;
    public double? allocatedBytesPerLoad;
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
            WriteRounded(w, "allocatedBytesPerFrame", allocatedBytesPerFrame, 2);
            w.WriteNumber("gen0Collections", gen0Collections);
            w.WriteNumber("playFramesMeasured", playFramesMeasured);
            WriteRounded(w, "allocatedBytesPerPlayFrame", allocatedBytesPerPlayFrame, 2);
            if (gen0CollectionsDuringPlay is { } g) w.WriteNumber("gen0CollectionsDuringPlay", g);
            else w.WriteNull("gen0CollectionsDuringPlay");
            w.WriteNumber("loads", loads);
            WriteRounded(w, "allocatedBytesPerLoad", allocatedBytesPerLoad, 0);
            w.WriteNumber("exceptions", exceptions);
            // A window run always reports its frame times; one that measured no frame of play says null, not 0.
            if (frameTimeFrames.HasValue)
            {
                w.WriteNumber("frameTimeFrames", frameTimeFrames.Value);
                WriteRounded(w, "frameMsMedian", frameMsMedian, 3);
                WriteRounded(w, "frameMsP95", frameMsP95, 3);
            }
            if (firstFrameMs.HasValue) w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs.Value, 1));
            if (firstGameFrameMs.HasValue) w.WriteNumber("firstGameFrameMs", Math.Round(firstGameFrameMs.Value, 1));
            counters?.WriteTo(w);
            w.WriteEndObject();
        }
        File.WriteAllText(path, Encoding.UTF8.GetString(stream.ToArray()) + "\n");
    }

    private static void WriteRounded(Utf8JsonWriter w, string name, double? value, int digits)
    {
        if (value is { } v) w.WriteNumber(name, Math.Round(v, digits));
        else w.WriteNull(name);
    }
}
