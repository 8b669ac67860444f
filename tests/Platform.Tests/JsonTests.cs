/*
 * Checks the Json helper on a small record with public fields: which texts FromJson accepts, which
 * defaults survive, which inputs raise a JsonException, and how ToJson orders and escapes what it
 * writes.
 */
using System.Text.Json;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public class JsonTests
{
    /// <summary>
    /// The data sits in public fields, not properties. The initial values are what a missing key
    /// leaves behind, and the order of declaration is the order of writing.
    /// </summary>
    public class Sample
    {
        public string Nome = "default";
        public int Applicazione = 7;
        public bool IsValid;
        public List<string> Lingue = new();
        public Inner? Child;
    }

    public class Inner { public string url = ""; }

    [Theory]
    [InlineData("{\"Nome\":\"Museo\",\"Applicazione\":3}", "Museo", 3)]       // exact keys
    [InlineData("{\"Nome\":\"Museo\",\"Extra\":[1,2,{\"a\":1}]}", "Museo", 7)] // unknown keys ignored, missing keep defaults
    [InlineData("{}", "default", 7)]
    [InlineData("{\"nome\":\"lower\"}", "default", 7)]                       // keys are case-sensitive
    public void ReadsPlainRecords(string text, string nome, int app)
    {
        var s = Json.FromJson<Sample>(text);
        Assert.Equal(nome, s.Nome);
        Assert.Equal(app, s.Applicazione);
    }

    [Theory]
    [InlineData("{\"Applicazione\":\"12\"}")]   // wrong type
    [InlineData("{\"IsValid\":1}")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"Nome\":\"x\"")]             // truncated
    public void RejectsBadInput(string text)
    {
        // ThrowsAny also accepts subclasses of JsonException. The text "null" is valid JSON but is
        // refused too, so it does not come back as a null record.
        Assert.ThrowsAny<JsonException>(() => Json.FromJson<Sample>(text));
    }

    [Fact]
    public void ReadsArraysAndNestedRecords()
    {
        var s = Json.FromJson<Sample>("{\"Lingue\":[\"it\",\"en\"],\"Child\":{\"url\":\"localhost\"}}");
        Assert.Equal(new[] { "it", "en" }, s.Lingue);
        Assert.Equal("localhost", s.Child!.url);
    }

    [Fact]
    public void WritesFieldsInOrderWithTheirNames()
    {
        var text = Json.ToJson(new Sample { Nome = "Caffè \"x\"", Applicazione = 1 });
        // Only the quotes are escaped, the accented letter is written as it is. The fields after
        // IsValid are left unchecked.
        Assert.StartsWith("{\"Nome\":\"Caffè \\\"x\\\"\",\"Applicazione\":1,\"IsValid\":false", text);
        Assert.Equal("Caffè \"x\"", Json.FromJson<Sample>(text).Nome);
    }
}
