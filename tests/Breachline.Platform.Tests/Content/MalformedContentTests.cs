/*
 * Feeds faulty in-memory content to the catalog loader and checks which problems come back, and
 * where they are said to be. The table-driven theory puts one faulty file beside a few valid ones
 * and demands a single report, while the facts cover what one row cannot: unparsable text, cycles
 * across templates, several faults at once, and faults that would otherwise cascade. Most go
 * through ContentFixture.Problems, which returns the problem list without throwing; one calls
 * ContentCatalog.Load to check the exception that carries the same kind of list. JSON is written
 * with single quotes, which the fixture turns into double quotes before loading.
 */
using Breachline.Platform.Content;

namespace Breachline.Platform.Tests.Content;

/// <summary>Each kind of bad data is refused with exactly one line naming the file and the JSON path.</summary>
public class MalformedContentTests
{
    /// <summary>
    /// A valid float asset, reused under several ids. The duplicate cases need it to be valid, so
    /// that the clash of ids is the only thing left to report.
    /// </summary>
    private const string Speed = "{'type': 'ValueAsset<float>', 'fields': {'value': 4}}";

    /// <summary>
    /// The fields text is spliced in unquoted, so it must be a whole JSON object. The root has one
    /// child without components: 'Child' therefore resolves as an object but has no Spinner to
    /// offer, while 'Nobody' resolves to nothing.
    /// </summary>
    private static string Probe(string fields) => "{'root': {'components': [{'type': 'Probe', 'fields': " + fields + "}], 'children': [{'name': 'Child'}]}}";

