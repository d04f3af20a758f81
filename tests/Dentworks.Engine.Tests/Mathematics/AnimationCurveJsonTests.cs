/*
 * Checks the JSON form of AnimationCurve, reading and writing through JsonSerializer with no
 * options set. Two shapes are read, an object with a "keys" array and a bare array of number
 * lists, and only the object form is written. Tangents that are left out are computed from
 * neighbouring keys. Bad input must end in a JsonException whose message names the problem.
 */
using System.Text.Json;

namespace Dentworks.Engine.Tests;

public class AnimationCurveJsonTests
{
    [Fact]
    public void Reads_the_object_form_with_tangents()
    {
        AnimationCurve curve = Parse("""{"keys":[{"time":0,"value":1,"inTangent":2,"outTangent":3},{"time":1.5,"value":-4,"inTangent":0.5,"outTangent":0}]}""");
        Assert.Equal(new[] { new Keyframe(0f, 1f, 2f, 3f), new Keyframe(1.5f, -4f, 0.5f, 0f) }, curve.Keys);
    }

    [Fact]
    public void Property_names_ignore_case_and_unknown_ones_are_skipped()
    {
        // The unknown "note" holds a nested object and array, so the reader must skip the whole
        // value, not just one token, to stay in step.
        AnimationCurve curve = Parse("""{"Keys":[{"TIME":1,"Value":2,"intangent":3,"OUTTANGENT":4,"note":{"x":[1]}}],"comment":"torque"}""");
        Assert.Equal(new Keyframe(1f, 2f, 3f, 4f), Assert.Single(curve.Keys));
    }

    [Fact]
    public void Keys_without_tangents_get_smooth_ones()
    {
        AnimationCurve curve = Parse("""{"keys":[{"time":0,"value":0},{"time":1,"value":2},{"time":3,"value":0}]}""");
        // An inner key gets the slope between its two neighbours, an end key the slope to its only
        // one: (2 - 0) / 1 = 2, (0 - 0) / 3 = 0 and (0 - 2) / 2 = -1.
        Assert.Equal(new[] { 2f, 0f, -1f }, curve.Keys.Select(k => k.InTangent));
        Assert.Equal(new[] { 2f, 0f, -1f }, curve.Keys.Select(k => k.OutTangent));
    }

    [Fact]
    public void A_single_tangent_is_used_on_both_sides_and_mixed_keys_keep_theirs()
    {
        AnimationCurve curve = Parse("""{"keys":[{"time":0,"value":0,"outTangent":5},{"time":1,"value":1},{"time":2,"value":3,"inTangent":-1}]}""");
        Assert.Equal(new Keyframe(0f, 0f, 5f, 5f), curve[0]);
        // Only this key has no tangent at all, so it alone is smoothed: (3 - 0) / (2 - 0) = 1.5.
        Assert.Equal(new Keyframe(1f, 1f, 1.5f, 1.5f), curve[1]);
        Assert.Equal(new Keyframe(2f, 3f, -1f, -1f), curve[2]);
    }

    [Fact]
    public void Reads_a_bare_array_of_pairs_as_a_smooth_curve()
    {
        AnimationCurve curve = Parse("[[0, 0], [1000, 120.5], [6000, 300], [7500, 250]]");
        Assert.Equal(4, curve.Length);
        Assert.Equal(120.5f, curve.Evaluate(1000f));
        // The smooth slope at the second key spans its neighbours at 0 and 6000, giving 300 / 6000
        // = 0.05.
        MathAssert.Near((300f - 0f) / 6000f, curve[1].OutTangent);

        AnimationCurve line = Parse("[[0,0],[1,1]]");
        MathAssert.Near(0.5f, line.Evaluate(0.5f));
        MathAssert.Near(0.25f, line.Evaluate(0.25f));
    }

    [Fact]
    public void Reads_a_bare_array_of_quadruples_and_sorts_by_time()
    {
        // Four numbers mean time, value, in tangent and out tangent. The keys are given in reverse
        // to show that reading sorts them.
        AnimationCurve curve = Parse("[[2, 5, 1, 0], [0, 1, 0, 3]]");
        Assert.Equal(new[] { new Keyframe(0f, 1f, 0f, 3f), new Keyframe(2f, 5f, 1f, 0f) }, curve.Keys);
    }

