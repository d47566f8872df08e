/*
 * Checks that choosing an upgrade part adds a glowing second material to that part's renderers and
 * removes it again. The first two tests use a small Rig of four boxes and call the handler
 * directly, stepping frames where the pulse matters. The last one runs the game without a window,
 * opens the upgrade page from the menu and inspects the menu tank, which covers the link between
 * tabs and parts.
 */
using System.Numerics;
using Breachline.Desktop.Hosting;
using Breachline.Game.tank;
using Breachline.Game.Tests.ui;
using Breachline.Game.ui;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;
using Part = Breachline.Game.tank.UpgradeHighlightHandler.SelectedPart;

namespace Breachline.Game.Tests.tank;

public sealed class UpgradeHighlightTests
{
    /// <summary>One renderer per part with its own colour, and a fourth listed under armour and reload both.</summary>
    private sealed class Rig
    {
        public readonly Engine Engine = new(1, new Log { WriteToStderr = false });
        public readonly UpgradeHighlightHandler Handler;
        public readonly Material Overlay;
        /// <summary>
        /// Keeps each part's own material beside its renderer, so Look can tell whether the first
        /// slot still holds it.
        /// </summary>
        public readonly Dictionary<string, (MeshRenderer renderer, Material own)> Parts = new();

        public Rig()
        {
            using var _ = Engine.MakeCurrent();
            var tank = new GameObject("Tank");
            foreach (var name in new[] { "armor", "damage", "reload", "both" })
            {
                var go = new GameObject(name, tank.Transform);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Box(1f);
                var own = new Material(name) { color = new Vector4(name.Length / 10f, 0.3f, 0.2f, 1f) };
                r.sharedMaterial = own;
                Parts[name] = (r, own);
            }
            var glow = new MaterialAsset { emissionColor = new Vector4(1f, 0.6f, 0.1f, 1f), blend = MaterialBlend.Additive };
            Overlay = glow.Material;
            // The handler's fields are filled after it is added, and one frame runs before a test
            // calls Highlight.
            Handler = tank.AddComponent<UpgradeHighlightHandler>();
            Handler.highlightMaterial = glow;
            Handler.armorRenderers = [Parts["armor"].renderer.Transform, Parts["both"].renderer.Transform];
            Handler.damageRenderers = [Parts["damage"].renderer.Transform];
            // The box named both is also in the armour list. Switching between those parts must
            // neither leave it lit by mistake nor add the overlay twice.
            Handler.reloadRenderers = [Parts["reload"].renderer.Transform, Parts["both"].renderer.Transform];
            Engine.Step(1f / 60f);
        }

        /// <summary>
        /// Turns a renderer's material list into the words used in the test rows. The own material
        /// must stay in slot 0 in every case; one entry reads as own, the overlay in slot 1 as lit,
        /// and anything else shows up as a count.
        /// </summary>
        public string Look(string name)
        {
            var (r, own) = Parts[name];
            var m = r.sharedMaterials;
            Assert.Same(own, m[0]);
            return m.Length == 1 ? "own" : m.Length == 2 && m[1] == Overlay ? "lit" : $"{m.Length} materials";
        }
    }

    [Theory]
    // calls in order; then the look of armour, damage, reload and the part in two lists
    [InlineData("Damage", "own lit own own")]
    [InlineData("Armor", "lit own own own")]
    [InlineData("Reload", "own own lit lit")]
    [InlineData("Armor Damage", "own lit own own")]
    [InlineData("Damage Reload", "own own lit lit")]
    [InlineData("Reload None", "own own own own")]
    [InlineData("None", "own own own own")]
    public void The_chosen_part_draws_its_own_colour_under_the_highlight_and_every_other_part_its_own_alone(string calls, string looks)
    {
        var rig = new Rig();
        using var _ = rig.Engine.MakeCurrent();
        // Calls run in order and the last one decides. For "Damage Reload" the damage box lights
        // first, then goes back to own while reload and both light up, giving "own own lit lit".
        foreach (var call in calls.Split(' ')) rig.Handler.Highlight(Enum.Parse<Part>(call));
        Assert.Equal(looks, string.Join(" ", rig.Look("armor"), rig.Look("damage"), rig.Look("reload"), rig.Look("both")));
        Assert.Equal(Enum.Parse<Part>(calls.Split(' ')[^1]), rig.Handler.selectedPart);
    }

