/*
 * Checks asynchronous loading of sound items through the loader that belongs to a fixture's
 * engine. A request made in one step is still open when the call returns and completes on a later
 * step, with either an asset or an error text. The tests therefore step the engine between asking
 * and looking.
 */
using Breachline.Game.sound;
using Breachline.Platform.Content;

namespace Breachline.Game.Tests.sound;

/// <summary>The loader the sound manager fetches its items with: by resource path, later, cached.</summary>
public class ResourceLoaderTests
{
    [Theory]
    [InlineData("SoundControllers/beep", true, null)]
    [InlineData("SoundControllers/none", false, "no asset")]
    [InlineData("clips/tone", false, "is a SynthClip, not a SoundItem")] // there, but of another type
    [InlineData("assets/SoundControllers/beep", false, "no asset")]      // a path, not an id
    public void A_request_completes_on_a_later_step_with_the_asset_or_a_reason(string path, bool found, string? error)
    {
        var f = new SoundFixture();
        var request = f.Do(() => ResourceLoader.For(f.Engine).LoadAsync<SoundItem>(path));
        Assert.False(request.IsDone);
        // Progress is checked at both ends: 0 while the request is open and 1 once done, even when
        // nothing was found.
        Assert.Equal(0f, request.Progress);
        f.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(found, request.asset != null);
        if (error == null) Assert.Null(request.Error);
        else Assert.Contains(error, request.Error);
    }

    [Fact]
    public void Every_request_for_a_path_gets_the_engines_one_shared_asset()
    {
        var f = new SoundFixture();
        var loader = f.Do(() => ResourceLoader.For(f.Engine));
        Assert.Same(loader, f.Do(() => ResourceLoader.For(f.Engine)));
        var first = loader.LoadAsync<SoundItem>("SoundControllers/trio");
        f.Step();
        // The second request comes after the first has completed, so it tests reuse of a loaded
        // asset; the registry lookup by full id must give that same instance.
        var second = loader.LoadAsync<SoundItem>("SoundControllers/trio");
        f.Step();
        Assert.Same(first.asset, second.asset);
        Assert.Same(f.Engine.GetService<AssetRegistry>()!.Get("assets/SoundControllers/trio"), first.asset);
    }
}
