/*
 * Checks that a material written as JSON becomes one Material instance shared by the models that
 * name it, and that bad field values are reported when content loads. The main test loads an asset
 * and a template through ContentFixture, attaches the content to a TestEngine, instantiates the
 * template and compares the sharedMaterial of the resulting renderers. The refusal test reads the
 * fixture's list of problems instead of building anything.
 */
using System.Numerics;
using Breachline.Platform.Rendering;
using Breachline.Platform.Tests.Content;

namespace Breachline.Platform.Tests.Rendering;

public class MaterialAssetTests
{
    [Fact]
    public void A_material_written_as_data_dresses_every_model_that_names_it_with_one_shared_material()
    {
        var c = ContentFixture.Load(
            ("assets/glow.json", "{'type': 'MaterialAsset', 'fields': {'color': '#00000080', 'emissionColor': [1, 0.5, 0], 'blend': 'Additive', 'texture': 'Stripes', 'textureScale': [2, 3], 'specular': 0}}"),
            ("templates/pair.json", @"{'root': {'children': [
                {'name': 'A', 'components': [{'type': 'PrimitiveModel', 'fields': {'material': 'assets/glow'}}]},
                {'name': 'B', 'components': [{'type': 'PrimitiveModel', 'fields': {'shape': 'Sphere', 'material': 'assets/glow', 'color': '#FF0000'}}]},
                {'name': 'C', 'components': [{'type': 'PrimitiveModel', 'fields': {'color': '#FF0000'}}]}]}}"));
        var t = new TestEngine();
        c.AttachTo(t.Engine);
        var root = t.Engine.Instantiate(c.GetTemplate("templates/pair"));
        MeshRenderer R(string name) => root.Transform.Find(name)!.GameObject.GetComponent<MeshRenderer>()!;
        var m = R("A").sharedMaterial!;
        // B also sets its own red colour, yet it must hold the same instance as A; the black
        // checked next shows that the red did not leak into the shared material.
        Assert.Same(m, R("B").sharedMaterial);
        // The last hex pair is alpha: 80 is 128 of 255, about 0.502. The tolerance absorbs
        // rounding in that conversion.
        Assert.Equal(new Vector4(0f, 0f, 0f, 128f / 255f), m.color, new Vector4Tolerance(1e-3f));
        // The asset gives three emission components, and the fourth is filled with 1.
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 1f), m.emissionColor);
        Assert.Equal(MaterialBlend.Additive, m.blend);
        Assert.True(m.IsBlended);
        Assert.Equal("stripes", m.mainTexture!.name);
        Assert.Equal(new Vector2(2f, 3f), m.mainTextureScale);
        Assert.Equal(0f, m.specular);
        // A model without the asset keeps the material its own fields describe.
        Assert.NotSame(m, R("C").sharedMaterial);
        Assert.Equal(MaterialBlend.Opaque, R("C").sharedMaterial!.blend);
        Assert.False(R("C").sharedMaterial!.IsBlended);
    }

    [Theory]
    [InlineData("{'blend': 'Glow'}", "blend")]
    [InlineData("{'texture': 'Marble'}", "texture")]
    [InlineData("{'textureContrast': 2}", "textureContrast")]
    public void A_material_with_a_name_the_renderer_does_not_know_is_refused_at_load(string fields, string field)
    {
        var problems = ContentFixture.Problems(("assets/bad.json", "{'type': 'MaterialAsset', 'fields': " + fields + "}"));
        // The problem text has to contain the field's name, so that whoever wrote the asset can
        // find the entry.
        Assert.Contains(problems, p => p.ToString().Contains(field, StringComparison.Ordinal));
    }

    [Fact]
    public void A_copied_material_keeps_its_blend()
    {
        var copy = new Material(new Material { blend = MaterialBlend.Transparent });
        Assert.Equal(MaterialBlend.Transparent, copy.blend);
    }

    private sealed class Vector4Tolerance(float eps) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < eps;
        /// <summary>
        /// Values within the tolerance count as equal but would hash differently, so one constant
        /// hash keeps the contract and leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
