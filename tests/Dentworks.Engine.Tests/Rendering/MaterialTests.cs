/*
 * Pins down how a Material stores typed properties, when its Version moves, how it picks a render
 * queue and how it copies itself, with one test for the override block. Each test builds its own
 * objects, writes through the setters and reads back through the getters. The tests share no state
 * but the host, which xUnit creates anew with the class for each test and disposes after it. The
 * refusal test depends on that: it counts errors in the host's log, so the log must start without
 * entries from another test.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void PropertiesRoundTripAndUnsetOnesReadAsDefaults()
    {
        var texture = new Texture2D(2, 2);
        var material = new Material();
        material.SetColor("_EmissionColor", new Color(1, 0.5f, 0));
        material.SetFloat("_Glossiness", 0.8f);
        material.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        material.SetTexture("_BumpMap", texture);
        material.MainTexture = texture;

        // Neither the shader nor the main colour was set above, so these two read what the
        // parameterless constructor gives.
        Assert.Equal("Lit", material.Shader);
        Assert.Equal(Color.White, material.Color);
        Assert.Equal(new Color(1, 0.5f, 0), material.GetColor("_EmissionColor"));
        Assert.Equal(0.8f, material.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wind"));
        Assert.Same(texture, material.GetTexture("_BumpMap"));
        // MainTexture is another way to reach the "_MainTex" property, so a value set through one
        // is read through the other.
        Assert.Same(texture, material.GetTexture("_MainTex"));

        // An unset property reads as the default of its type and doesn't throw. HasColor and
        // TryGetColor are what tell "unset" from "set to the default".
        Assert.Equal(default, material.GetColor("_BaseColor"));
        Assert.False(material.HasColor("_BaseColor"));
        Assert.False(material.TryGetColor("_BaseColor", out _));
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Null(material.GetTexture("_Missing"));
        Assert.True(material.HasProperty("_Glossiness"));
        Assert.True(material.HasProperty("_BumpMap"));
        Assert.False(material.HasProperty("_Missing"));
        // The typed checks look at the kind as well as the name: "_EmissionColor" exists here, but
        // as a colour.
        Assert.False(material.HasFloat("_EmissionColor"));
    }

    [Fact]
    public void TextureTilingIsStoredAsScaleAndOffset()
    {
        var material = new Material();
        Assert.Equal(Vector2.One, material.MainTextureScale);
        material.MainTextureOffset = new Vector2(0.25f, 0.5f);
        // The scale is set after the offset, so its setter must keep the half of the shared vector
        // it doesn't own.
        material.MainTextureScale = new Vector2(4, 2);

        Assert.Equal(new Vector2(0.25f, 0.5f), material.MainTextureOffset);
        // Scale goes in x and y, offset in z and w: scale (4, 2) with offset (0.25, 0.5) gives (4,
        // 2, 0.25, 0.5).
        Assert.Equal(new Vector4(4, 2, 0.25f, 0.5f), material.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void VersionMovesOnRealChangesOnly()
    {
        var material = new Material();
        var v0 = material.Version;
        material.SetColor("_Color", Color.White);
        material.SetFloat("_Metallic", 0f);
        var v1 = material.Version;
        Assert.NotEqual(v0, v1);

        // Writing a value that is already stored, or the shader already in use, must leave the
        // number alone, so that an equal Version means nothing has changed.
        material.SetFloat("_Metallic", 0f);
        material.Shader = "Lit";
        Assert.Equal(v1, material.Version);

        material.Shader = "Glass";
        var v2 = material.Version;
        material.EnableKeyword("_EMISSION");
        var v3 = material.Version;
        material.Transparent = true;
        // Shader, keyword and transparency must each raise the number, as the comparisons are
        // strict.
        Assert.True(v1 < v2 && v2 < v3 && v3 < material.Version);
    }

    [Fact]
    public void RenderQueueFollowsTransparencyUntilSet()
    {
        var material = new Material();
        Assert.Equal(Material.RenderQueueGeometry, material.RenderQueue);
        material.Transparent = true;
        Assert.Equal(Material.RenderQueueTransparent, material.RenderQueue);
        // An explicit queue outranks the one derived from Transparent, so switching transparency
        // off below doesn't move it from 3100.
        material.RenderQueue = 3100;
        material.Transparent = false;
        Assert.Equal(3100, material.RenderQueue);
        // -1 removes the explicit queue. The derived value is the geometry one again because
        // Transparent is false by now.
        material.RenderQueue = -1;
        Assert.Equal(Material.RenderQueueGeometry, material.RenderQueue);
    }

    [Fact]
    public void CopiesAreIndependent()
    {
        var texture = new Texture2D(1, 1);
        var material = new Material("Car") { Name = "paint", Transparent = true };
        material.SetColor("_BaseColor", Color.Red);
        material.SetTexture("_MainTex", texture);
        material.EnableKeyword("_EMISSION");

        // The three ways to copy must give the same result. The texture is shared by reference,
        // while properties and keywords belong to each copy.
        foreach (var copy in new[] { material.Copy(), EngineObject.Instantiate(material), new Material(material) })
        {
            Assert.NotSame(material, copy);
            Assert.Equal("paint", copy.Name);
            Assert.Equal("Car", copy.Shader);
            Assert.Equal(Color.Red, copy.GetColor("_BaseColor"));
            Assert.Same(texture, copy.MainTexture);
            Assert.True(copy.IsKeywordEnabled("_EMISSION"));
            Assert.True(copy.Transparent);

            // Changes to the copy must not reach the source. The next round copies the same
            // source, so a leak here would upset its checks too.
            copy.SetColor("_BaseColor", Color.Blue);
            copy.SetFloat("_Dirt", 1f);
            copy.DisableKeyword("_EMISSION");
            Assert.Equal(Color.Red, material.GetColor("_BaseColor"));
            Assert.False(material.HasFloat("_Dirt"));
            Assert.True(material.IsKeywordEnabled("_EMISSION"));
        }
    }

    [Fact]
    public void BadNamesAndValuesAreRefusedWithAnError()
    {
        var material = new Material();
        // Four refused writes: an empty name, a null name, a blank shader and a queue out of
        // range. Each leaves the material as it was.
        material.SetColor("", Color.Red);
        material.SetFloat(null!, 1f);
        material.Shader = " ";
        material.RenderQueue = 9000;

        Assert.Equal("Lit", material.Shader);
        Assert.Equal(Material.RenderQueueGeometry, material.RenderQueue);
        Assert.False(material.HasProperty(""));
        // The two nameless properties are one problem, written once.
        Assert.Equal(3, host.Log.Count(LogType.Error));
        // Three written lines plus one folded repeat make four occurrences.
        Assert.Equal(4, host.Log.ErrorOccurrences);
    }

    [Fact]
    public void PropertyBlockHoldsOverridesUntilCleared()
    {
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        block.SetColor("_Color", Color.Green);
        block.SetFloat("_Damage", 0.5f);

        Assert.False(block.IsEmpty);
        Assert.Equal(Color.Green, block.GetColor("_Color"));
        Assert.Equal(0.5f, block.GetFloat("_Damage"));
        Assert.False(block.HasTexture("_MainTex"));

        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(block);
        // Clearing the source after CopyFrom shows that the copy holds its own values.
        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.Equal(Color.Green, copy.GetColor("_Color"));
    }
}
