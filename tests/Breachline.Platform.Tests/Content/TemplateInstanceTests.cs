/*
 * Instantiates templates from in-memory JSON and checks what each instance owns, what it shares
 * and how field values are converted. Most tests load content into a catalog, attach it to a test
 * engine, instantiate and then read the fields of the resulting Probe components. The nested files
 * build on each other, gun inside turret inside tank, so a single barrel shows values from several
 * layers. One test goes through scene loading on two engines instead, because asset sharing is
 * scoped to the engine and not to the catalog.
 */
using System.Numerics;
using Breachline.Platform.Content;
using Breachline.Platform.Motion;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Tests.Content;

/// <summary>Templates instantiated by code: sharing, per-instance copies, nested overrides, fresh values.</summary>
public class TemplateInstanceTests
{
    /// <summary>
    /// Override keys are read relative to the instance they sit on: the turret writes
    /// 'Barrel:Probe.count' for its gun, while the tank has to write 'Mount/Gun/Barrel:Probe.count'
    /// for the same field. The barrel's count is therefore 1 in the gun, 2 in the turret and 3 in
    /// the tank. Several tests assert these numbers, so changing them here affects more than one
    /// test.
    /// </summary>
    private static readonly (string, string)[] Files =
    [
        ("assets/hp.json", "{'type': 'ValueAsset<float>', 'fields': {'value': 100}}"),
        ("assets/team.json", "{'type': 'ValueAsset<float>', 'fields': {'value': 7}}"),
        ("templates/gun.json", @"{'root': {'name': 'Gun', 'children': [{'name': 'Barrel', 'components': [
            {'type': 'Probe', 'fields': {'count': 1, 'label': 'gun', 'stats': {'hp': 5}, 'words': ['a'],
                                        'health': {'copyOf': 'assets/hp'}, 'shield': 'assets/team'}}]}]}}"),
        ("templates/turret.json", @"{'root': {'name': 'Turret', 'components': [
            {'type': 'Probe', 'fields': {'health': {'copyOf': 'assets/hp'}, 'other': 'Mount/Gun/Barrel'}}],
          'children': [{'name': 'Mount', 'children': [
            {'template': 'templates/gun', 'overrides': {'Barrel:Probe.count': 2, 'Barrel:Probe.mode': 'Busy'}}]}]}}"),
        ("templates/tank.json", @"{'root': {'name': 'Tank', 'children': [
            {'template': 'templates/turret', 'name': 'Top', 'position': [0, 2, 0],
             'overrides': {'Mount/Gun/Barrel:Probe.count': 3, 'Mount/Gun/Barrel:Probe.stats.armor': 9}}]}}"),
    ];

    /// <summary>
    /// Gives each test its own catalog and engine, already attached, so changes made to assets or
    /// instances in one test can't reach another.
    /// </summary>
    private static (TestEngine t, ContentCatalog c) Setup()
    {
        var c = ContentFixture.Load(Files);
        var t = new TestEngine();
        c.AttachTo(t.Engine);
        return (t, c);
    }

    /// <summary>
    /// The path starts below the given root and leaves out the root's own name. A wrong path fails
    /// with a null reference here and not in a later assertion.
    /// </summary>
    private static Probe ProbeAt(GameObject root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Probe>()!;

    [Fact]
    public void Overrides_of_a_nested_instance_apply_outermost_last_and_leave_the_rest_alone()
    {
        var (t, c) = Setup();
        var tank = t.Engine.Instantiate(c.GetTemplate("templates/tank"), new Vector3(5, 0, 0), Quaternion.Identity);
        // The instance is found as Top because the tank renames it; the turret's own root name is
        // Turret.
        var top = tank.Transform.Find("Top")!;
        // The root was placed at (5, 0, 0), yet this stays (0, 2, 0): the position given in the
        // data is local to the parent.
        Assert.Equal(new Vector3(0, 2, 0), top.LocalPosition);
        var barrel = ProbeAt(tank, "Top/Mount/Gun/Barrel");
        Assert.Equal(3, barrel.count);                // tank's override wins over turret's
        Assert.Equal(ProbeMode.Busy, barrel.mode);    // turret's override survives
        Assert.Equal("gun", barrel.label);            // gun's own value survives
        Assert.Equal(1f, barrel.speed);               // the class default survives
        Assert.Equal(5, barrel.stats.hp);             // record member from the gun
        Assert.Equal(9, barrel.stats.armor);          // record member from the tank
        Assert.Equal(3, barrel.createdWithCount);     // configured before on-creation ran

        // The templates themselves are untouched by what their users override.
        var gun = t.Engine.Instantiate(c.GetTemplate("templates/gun"));
        var plain = ProbeAt(gun, "Barrel");
        // The gun's data sets only hp in stats, so the armor of 3 is the record's own default. The
        // values 1 and Idle show that neither the turret's nor the tank's overrides leaked back
        // into the gun template, even though the tank was instantiated first.
        Assert.Equal((1, ProbeMode.Idle, 5, 3), (plain.count, plain.mode, plain.stats.hp, plain.stats.armor));
    }

    [Fact]
    public void Each_instance_is_a_fresh_tree_with_its_own_copies_and_the_shared_assets()
    {
        var (t, c) = Setup();
        var a = t.Engine.Instantiate(c.GetTemplate("templates/turret"));
        var b = t.Engine.Instantiate(c.GetTemplate("templates/turret"));
        var ta = a.GetComponent<Probe>()!;
        var tb = b.GetComponent<Probe>()!;
        var ga = ProbeAt(a, "Mount/Gun/Barrel");
        var gb = ProbeAt(b, "Mount/Gun/Barrel");

        Assert.NotSame(ga, gb);
        // The reference was written as the path 'Mount/Gun/Barrel' and must resolve inside its own
        // tree. If it were resolved once for the template, both turrets would point at the same
        // barrel.
        Assert.Same(ga.GameObject, ta.other);
        Assert.Same(gb.GameObject, tb.other);
        // Per-instance copies: one per instance of the file that asked, starting from the data.
        Assert.NotSame(ta.health, tb.health);
        Assert.NotSame(ga.health, gb.health);
        Assert.NotSame(ta.health, ga.health); // the gun asked for its own, inside the turret
        // Only one of the copies is changed, 100 - 30 = 70. The other turret's copy and the
        // registry's asset must both still read 100, otherwise damage to one instance would
        // spread.
        ta.health!.value -= 30f;
        Assert.Equal(70f, ta.health.value);
        Assert.Equal(100f, tb.health!.value);
        Assert.True(ta.health.IsInstanceCopy);
        Assert.Equal(100f, t.Engine.RequireService<AssetRegistry>().Get<ValueAsset<float>>("assets/hp").value);
        // Shared: the same instance everywhere in this engine.
        Assert.Same(ga.shield, gb.shield);
        // Mutable values are never shared between instances.
        Assert.NotSame(ga.words, gb.words);
        Assert.NotSame(ga.stats, gb.stats);
        ga.words.Add("b");
        Assert.Equal(["a"], gb.words);
    }

    [Fact]
    public void A_shared_asset_is_one_instance_per_engine_and_each_engine_has_its_own()
    {
        // A and B name the same asset while C holds the literal 12, so C shows that a plain number
        // works in the same field and is unaffected by changes to the asset.
        var c = ContentFixture.Load(
            ("assets/speed.json", "{'type': 'ValueAsset<float>', 'fields': {'value': 30}}"),
            ("scenes/s.json", @"{'objects': [
                {'name': 'A', 'components': [{'type': 'Spinner', 'fields': {'degreesPerSecond': 'assets/speed'}}]},
                {'name': 'B', 'components': [{'type': 'Spinner', 'fields': {'degreesPerSecond': 'assets/speed'}}]},
                {'name': 'C', 'components': [{'type': 'Spinner', 'fields': {'degreesPerSecond': 12}}]}]}"));
        // Runs a full scene load on the given engine and returns the spinners in root order, A, B,
        // C. The catalog is the same for both engines, which leaves the engine as the only thing
        // that can separate their assets.
        Spinner[] Load(TestEngine t)
        {
            c.AttachTo(t.Engine);
            var op = t.Engine.Scenes.LoadSceneAsync("s");
            // A load is spread over frames by a time budget; a busy machine may need more than one.
            for (var i = 0; i < 30 && !op.IsDone; i++) t.Step();
            // The loop above gives up after 30 frames, so a stuck load ends here with its error
            // text and doesn't hang.
            Assert.True(op.Succeeded, op.Error);
            return t.Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<Spinner>()!).ToArray();
        }
        var first = new TestEngine();
        var second = new TestEngine();
        var s1 = Load(first);
        var s2 = Load(second);

        Assert.Same(s1[0].degreesPerSecond.source, s1[1].degreesPerSecond.source);
        Assert.NotSame(s1[0].degreesPerSecond.source, s2[0].degreesPerSecond.source);
        ((ValueAsset<float>)s1[0].degreesPerSecond.source!).value = 60f;
        // One write through A's source changes A and B together, because Speed reads the asset at
        // the time of the call; a value cached at load would still give 30.
        Assert.Equal((60f, 60f, 12f), (s1[0].Speed, s1[1].Speed, s1[2].Speed));
        Assert.Equal(30f, s2[1].Speed);

        // The load's own frame turned them 0.5° at the old speed; half a second at the new one adds 30°.
        first.Step(30);
        // Compared to two decimals because the angle is a sum of many small float steps.
        Assert.Equal(30.5f, s1[0].Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(30.5f, s1[1].Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Event_bindings_pass_the_raised_value_or_their_own_argument_and_survive_a_failing_handler()
    {
        // The failing handler sits second on purpose: the two bindings after it only take effect
        // if the exception is contained. The three Probe bindings name no target and land on the
        // object's own Probe, while the last one goes to the child Light.
        var c = ContentFixture.Load(("templates/t.json", @"{'root': {'components': [
            {'type': 'Probe', 'fields': {'onValue': [
                {'component': 'Probe', 'method': 'HearValue'},
                {'component': 'Probe', 'method': 'Fail'},
                {'component': 'Probe', 'method': 'Hear', 'argument': 'fixed'},
                {'target': 'Light', 'method': 'SetActive', 'argument': false}]}}],
            'children': [{'name': 'Light'}]}}"));
        var t = new TestEngine();
        c.AttachTo(t.Engine);
        var root = t.Engine.Instantiate(c.GetTemplate("templates/t"));
        var probe = root.GetComponent<Probe>()!;
        probe.onValue.Invoke(2.5f);
        // HearValue receives the raised 2.5, while Hear receives its bound argument in place of
        // it. The order of the entries also shows that bindings run in the order they are listed.
        Assert.Equal(["value 2.5", "fixed"], probe.heard);
        Assert.False(root.Transform.Find("Light")!.GameObject.ActiveSelf);
        Assert.Equal(1, t.Engine.ExceptionCount);
        Assert.Contains(t.Lines, l => l.Contains("Probe.Fail", StringComparison.Ordinal) && l.Contains("broken handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_kind_of_plain_value_converts()
    {
        // References take several forms here: '.' is the object itself, 'S' a child whose Spinner
        // is picked out for the component field, and 'templates/t' the very template being
        // defined. That last one must stay a reference, since instantiating it while building
        // would never end.
        var c = ContentFixture.Load(("templates/t.json", @"{'root': {'components': [{'type': 'Probe', 'fields': {
            'count': -4, 'speed': 2.5, 'label': 'x', 'size': {'x': 1, 'y': 2}, 'tint': '#FF000080', 'mode': 'Busy',
            'numbers': [1, 2, 3], 'words': ['p', 'q'], 'point': '.', 'spinner': 'S', 'spawn': 'templates/t'}}],
            'children': [{'name': 'S', 'components': [{'type': 'Spinner'}]}]}}"));
        var t = new TestEngine();
        c.AttachTo(t.Engine);
        var root = t.Engine.Instantiate(c.GetTemplate("templates/t"));
        var p = root.GetComponent<Probe>()!;
        Assert.Equal((-4, 2.5f, "x", new Vector2(1, 2), ProbeMode.Busy), (p.count, p.speed, p.label, p.size, p.mode));
        // The colour is read as red, green, blue, alpha in hex pairs: FF gives 1, 00 gives 0, and
        // 80 is 128, so alpha is 128 / 255, about 0.502.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["p", "q"], p.words);
        Assert.Same(root.Transform, p.point);
        Assert.Same(root.Transform.Find("S")!.GameObject.GetComponent<Spinner>(), p.spinner);
        // Identity holds because the catalog hands out one template object per path, also to the
        // template's own field.
        Assert.Same(c.GetTemplate("templates/t"), p.spawn);
    }
}
