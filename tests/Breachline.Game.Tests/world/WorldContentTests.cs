/*
 * Checks that world content is validated when it loads, that named physics layers reach the
 * engine, and that SignalRelay forwards signals only while its gates are open. The validation
 * tests build small JSON catalogs in memory, pass them through WorldContentCheck and look for
 * parts of the reported problems. The layer test follows a name from the settings to an
 * instantiated object and to the collision table. The relay test wires shared events and variables
 * by hand and counts what comes out.
 */
using Breachline.Game.flow;
using Breachline.Game.Tests.sound;
using Breachline.Game.world;
using Breachline.Platform.Content;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Physics;

namespace Breachline.Game.Tests.world;

public sealed class WorldContentTests
{
    /// <summary>
    /// A name's position in the list is its layer number: Default 0, Ignore Raycast 2, Props 4,
    /// Player 8, Shell 9, Fragment 10. Empty entries are slots without a name. The layer test uses
    /// these numbers directly, so inserting a name would break it.
    /// </summary>
    private const string Layers = """
        { "type": "PhysicsLayerSettings", "fields": { "names": ["Default", "", "Ignore Raycast", "", "Props", "", "", "", "Player", "Shell", "Fragment"],
          "ignoredCollisions": [ { "a": "Shell", "b": "Shell" }, { "a": "Fragment", "b": "Props" } ] } }
        """;

    /// <summary>
    /// Wraps the given JSON as the root of a single template and returns the check's messages.
    /// Passing null for layers leaves the settings file out, and passing other text replaces the
    /// default settings.
    /// </summary>
    private static List<string> Problems(string template, string? layers = Layers)
    {
        var files = new Dictionary<string, string> { ["templates/thing.json"] = $$"""{ "root": {{template}} }""" };
        if (layers != null) files["assets/physics/layers.json"] = layers;
        return WorldContentCheck.Check(ContentCatalog.Load(files));
    }

    /// <summary>
    /// RADIUS and DELAY stand without quotes so that the replaced text becomes JSON numbers.
    /// </summary>
    private const string Trigger = """{ "name": "Blast", "components": [ { "type": "ExplosionTrigger", "fields": { "radius": RADIUS, "explosionDelay": DELAY } } ] }""";

