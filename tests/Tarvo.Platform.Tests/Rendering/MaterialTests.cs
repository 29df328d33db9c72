/*
 * Checks how renderers share or own materials, how unset properties fall back to the shader, and
 * how material files load. Reading a renderer's Material gives it a copy of its own, while
 * SharedMaterial leaves sharing in place. The file test writes JSON into a temporary content root
 * and loads it through the host's resources.
 */
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;

namespace Tarvo.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        using var host = TestHosts.Create();
        var shared = new Material(Shader.Fill, "Lift") { Color = Rgba.Grey };
        var a = host.CreateEntity("A").AddBehaviour(new MeshRenderer { SharedMaterial = shared });
        var b = host.CreateEntity("B").AddBehaviour(new MeshRenderer { SharedMaterial = shared });

        // The first read makes the copy and puts it in place of the shared material on this
        // renderer, so later reads of either property return the same object.
        var own = a.Material;
        own.SetFloat(Shader.FillAmountProperty, 0.5f);

        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        // The shared material never had a fill amount set, so it still reads 0 after the copy was
        // given 0.5.
        Assert.Equal(0f, shared.GetFloat(Shader.FillAmountProperty));
        Assert.Equal(Rgba.Grey, own.Color);
        Assert.Same(Shader.Fill, own.Shader);

        // Assigning a shared material again (a colour picker) drops the own copy.
        a.SharedMaterial = shared;
        Assert.False(a.HasOwnMaterial);
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void Unset_properties_read_as_the_shaders_defaults()
    {
        var fog = new Material(Shader.Fog);
        Assert.Equal(1f, fog.GetFloat(Shader.AlphaProperty));
        Assert.True(fog.HasProperty(Shader.AlphaProperty));
        Assert.False(fog.HasProperty(Shader.FillAmountProperty));
        Assert.True(fog.IsSeeThrough);
        Assert.False(new Material(Shader.Lit).IsSeeThrough);
        Assert.Throws<KeyNotFoundException>(() => Shader.Find("glass"));
    }

    [Fact]
    public void Material_files_load_with_their_shader_and_a_bad_file_is_a_logged_error()
    {
        var root = Directory.CreateTempSubdirectory("tarvo-mat").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Materials"));
        File.WriteAllText(Path.Combine(root, "Materials", "Lift.json"),
            """{ "shader": "fill", "color": "#808080", "colors": { "_PaintedColorDark": "#102030" }, "floats": { "_FillAmount": 0.25 } }""");
        // The misspelt key "colour" is the fault here: an unknown key must fail the load instead
        // of being ignored.
        File.WriteAllText(Path.Combine(root, "Materials", "Bad.json"), """{ "shader": "fill", "colour": "#808080" }""");
        File.WriteAllText(Path.Combine(root, "Materials", "Unknown.json"), """{ "shader": "chrome" }""");
        using var host = new GameHost(new GameHostOptions { ContentRoot = root });

        // Resources are named by their path under the content root without the extension, and the
        // material takes the file's name.
        var lift = host.Resources.Load<Material>("Materials/Lift")!;
        Assert.Equal("Lift", lift.Name);
        Assert.Same(Shader.Fill, lift.Shader);
        Assert.Equal(0.25f, lift.GetFloat(Shader.FillAmountProperty));
        Assert.Equal(Rgba.FromHex("#102030"), lift.GetColor(Shader.PaintedColorDarkProperty));
        Assert.Equal(Rgba.FromHex("#808080"), lift.Color);

        Assert.Null(host.Resources.Load<Material>("Materials/Bad"));
        // LastError holds only the latest error, so it has to be read before the next failing
        // load.
        Assert.Contains("colour", host.Log.LastError!.Message);
        Assert.Null(host.Resources.Load<Material>("Materials/Unknown"));
        Assert.Contains("chrome", host.Log.LastError!.Message);
    }
}