    /// <summary>
    /// A row may hold only one mistake, since a second would add a line and fail the theory; that
    /// is why the range row also supplies a non-empty tiers list. The table keeps near neighbours
    /// apart: 1e999 overflows even a double, while 1e39 fits a double but exceeds the float maximum
    /// of about 3.4e38. The empty default table row sets no fields at all, so the minimum count
    /// must be checked on defaults too. Override keys contain dots and colons, so their paths quote
    /// them in brackets.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // case, file, its JSON, expected "content/<file>: <path>"
        { "unknown asset type", "assets/a.json", "{'type': 'Nope'}", "content/assets/a.json: $.type" },
        { "unknown component", "templates/t.json", "{'root': {'components': [{'type': 'Nope'}]}}", "content/templates/t.json: $.root.components[0].type" },
        { "not a component", "templates/t.json", "{'root': {'components': [{'type': 'ProbeStats'}]}}", "content/templates/t.json: $.root.components[0].type" },
        { "unknown field", "templates/t.json", Probe("{'cout': 1}"), "content/templates/t.json: $.root.components[0].fields.cout" },
        { "opted-out field", "templates/t.json", Probe("{'hidden': 1}"), "content/templates/t.json: $.root.components[0].fields.hidden" },
        { "string for a number", "templates/t.json", Probe("{'speed': 'fast'}"), "content/templates/t.json: $.root.components[0].fields.speed" },
        { "fraction for a whole number", "templates/t.json", Probe("{'count': 2.5}"), "content/templates/t.json: $.root.components[0].fields.count" },
        { "number in a string list", "templates/t.json", Probe("{'words': ['a', 3]}"), "content/templates/t.json: $.root.components[0].fields.words[1]" },
        { "undefined enum name", "templates/t.json", Probe("{'mode': 'Sleepy'}"), "content/templates/t.json: $.root.components[0].fields.mode" },
        { "bad colour", "templates/t.json", Probe("{'tint': '#12'}"), "content/templates/t.json: $.root.components[0].fields.tint" },
        { "short vector", "templates/t.json", Probe("{'size': [1]}"), "content/templates/t.json: $.root.components[0].fields.size" },
        { "unknown record member", "templates/t.json", Probe("{'stats': {'mana': 1}}"), "content/templates/t.json: $.root.components[0].fields.stats.mana" },
        { "infinite number", "templates/t.json", Probe("{'speed': 1e999}"), "content/templates/t.json: $.root.components[0].fields.speed" },
        { "number too big for a float", "templates/t.json", Probe("{'speed': 1e39}"), "content/templates/t.json: $.root.components[0].fields.speed" },
        { "missing asset", "templates/t.json", Probe("{'health': 'assets/none'}"), "content/templates/t.json: $.root.components[0].fields.health" },
        { "asset of another type", "templates/t.json", "{'root': {'components': [{'type': 'Bobber', 'fields': {'shape': 'assets/speed'}}]}}", "content/templates/t.json: $.root.components[0].fields.shape" },
        { "missing per-instance asset", "templates/t.json", Probe("{'health': {'copyOf': 'assets/none'}}"), "content/templates/t.json: $.root.components[0].fields.health.copyOf" },
        { "dangling object path", "templates/t.json", Probe("{'other': 'Nobody'}"), "content/templates/t.json: $.root.components[0].fields.other" },
        { "path out of the template", "templates/t.json", Probe("{'point': '..'}"), "content/templates/t.json: $.root.components[0].fields.point" },
        { "object lacks the component", "templates/t.json", Probe("{'spinner': 'Child'}"), "content/templates/t.json: $.root.components[0].fields.spinner" },
        { "missing template field", "templates/t.json", Probe("{'spawn': 'templates/none'}"), "content/templates/t.json: $.root.components[0].fields.spawn" },
        { "missing template instance", "scenes/s.json", "{'objects': [{'template': 'templates/none'}]}", "content/scenes/s.json: $.objects[0].template" },
        { "template containing itself", "templates/t.json", "{'root': {'children': [{'template': 'templates/t'}]}}", "content/templates/t.json: $.root.children[0].template" },
        { "duplicate id, differing only in case", "assets/Speed.json", Speed, "content/assets/speed.json: $" },
        { "duplicate id from a group", "assets/tuning/x.json", Speed, "content/assets/tuning/x.json: $" },
        { "range", "templates/t.json", "{'root': {'components': [{'type': 'TierTable', 'fields': {'tiers': [1], 'share': 1.5}}]}}", "content/templates/t.json: $.root.components[0].fields.share" },
        { "exclusive minimum", "templates/t.json", "{'root': {'components': [{'type': 'Bobber', 'fields': {'period': 0}}]}}", "content/templates/t.json: $.root.components[0].fields.period" },
        { "too few elements", "templates/t.json", "{'root': {'components': [{'type': 'TierTable', 'fields': {'tiers': []}}]}}", "content/templates/t.json: $.root.components[0].fields.tiers" },
        { "empty default table", "templates/t.json", "{'root': {'components': [{'type': 'TierTable'}]}}", "content/templates/t.json: $.root.components[0].fields.tiers" },
        { "event method missing", "templates/t.json", Probe("{'onValue': [{'target': 'Child', 'method': 'Explode'}]}"), "content/templates/t.json: $.root.components[0].fields.onValue[0].method" },
        { "event argument of the wrong kind", "templates/t.json", Probe("{'onValue': [{'component': 'Probe', 'method': 'Hear', 'argument': 3}]}"), "content/templates/t.json: $.root.components[0].fields.onValue[0].method" },
        { "event target missing", "templates/t.json", Probe("{'onValue': [{'target': 'Nobody', 'method': 'SetActive', 'argument': true}]}"), "content/templates/t.json: $.root.components[0].fields.onValue[0].target" },
        { "override of an unknown field", "scenes/s.json", "{'objects': [{'template': 'templates/spin', 'overrides': {':Spinner.sped': 1}}]}", "content/scenes/s.json: $.objects[0].overrides[':Spinner.sped']" },
        { "override of a wrong type", "scenes/s.json", "{'objects': [{'template': 'templates/spin', 'overrides': {':Spinner.ratio': 'x'}}]}", "content/scenes/s.json: $.objects[0].overrides[':Spinner.ratio']" },
        { "override of a missing object", "scenes/s.json", "{'objects': [{'template': 'templates/spin', 'overrides': {'Arm:Spinner.ratio': 2}}]}", "content/scenes/s.json: $.objects[0].overrides['Arm:Spinner.ratio']" },
        { "layer out of range", "templates/t.json", "{'root': {'layer': 40}}", "content/templates/t.json: $.root.layer" },
        { "unknown node key", "templates/t.json", "{'root': {'nmae': 'x'}}", "content/templates/t.json: $.root.nmae" },
        { "asset pointing at an object", "assets/p.json", "{'type': 'PointerAsset', 'fields': {'where': '..'}}", "content/assets/p.json: $.fields.where" },
        { "scene setting of the wrong type", "scenes/s.json", "{'settings': {'fogEnabled': 'yes'}}", "content/scenes/s.json: $.settings.fogEnabled" },
        { "curve keys out of order", "assets/c.json", "{'type': 'CurveAsset', 'fields': {'curve': {'keys': [[0, 0], [1, 1], [0.5, 2]]}}}", "content/assets/c.json: $.fields.curve.keys[2]" },
        { "curve preset unknown", "assets/c.json", "{'type': 'CurveAsset', 'fields': {'curve': {'preset': 'wobbly'}}}", "content/assets/c.json: $.fields.curve.preset" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_data_is_reported_once_with_its_file_and_path(string name, string file, string json, string expected)
    {
        // These three files must stay valid, as the rows lean on them: assets/speed is the float
        // asset wrongly given to a Bobber's shape, templates/spin takes the overrides, and the
        // group in assets/tuning.json yields the id assets/tuning/x, which collides with the file
        // assets/tuning/x.json. Changing an id here can make a row fail for another reason than
        // the one it names.
        var problems = ContentFixture.Problems(
            ("assets/speed.json", Speed),
            ("assets/tuning.json", "{'assets': {'x': " + Speed + "}}"),
            ("templates/spin.json", "{'root': {'components': [{'type': 'Spinner'}]}}"),
            (file, json));
        var lines = problems.Select(p => p.ToString()).ToList();
        // Counts by hand rather than with Assert.Single so that a failure prints the row's name
        // and all the lines found.
        Assert.True(lines.Count == 1, $"{name}: expected one problem, got:\n{string.Join("\n", lines)}");
        // The suffix pins the end of the path: without it, an expected "$.root" would also accept
        // "$.root.layer". The wording after "expected" is left free.
        Assert.StartsWith(expected + ": expected ", lines[0]);
    }

    [Fact]
    public void Malformed_json_names_the_file_and_where_parsing_stopped()
    {
        // The inner object is never closed before the bracket. With no parsed tree there is no
        // deeper path to give, so the report stays at $ and carries the line of the syntax error
        // instead.
        var problems = ContentFixture.Problems(("scenes/broken.json", "{'objects': [ {'name': 'a' ]}"));
        var line = Assert.Single(problems).ToString();
        Assert.StartsWith("content/scenes/broken.json: $: expected well-formed JSON, found a syntax error at line 1", line);
    }

    [Fact]
    public void A_template_containing_itself_through_another_is_refused_where_the_cycle_closes()
    {
        // Template a reaches b through a nested child, and b leads back to a. Both belong to the
        // loop, yet only the reference in b that closes it is reported, with the chain spelled out
        // from a.
        var problems = ContentFixture.Problems(
            ("templates/a.json", "{'root': {'children': [{'name': 'Holder', 'children': [{'template': 'templates/b'}]}]}}"),
            ("templates/b.json", "{'root': {'children': [{'template': 'templates/a'}]}}"));
        var line = Assert.Single(problems).ToString();
        Assert.Equal("content/templates/b.json: $.root.children[0].template: expected a template that does not contain itself, found the cycle templates/a → templates/b → templates/a", line);
    }

    [Fact]
    public void Every_problem_is_collected_and_nothing_is_built()
    {
        // Two bad fields sit in one component, so loading must carry on past the first. The
        // scene's first object uses that faulty template and must add nothing; only its second,
        // whose template does not exist, is a new problem.
        var files = ContentFixture.Files(
            ("assets/a.json", "{'type': 'Nope'}"),
            ("templates/t.json", "{'root': {'components': [{'type': 'Probe', 'fields': {'count': 'x', 'speed': null}}]}}"),
            ("scenes/s.json", "{'objects': [{'template': 'templates/t'}, {'template': 'templates/gone'}]}"));
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Load(files, ContentFixture.Types()));
        // Compares the whole sequence, so order counts as well: assets, then templates, then
        // scenes, with fields in the order they were written.
        Assert.Equal(
            [
                "content/assets/a.json: $.type",
                "content/templates/t.json: $.root.components[0].fields.count",
                "content/templates/t.json: $.root.components[0].fields.speed",
                "content/scenes/s.json: $.objects[1].template",
            ],
            e.Problems.Select(p => $"content/{p.file}: {p.jsonPath}"));
    }

    [Fact]
    public void An_unknown_component_is_reported_once_and_not_again_by_what_refers_to_it()
    {
        // The misspelt component leaves the template without a Spinner, which both the scene's
        // override and B's reference to '../a' rely on. Reporting those too would bury the one
        // mistake that needs correcting.
        var problems = ContentFixture.Problems(
            ("templates/a.json", "{'root': {'components': [{'type': 'Spiner'}]}}"),
            ("scenes/s.json", @"{'objects': [{'template': 'templates/a', 'overrides': {':Spinner.ratio': 2}},
                {'name': 'B', 'components': [{'type': 'Probe', 'fields': {'spinner': '../a'}}]}]}"));
        // Matching the full list, not just looking for the entry, is what makes a follow-on report
        // from the scene fail the test.
        Assert.Equal(["content/templates/a.json: $.root.components[0].type"], problems.Select(p => $"content/{p.file}: {p.jsonPath}"));
    }
}