    /// <summary>
    /// The invariant culture keeps the decimal point. Under a culture that writes 1.5 as 1,5 the
    /// template would no longer be valid JSON.
    /// </summary>
    private static string Blast(float radius = 5f, float delay = 0f) =>
        Trigger.Replace("RADIUS", radius.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("DELAY", delay.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The intact child always has a collider through addCollider, so the tag alone decides whether
    /// the check passes.
    /// </summary>
    private static string Destructible(string intactTag) =>
        $$"""{ "components": [ { "type": "DestructibleController", "fields": { "staticObject": "Intact", "dynamicObject": "Pieces" } } ], "children": [ { "name": "Intact", "tag": "{{intactTag}}", "components": [ { "type": "PrimitiveModel", "fields": { "addCollider": true } } ] }, { "name": "Pieces" } ] }""";

    /// <summary>
    /// Each row pairs a template with a part of the expected problem, or null when it must load
    /// without any. Good and bad rows differ in one detail: a blast delay of 1.5 passes under a
    /// VehicleBlaster, while exactly 2 is refused because the limit is exclusive.
    /// </summary>
    public static readonly TheoryData<string, string?> Templates = new()
    {
        { $$"""{ "children": [ {{Blast()}} ] }""", null },
        { $$"""{ "children": [ {{Blast(radius: -1f)}} ] }""", "ExplosionTrigger.radius: expected a radius of 0 or more, found -1" },
        { $$"""{ "components": [ { "type": "VehicleBlaster", "fields": { "explosionTrigger": "Blast" } } ], "children": [ {{Blast(delay: 1.5f)}} ] }""", null },
        { $$"""{ "components": [ { "type": "VehicleBlaster", "fields": { "explosionTrigger": "Blast" } } ], "children": [ {{Blast(delay: 2f)}} ] }""", "expected a blast delay under 2 s" },
        { $$"""{ "components": [ { "type": "ExplosiveBackpack" } ], "children": [ {{Blast()}} ] }""", null },
        { """{ "components": [ { "type": "ExplosiveBackpack" } ] }""", "expected an ExplosionTrigger on the backpack or beneath it" },
        { Destructible("Destructible"), null },
        { Destructible("Untagged"), "expected an intact version with a collider tagged \"Destructible\"" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Blasts_vehicles_packs_and_breakable_props_are_checked_at_load(string template, string? problem)
    {
        var problems = Problems(template);
        // A valid template must give no messages at all, so an unrelated complaint fails it too. A
        // faulty one needs just one message that names the template and contains the expected
        // text.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("template templates/thing: ", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "type": "PhysicsLayerSettings", "fields": { "names": ["Default", "Props", "Props"] } }""", "names[2]: expected a name no other layer has")]
    [InlineData("""{ "type": "PhysicsLayerSettings", "fields": { "ignoredCollisions": [ { "a": "Default", "b": "Nowhere" } ] } }""", "ignoredCollisions[0].b: expected a layer name, found \"Nowhere\"")]
    public void Layer_settings_name_each_layer_once_and_pair_only_named_layers(string layers, string problem)
    {
        // The empty template adds nothing to check. The messages point at the exact entry: index 2
        // is the later of the two equal names, and .b is the side of the pair that names no layer.
        Assert.Contains(Problems("""{ }""", layers), p => p.StartsWith("asset assets/physics/layers: ", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_take_their_layer_by_name_and_the_named_pairs_stop_colliding()
    {
        var catalog = ContentCatalog.Load(new Dictionary<string, string>
        {
            ["assets/physics/layers.json"] = Layers,
            ["templates/piece.json"] = """{ "root": { "layer": "Fragment" } }""",
        });
        var g = new HeadlessGame();
        var assets = catalog.AttachTo(g.Engine);
        // The layers are applied before anything is instantiated, and the pairs given by name are
        // read back below from the engine's own physics.
        GameBootstrap.ApplyLayers(catalog, assets, g.Engine);
        var layers = g.Engine.Physics().Layers;
        var piece = g.Do(() => g.Engine.Instantiate(catalog.GetTemplate("templates/piece")));
        Assert.Equal(10, piece.Layer);
        Assert.Equal("Fragment", layers.LayerToName(10));
        Assert.True(layers.GetIgnoreLayerCollision(layers.NameToLayer("Fragment"), layers.NameToLayer("Props")));
        // Shell against itself is listed as an ignored pair. Fragment against itself and Player
        // against Fragment are not, so an ignored pair must not spread to other pairs of the same
        // layers.
        Assert.True(layers.GetIgnoreLayerCollision(9, 9));
        Assert.False(layers.GetIgnoreLayerCollision(10, 10));
        Assert.False(layers.GetIgnoreLayerCollision(8, 10));

        // An unknown layer name makes the whole load fail instead of falling back to a default.
        // The message lists the usable names and leaves out the empty slots.
        Assert.False(ContentCatalog.TryLoad(new Dictionary<string, string>
        {
            ["assets/physics/layers.json"] = Layers,
            ["templates/piece.json"] = """{ "root": { "layer": "Rubble" } }""",
        }, null, out _, out var problems));
        Assert.Contains(problems, p => p.ToString().Contains("expected a layer number or one of the layer names (Default, Ignore Raycast, Props, Player, Shell, Fragment), found \"Rubble\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_relay_passes_each_kind_of_signal_on_to_its_bindings_event_and_counter_while_its_gates_are_open()
    {
        var g = new HeadlessGame();
        var counters = new RunCounters();
        g.Engine.AddService(counters);
        var shared = new SharedEvent();
        var flag = new SharedVariable<bool>();
        var health = new SharedVariable<int> { initialValue = 10 };
        var hits = new SharedEvent<TriggerHit>();
        var open = new SharedVariable<bool> { initialValue = true };
        var raised = new SharedEvent();
        var raisedCount = 0;
        raised.Register(() => raisedCount++);
        var relay = g.Do(() =>
        {
            var go = new GameObject("Relay");
            // The object stays inactive while the fields are filled, so the relay first becomes
            // active with all its sources and gates in place.
            go.SetActive(false);
            var r = go.AddComponent<SignalRelay>();
            r.sharedEvent = shared;
            r.boolVariable = flag;
            r.triggerEvent = hits;
            r.onlyWhile = open;
            r.onlyWhilePositive = health;
            r.raiseEvent = raised;
            r.countAs = "relayed";
            go.SetActive(true);
            return r;
        });
        // One signal of each kind is sent: a plain event, a bool turned true and a trigger hit.
        // Both gates are open, since open starts true and health starts at 10, so each adds one to
        // the event and to the counter.
        g.Do(() =>
        {
            shared.Raise();
            flag.Value = true;
            hits.Raise(new TriggerHit(relay.GameObject, relay.GameObject));
        });
        Assert.Equal(3, raisedCount);
        Assert.Equal(3, counters.Get("relayed"));
        // Each raise meets exactly one closed gate: first onlyWhile alone, then, with that
        // reopened, a health of 0. A relay that ignored either gate would push the count past 3.
        g.Do(() => { open.Value = false; shared.Raise(); open.Value = true; health.Value = 0; shared.Raise(); });
        Assert.Equal(3, raisedCount);
        // Health is positive again and both gates are open, so only the inactive object can hold
        // this signal back.
        g.Do(() => { health.Value = 5; relay.GameObject.SetActive(false); shared.Raise(); });
        Assert.Equal(3, raisedCount);
        Assert.Equal(3, relay.RelayCount);
    }
}
