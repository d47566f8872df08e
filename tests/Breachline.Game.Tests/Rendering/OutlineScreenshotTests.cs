/*
 * Draws a small scene in a real window and checks the outline from the screenshot's pixels. The
 * test copies the game's content, adds its own scene to the copy, runs the game as a player would
 * and loads the picture it saved. It then walks the middle row, counting magenta pixels in each
 * half and noting the first and last on the left, and the checks on rim, face and span rest on
 * those figures.
 */
using Breachline.Game.Tests.tank;
using Raylib_cs;
using Xunit.Abstractions;

namespace Breachline.Game.Tests.Rendering;

/// <summary>
/// The outline as the window draws it: two equal grey pillars side by side, the left one outlined
/// in magenta, a colour nothing else in the picture has.
/// </summary>
public sealed class OutlineScreenshotTests(ITestOutputHelper log) : IDisposable
{
    private readonly TempFolder _dir = new("bl-outline-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The view looks level along x = 0 at height 1, and the pillars are 2 high with their centres
    /// at height 1, so the picture's middle row crosses both at half height. They stand at x = -1.6
    /// and 1.6, one in each half. Moving either the view or the pillars breaks the pixel checks.
    /// </summary>
    private const string Scene = """
        { "settings": { "fogEnabled": false },
          "objects": [
            { "name": "Ground", "components": [ { "type": "PrimitiveModel", "fields": { "shape": "Plane", "size": [60, 1, 60], "color": "#5E7A4E" } } ] },
            { "name": "Sun", "rotation": [50, -30, 0], "components": [ { "type": "Light", "fields": { "intensity": 1 } } ] },
            { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 40 } }, { "type": "CameraBrain" } ] },
            { "name": "View", "position": [0, 1, -8], "components": [ { "type": "VirtualCamera", "fields": { "lookAt": "../Look", "fieldOfView": 40 } } ] },
            { "name": "Look", "position": [0, 1, 0] },
            { "name": "Outlined", "position": [-1.6, 0, 0], "components": [
                { "type": "PrimitiveModel", "fields": { "shape": "Box", "size": [1, 2, 1], "offset": [0, 1, 0], "color": "#8A8A8A" } },
                { "type": "OutlineHighlighter", "fields": { "width": 6, "color": "#FF00FF" } } ] },
            { "name": "Plain", "position": [1.6, 0, 0], "components": [
                { "type": "PrimitiveModel", "fields": { "shape": "Box", "size": [1, 2, 1], "offset": [0, 1, 0], "color": "#8A8A8A" } } ] }
          ] }
        """;

    [XvfbFact]
    public void An_outlined_mesh_gets_a_rim_of_its_outline_colour_and_keeps_its_own_colour_inside()
    {
        var content = _dir.CopyTree(TankScene.RepoContent(), "content");
        // The file name without its extension is what --scene is given below.
        File.WriteAllText(Path.Combine(content, "scenes", "outline-check.json"), Scene);
        var shot = _dir["shot.png"];
        var (code, output) = XvfbRun.Game("--content", content, "--scene", "outline-check", "--frames", "30",
            "--window", "1280x720", "--screenshot", shot, "--data-dir", _dir["data"]);
        log.WriteLine(output);
        Assert.True(code == 0, $"exit {code}: {output}");

        // The pixels lie in raylib's native memory, which the garbage collector does not free,
        // hence the unload in the finally block.
        var image = Raylib.LoadImage(shot);
        try
        {
            // Along the row through the pillars' middles: a rim on both sides of the left one, none on the right one.
            int left = 0, right = 0, firstLeft = -1, lastLeft = -1;
            for (var x = 0; x < image.Width; x++)
            {
                if (!Magenta(Raylib.GetImageColor(image, x, image.Height / 2))) continue;
                if (x < image.Width / 2)
                {
                    left++;
                    if (firstLeft < 0) firstLeft = x;
                    lastLeft = x;
                }
                else right++;
            }
            log.WriteLine($"magenta pixels: left {left} (from {firstLeft} to {lastLeft}), right {right}");
            // Allows 3 to 12 pixels for each of the two edges; a pillar filled with magenta would
            // give far more. It also fails when nothing was found, before the positions, still -1,
            // are used to pick a pixel.
            Assert.InRange(left, 6, 24);
            Assert.Equal(0, right);
            // Inside the rim the pillar is its own grey, not the outline's colour.
            var inside = Raylib.GetImageColor(image, (firstLeft + lastLeft) / 2, image.Height / 2);
            Assert.False(Magenta(inside), $"the outlined pillar's face is {inside}");
            // With at most 24 magenta pixels counted, a span over 60 must have a gap in it, so the
            // colour cannot be one solid band.
            Assert.True(lastLeft - firstLeft > 60, $"the rim spans {firstLeft}..{lastLeft}: it should lie on both sides of the pillar");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pure magenta is 255, 0, 255 and the pillars' grey is 138 in each channel. An even blend of
    /// the two, about 196, 69, 196, is not counted, so softened edge pixels may drop out.
    /// </summary>
    private static bool Magenta(Color c) => c.R > 200 && c.B > 200 && c.G < 90;
}
