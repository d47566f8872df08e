/*
 * Checks that ChapterContentCheck reports chapters, levels, tanks and enemies that could not be
 * played, and stays silent on good ones. Content builds a minimal set of JSON files in memory, a
 * test swaps in one faulty piece, and ContentCatalog.Load turns the result into the catalog to
 * check. A null problem or a true ok in a row means that no problem at all may be reported.
 * Otherwise the message must name the place as well as the fault, so the paths in the rows depend
 * on the order of objects and components in the JSON.
 */
using Breachline.Game.flow;
using Breachline.Platform.Content;

namespace Breachline.Game.Tests.flow;

public class ChapterContentCheckTests
{
    /// <summary>
    /// Maps file paths to their JSON. The scene file is always chapters/one, so a chapterPath of
    /// "chapters/two" names a scene that does not exist. In these strings double braces insert a
    /// value and single braces are plain JSON.
    /// </summary>
    private static Dictionary<string, string> Content(string chapterPath, string sceneObjects, string levelRoot) => new()
    {
        ["assets/chapters.json"] = $$"""
            { "assets": {
                "config": { "type": "ChapterConfig", "fields": { "chapters": [ "assets/chapters/one" ] } },
                "one": { "type": "ChapterItem", "fields": { "key": "One", "path": "{{chapterPath}}",
                         "levels": [ { "levelTemplate": "templates/level" } ] } } } }
            """,
        ["scenes/chapters/one.json"] = $$"""{ "objects": [ {{sceneObjects}} ] }""",
        ["templates/level.json"] = $$"""{ "root": {{levelRoot}} }""",
    };

    /// <summary>
    /// The LevelParent tag sits on a child, so this also shows that the check looks below the
    /// scene's root objects.
    /// </summary>
    private const string GoodScene = """{ "name": "Ground", "children": [ { "name": "Parent", "tag": "LevelParent" } ] }""";
    /// <summary>
    /// The "." points stepController at the object that holds the Level, where the StepController
    /// sits too; the child supplies the one step a level needs.
    /// </summary>
    private const string GoodLevel = """
        { "components": [ { "type": "Level", "fields": { "stepController": "." } }, { "type": "StepController" } ],
          "children": [ { "name": "Step 1", "components": [ { "type": "LevelStep" } ] } ] }
        """;

    /// <summary>
    /// The first row is sound and each other row spoils one argument: the scene path, the tagged
    /// parent or the Level on the template's root.
    /// </summary>
    [Theory]
    [InlineData("chapters/one", GoodScene, GoodLevel, null)]
    [InlineData("chapters/two", GoodScene, GoodLevel, "which no scene file has")]
    [InlineData("chapters/one", """{ "name": "Ground" }""", GoodLevel, "tagged \"LevelParent\"")]
    [InlineData("chapters/one", GoodScene, """{ "components": [ { "type": "StepController" } ] }""", "whose root has a Level")]
    public void Chapters_name_playable_scenes_and_levels(string path, string scene, string level, string? problem)
    {
        var catalog = ContentCatalog.Load(Content(path, scene, level));
        var problems = ChapterContentCheck.Check(catalog);
        // Other problems may be reported alongside; one of them has to carry both the chapter's
        // asset name and the expected words.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal) && p.StartsWith("asset assets/chapters/one:", StringComparison.Ordinal));
    }

