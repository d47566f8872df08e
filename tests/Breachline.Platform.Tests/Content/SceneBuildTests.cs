/*
 * Pulls a content scene build slice by slice to check its ordering guarantees, then checks that an
 * engine is bound to a single catalog. The first test attaches an in-memory catalog to the engine
 * and enumerates the build itself, so it can inspect the half-built scene between slices. The
 * second loads two catalogs from equal data, which shows that identity and not content decides
 * whether attaching is allowed.
 */
using Breachline.Platform.Content;
using Breachline.Platform.Scenes;

namespace Breachline.Platform.Tests.Content;

public class SceneBuildTests
{
    [Fact]
    public void A_scene_is_built_in_slices_and_nothing_comes_to_life_before_every_field_is_set()
    {
        // The references form a ring: P0 points at P1, and P4 wraps to P0 because (4 + 1) % 5 is
        // 0. References therefore run both forwards and backwards through the list.
        var objects = string.Join(", ", Enumerable.Range(0, 5).Select(i => $"{{'name': 'P{i}', 'components': [{{'type': 'Probe', 'fields': {{'count': {i + 1}, 'other': '../P{(i + 1) % 5}'}}}}]}}"));
        var catalog = ContentFixture.Load(("scenes/row.json", "{'objects': [" + objects + "]}"));
        var t = new TestEngine();
        catalog.AttachTo(t.Engine);
        var source = new ContentSceneSource(catalog);
        var scene = new Scene("row", 99) { IsLoading = true };

        var progress = new List<float>();
        foreach (var p in source.Build(t.Engine, scene))
        {
            progress.Add(p);
            // Between slices the objects exist but are dormant: no on-creation has run yet.
            Assert.All(scene.RootObjects, r => Assert.Equal(-1, r.GetComponent<Probe>()!.createdWithCount));
        }
        Assert.True(progress.Count > 5, $"expected a slice per root object, got {progress.Count}");
        // Equal neighbours pass this check; only progress that falls would differ from its sorted
        // copy.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        // A reference to a later root resolved: fields are set only after every object exists.
        Assert.Same(scene.RootObjects[0], scene.RootObjects[4].GetComponent<Probe>()!.other);
    }

    [Fact]
    public void An_engine_serves_one_catalog()
    {
        var a = ContentFixture.Load(("assets/x.json", "{'type': 'CurveAsset'}"));
        var b = ContentFixture.Load(("assets/x.json", "{'type': 'CurveAsset'}"));
        var t = new TestEngine();
        Assert.Same(a.AttachTo(t.Engine), a.AttachTo(t.Engine));
        Assert.Throws<InvalidOperationException>(() => b.AttachTo(t.Engine));
    }
}
