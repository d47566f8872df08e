/*
 * Tests which layer settings the content check accepts in a helicopter template. Helicopter builds
 * the template as JSON text from a valid default, and the refused cases each change one argument.
 * The test puts that text into an in-memory catalog beside the layer names in Layers, then passes
 * it to WorldContentCheck. A valid template must give no problems at all; a bad one must give a
 * problem that carries the template's path and the expected words.
 */
using Breachline.Game.world;
using Breachline.Platform.Content;

namespace Breachline.Game.Tests.enemies;

public sealed class FlyingEnemyContentTests
{
    /// <summary>
    /// A layer's number is its place in this list from 0, and its mask bit is 1 shifted by that
    /// number: "Props" is 4 (16) and "Aircraft" is 11 (2048).
    /// </summary>
    private const string Layers = """
        { "type": "PhysicsLayerSettings", "fields": { "names": ["Default", "", "Ignore Raycast", "", "Props", "", "", "", "Player", "Shell", "Fragment", "Aircraft"] } }
        """;

    // Mask 2048 is "Aircraft", 17 "Default" and "Props".
    private static string Helicopter(string hullLayer = "Aircraft", int collisionLayer = 17, int reachLayer = 2048, bool hullUnderBody = false)
    {
        var hull = $$"""{ "name": "Hull", "layer": "{{hullLayer}}", "components": [ { "type": "ColliderSetup", "fields": { "size": [2, 2, 5] } } ] }""";
        var children = hullUnderBody ? $$"""{ "name": "Body", "layer": "Aircraft", "children": [ {{hull}} ] }""" : hull;
        return $$"""
            { "name": "Helicopter", "layer": "Aircraft",
              "components": [ { "type": "FlyingEnemyMover", "fields": { "collisionLayer": {{collisionLayer}}, "reachTargetLayer": {{reachLayer}} } } ],
              "children": [ {{children}} ] }
            """;
    }

    /// <summary>
    /// The second value is the problem to look for, or null where the template must pass.
    /// </summary>
    public static readonly TheoryData<string, string?> Cases = new()
    {
        { Helicopter(), null },
        { Helicopter(hullLayer: "Props"), "FlyingEnemyMover.collisionLayer: expected layers none of the helicopter's own colliders lie on, found Hull on layer 4" },
        { Helicopter(collisionLayer: 17 | 2048), "FlyingEnemyMover.collisionLayer: expected layers none of the helicopter's own colliders lie on, found Hull on layer 11" },
        { Helicopter(reachLayer: 1), "FlyingEnemyMover.reachTargetLayer: expected a direct child with a collider on these layers (mask 1)" },
        // A collider one level further down never counts for the arrival test.
        { Helicopter(hullUnderBody: true), "FlyingEnemyMover.reachTargetLayer: expected a direct child with a collider on these layers (mask 2048)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_helicopter_whose_layers_would_blow_it_up_at_death_or_never_let_it_arrive_is_refused(string template, string? problem)
    {
        var files = new Dictionary<string, string>
        {
            ["templates/heli.json"] = $$"""{ "root": {{template}} }""",
            ["assets/physics/layers.json"] = Layers,
        };
        var problems = WorldContentCheck.Check(ContentCatalog.Load(files));
        // Other problems may stand beside the expected one, since a single match is enough here.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("template templates/heli: Helicopter: ", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }
}