    // The first level's tutorial hides fire and pause until it finds a "Highlight" target: a first
    // level without one would hold the player there for ever.
    [Theory]
    [InlineData("""{ "name": "Tutorial", "components": [ { "type": "Tutorial" } ] }""", false)]
    [InlineData("""{ "name": "Tutorial", "components": [ { "type": "Tutorial" } ] }, { "name": "Mark", "tag": "Highlight" }""", true)]
    [InlineData("""{ "name": "Nothing to teach" }""", true)]
    public void A_first_level_that_teaches_has_a_target_to_find(string extraChildren, bool ok)
    {
        // The extra children follow a comma after the step, so they must not be empty, and one row
        // can add two siblings: the tutorial and its mark.
        var level = """{ "components": [ { "type": "Level", "fields": { "stepController": "." } }, { "type": "StepController" } ], "children": [ { "name": "Step 1", "components": [ { "type": "LevelStep" } ] }, """
            + extraChildren + " ] }";
        var problems = ChapterContentCheck.Check(ContentCatalog.Load(Content("chapters/one", GoodScene, level)));
        if (ok) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("asset assets/chapters/one: levels[0].levelTemplate:", StringComparison.Ordinal) && p.Contains("\"Highlight\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The passing 3 and 2 is the lower limit: three wheels on the left and two on the right. Each
    /// of the next two rows falls one short on one side while the other has plenty.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(8, 8, true)]
    [InlineData(2, 8, false)] // the brake sound reads the third left wheel
    [InlineData(8, 1, false)] // the track animation reads the middle wheel of each side
    [InlineData(0, 0, false)]
    public void Tank_templates_need_enough_wheels_per_side(int left, int right, bool ok)
    {
        var wheels = new List<string>();
        // The first left wheel stands at x 0 and the others at -1. The row with 2 and 8 expects
        // "found 2 and 8", so a wheel on the centre line has to count as left.
        for (var i = 0; i < left; i++) wheels.Add($$"""{ "name": "L{{i}}", "position": [{{(i == 0 ? 0 : -1)}}, 0, {{i}}], "components": [ { "type": "TankWheelCollider" } ] }""");
        for (var i = 0; i < right; i++) wheels.Add($$"""{ "name": "R{{i}}", "position": [1, 0, {{i}}], "components": [ { "type": "TankWheelCollider" } ] }""");
        var files = Content("chapters/one", GoodScene, GoodLevel);
        // No chapter or level refers to this template, so the check must look at tank templates by
        // themselves.
        files["templates/tank.json"] = $$"""{ "root": { "components": [ { "type": "PlayerTankController" } ], "children": [ {{string.Join(", ", wheels)}} ] } }""";
        var problems = ChapterContentCheck.Check(ContentCatalog.Load(files));
        // The counts in the message must match the row, which proves that the wheels were sorted
        // to the right sides and not just found to be too few.
        if (ok) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("template templates/tank: wheels:", StringComparison.Ordinal) && p.Contains($"found {left} and {right}", StringComparison.Ordinal));
    }

    // A level must give the player something to do: one that starts without a step finishes at once
    // with an empty result. The line names the file and the JSON path, as the platform's own do.
    [Theory]
    [InlineData("""{ "name": "Step", "components": [ { "type": "LevelStep" } ] }""", "Root", null)]
    [InlineData("""{ "name": "Group", "children": [ { "name": "Step", "components": [ { "type": "LevelStep" } ] } ] }""", "Root", null)]
    [InlineData("""{ "name": "Spawn" }""", "Root",
        "content/templates/level.json: $.root: expected at least one active LevelStep under the StepController on \"Root\", found none")]
    [InlineData("""{ "name": "Step", "active": false, "components": [ { "type": "LevelStep" } ] }""", "Root",
        "content/templates/level.json: $.root: expected at least one active LevelStep under the StepController on \"Root\", found none")]
    // The steps sit beside the controller's object, not under it, so the controller has none.
    [InlineData("""{ "name": "Step", "components": [ { "type": "LevelStep" } ] }""", "Steps",
        "content/templates/level.json: $.root.children[1]: expected at least one active LevelStep under the StepController on \"Steps\", found none")]
    [InlineData("""{ "name": "Step", "components": [ { "type": "LevelStep" } ] }""", "none",
        "content/templates/level.json: $.root.components[0].fields.stepController: expected the level's StepController, found none")]
    public void A_level_needs_a_step_under_its_step_controller(string child, string controllerOn, string? problem)
    {
        // "none" leaves the fields empty, so the Level has no controller assigned even though one
        // exists further down.
        var controller = controllerOn switch
        {
            "Root" => "\"stepController\": \".\"",
            "Steps" => "\"stepController\": \"Steps\"",
            _ => "",
        };
        // The "Steps" child always has a StepController, so in the "Root" rows it is a second one
        // without steps. The passing rows show that only the controller the Level refers to is
        // judged.
        var rootController = controllerOn == "Root" ? """, { "type": "StepController" }""" : "";
        // The row's child comes first and "Steps" second, which is why the expected path for an
        // empty controller there is $.root.children[1].
        var level = $$"""
            { "name": "Root", "components": [ { "type": "Level", "fields": { {{controller}} } }{{rootController}} ],
              "children": [ {{child}}, { "name": "Steps", "components": [ { "type": "StepController" } ] } ] }
            """;
        var problems = ChapterContentCheck.Check(ContentCatalog.Load(Content("chapters/one", GoodScene, level)));
        // Compares the whole list, so the fault must give exactly one problem with exactly this
        // text, file and JSON path included.
        if (problem == null) Assert.Empty(problems);
        else Assert.Equal([problem], problems);
    }
    // An enemy tank without a cover behaviour or a mover would fail at the alarm; one placed without
    // cover points would never fire; a patrol with an empty container or an agent on a surface no baker
    // makes would stand for ever. Each is refused at load, naming the file and the field.
    [Theory]
    [InlineData("tank", null)]
    [InlineData("tank without cover", "expected a CoverBehaviour beside the EnemyTankController")]
    [InlineData("tank without mover", "components[3].fields.movementHandler: Tank: expected the tank's NavMeshMover")]
    [InlineData("tank without cover points", "components[2].fields.coverPoints: Tank: expected a point container with at least one cover point")]
    [InlineData("tank turning another object's wheel", "fields.wheels[1]: Tank: expected a wheel of this tank (one of its descendants), found \"P\"")]
    [InlineData("agent type nobody bakes", "fields.agentTypeID: Tank: expected an agent type that the level's LevelNavMeshBaker bakes, found 2")]
    [InlineData("empty patrol", "fields.pointContainer: Tank: expected a point container with at least one patrol point")]
    public void Enemies_in_a_level_have_what_their_fight_reads(string setup, string? problem)
    {
        // The raw string is not interpolated, so {{COVER}} is literal text that Replace fills in.
        // "../Cover" has one child as its point and "../Empty" has none. The trailing comma
        // belongs to the piece, so leaving the cover out still gives valid JSON.
        var cover = setup == "tank without cover" ? "" : """{ "type": "CoverBehaviour", "fields": { "coverPoints": {{COVER}} } },""".Replace("{{COVER}}", setup == "tank without cover points" ? "\"../Empty\"" : "\"../Cover\"");
        // Only the reference is dropped; the NavMeshMover component stays on the tank, so the
        // check must look at the field and not just for the component.
        var mover = setup == "tank without mover" ? "" : "\"movementHandler\": \".\",";
        // The second wheel is a real object, but it lies under Cover and not under the tank, so
        // the fault is expected at wheels[1] while wheels[0] is fine.
        var wheels = setup == "tank turning another object's wheel" ? "[\"W1\", \"../Cover/P\"]" : "[\"W1\"]";
        // The baker below bakes agent type 1 alone, so type 2 leaves the tank without a surface.
        var type = setup == "agent type nobody bakes" ? 2 : 1;
        // Added after the controller with its own leading comma, so the indexes of the components
        // before it do not move.
        var patrol = setup == "empty patrol" ? """, { "type": "EnemyPatrol", "fields": { "pointContainer": "../Empty" } }""" : "";
        // Order matters here. Baker, Cover and Empty come before Tank, which makes it children[3]
        // of the step. On the tank, the agent, mover, cover and controller are components 0 to 3,
        // so the rows expect coverPoints under components[2] and movementHandler under
        // components[3].
        var level = $$"""
            { "name": "Root", "components": [ { "type": "Level", "fields": { "stepController": "." } }, { "type": "StepController" } ],
              "children": [ { "name": "Step", "components": [ { "type": "LevelStep" } ], "children": [
                { "name": "Baker", "components": [ { "type": "LevelNavMeshBaker", "fields": { "agentTypes": [ { "agentTypeID": 1 } ] } } ] },
                { "name": "Cover", "components": [ { "type": "PointContainer" } ], "children": [ { "name": "P" } ] },
                { "name": "Empty", "components": [ { "type": "PointContainer" } ] },
                { "name": "Tank", "components": [
                  { "type": "NavMeshAgent", "fields": { "agentTypeID": {{type}} } }, { "type": "NavMeshMover" }, {{cover}}
                  { "type": "EnemyTankController", "fields": { {{mover}} "wheels": {{wheels}} } }{{patrol}} ],
                  "children": [ { "name": "W1" } ] } ] } ] }
            """;
        var files = Content("chapters/one", GoodScene, level);
        var problems = ChapterContentCheck.Check(ContentCatalog.Load(files));
        // The prefix pins the problem to the tank itself, even when the cause lies in what it
        // points at, such as the empty container.
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("content/templates/level.json: $.root.children[0].children[3]", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }
}