    [Fact]
    public void Empty_key_lists_and_null_are_accepted()
    {
        Assert.Equal(0, Parse("""{"keys":[]}""").Length);
        Assert.Equal(0, Parse("[]").Length);
        // A JSON null gives a null reference, not an empty curve. It is read directly because
        // Parse throws on null.
        Assert.Null(JsonSerializer.Deserialize<AnimationCurve>("null"));
    }

    [Fact]
    public void Writes_the_object_form_and_reads_it_back()
    {
        // JSON numbers cannot express infinity, so the infinite tangents need a form of their own
        // that survives the round trip. The other values check that no float precision is lost.
        var curve = new AnimationCurve(
            new Keyframe(0f, 0.1f, 0f, 1.25f),
            new Keyframe(0.3f, 2f / 3f, -0.75f, float.PositiveInfinity),
            new Keyframe(1f, 1e-8f, float.NegativeInfinity, 0f));

        string json = JsonSerializer.Serialize(curve);
        using (JsonDocument doc = JsonDocument.Parse(json))
        {
            JsonElement first = doc.RootElement.GetProperty("keys")[0];
            Assert.Equal(new[] { "time", "value", "inTangent", "outTangent" }, first.EnumerateObject().Select(p => p.Name));
        }

        AnimationCurve back = Parse(json);
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(curve.Evaluate(0.2f), back.Evaluate(0.2f));
    }

    private sealed class EngineData
    {
        public string Name { get; set; } = "";
        public AnimationCurve? Torque { get; set; }
    }

    [Fact]
    public void Is_picked_up_for_curve_properties_without_registering_anything()
    {
        EngineData? data = JsonSerializer.Deserialize<EngineData>("""{"Name":"V8","Torque":[[1000,200],[5000,420]]}""");
        Assert.NotNull(data?.Torque);
        // 9000 lies past the last key at 5000, so the curve holds its end value of 420.
        Assert.Equal(420f, data.Torque.Evaluate(9000f));
        Assert.Contains("\"Torque\":{\"keys\":[", JsonSerializer.Serialize(data));
    }

    /// <summary>
    /// Each fragment needs to appear somewhere in the message. The 1e40 row is a valid JSON number
    /// but exceeds the float range, and {"key":[]} fails because the unknown name is skipped and
    /// "keys" is then missing.
    /// </summary>
    [Theory]
    [InlineData("42", "expected an object")]
    [InlineData("\"curve\"", "expected an object")]
    [InlineData("{}", "no \"keys\"")]
    [InlineData("""{"key":[]}""", "no \"keys\"")]
    [InlineData("""{"keys":5}""", "must be an array")]
    [InlineData("[5]", "key 0")]
    [InlineData("[[0,1],[2]]", "key 1 has 1 numbers")]
    [InlineData("[[0,1,2]]", "key 0 has 3 numbers")]
    [InlineData("[[0,1,2,3,4]]", "more than 4")]
    [InlineData("""[{"time":0}]""", "needs both")]
    [InlineData("""[{"value":0}]""", "needs both")]
    [InlineData("""[{"time":"a","value":1}]""", "\"time\" must be a number")]
    [InlineData("""[{"time":0,"value":1,"inTangent":"steep"}]""", "\"inTangent\" must be a number")]
    [InlineData("[[0, 1e40]]", "out of range")]
    [InlineData("""[[0, "Infinity"]]""", "\"value\" must be a number")]
    [InlineData("[[0, null]]", "must be a number, found null")]
    public void Bad_input_gives_a_JsonException_that_says_what_is_wrong(string json, string fragment)
    {
        var error = Assert.Throws<JsonException>(() => Parse(json));
        Assert.Contains("Animation curve", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    /// <summary>
    /// ThrowsAny also accepts types derived from JsonException, while the Throws used above demands
    /// the exact type.
    /// </summary>
    [Fact]
    public void Truncated_json_is_a_JsonException_too()
        => Assert.ThrowsAny<JsonException>(() => Parse("""{"keys":[[0,1],"""));

    private static AnimationCurve Parse(string json)
        => JsonSerializer.Deserialize<AnimationCurve>(json) ?? throw new InvalidOperationException("null curve");
}