    [Fact]
    public void Choosing_the_same_part_again_changes_nothing_and_the_glow_pulses_only_while_a_part_is_chosen()
    {
        var rig = new Rig();
        using var _ = rig.Engine.MakeCurrent();
        rig.Handler.Highlight(Part.Damage);
        var list = rig.Parts["damage"].renderer.sharedMaterials;
        rig.Handler.Highlight(Part.Damage);
        // Compares the array itself, not its contents, so a second call that assigned an equal new
        // list would fail.
        Assert.Same(list, rig.Parts["damage"].renderer.sharedMaterials);

        // The material's red emission starts at 1, so its X value reads directly as the glow's
        // strength. Rounding to two decimals makes the set count visibly different strengths over
        // 90 frames.
        var seen = new HashSet<float>();
        for (var i = 0; i < 90; i++)
        {
            rig.Engine.Step(1f / 60f);
            seen.Add(MathF.Round(rig.Overlay.emissionColor.X, 2));
        }
        Assert.True(seen.Count > 10, $"the glow took {seen.Count} strengths over 1.5 s");
        Assert.InRange(seen.Max(), 0.9f, 1f);
        Assert.InRange(seen.Min(), 0.3f, 0.5f);
        rig.Handler.Highlight(Part.None);
        rig.Engine.Step(1f / 60f);
        // Choosing None must bring the strength back to exactly 1, not leave it wherever the pulse
        // stood.
        Assert.Equal(1f, rig.Overlay.emissionColor.X);
    }

    /// <summary>
    /// Rows name the tab, a path on the menu tank that must light up and one that must stay dark.
    /// </summary>
    [Theory]
    [InlineData("damage", "Turret/Barrel/Tube", "Hull")]
    [InlineData("armor", "Hull", "Turret/Barrel/Tube")]
    [InlineData("reload", "Turret", "Hull/Glacis")]
    public void The_upgrade_page_lights_the_menu_tank_part_of_its_tab_and_nothing_once_it_closes(string stat, string lit, string dark)
    {
        using var run = new HeadlessGameRun();
        var engine = run.Engine;
        using var _ = engine.MakeCurrent();
        run.WaitForMenu().upgradeButton!.Press();
        var page = PanelManager.Get<UpgradePage>()!;
        var tab = stat switch { "damage" => page.damageUpgrade!, "armor" => page.armorUpgrade!, _ => page.reloadUpgrade! };
        tab.GetComponent<Breachline.Platform.UI.Button>()!.Press();
        engine.Step(HeadlessHost.FrameDelta);
        var tank = engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Player Tank").Transform;
        // Looks the renderer up again on each call, so the checks after closing read its current
        // materials.
        MeshRenderer At(string path) => tank.Find(path)!.GameObject.GetComponent<MeshRenderer>()!;
        var glow = At(lit).sharedMaterials;
        Assert.Equal(2, glow.Length);
        Assert.Equal(MaterialBlend.Additive, glow[1]!.blend);
        // The overlay must be a material of its own, not the part's material drawn twice.
        Assert.NotEqual(glow[1], glow[0]);
        Assert.Single(At(dark).sharedMaterials);
        page.ButtonClose();
        engine.Step(HeadlessHost.FrameDelta);
        Assert.Single(At(lit).sharedMaterials);
        // After closing, the remaining material must be the same object that lay under the glow,
        // so the part gets its own look back.
        Assert.Same(glow[0], At(lit).sharedMaterials[0]);
    }
}
