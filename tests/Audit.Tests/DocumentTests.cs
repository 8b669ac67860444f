/*
 * Checks how a stored audit record becomes a Document: which content items survive, how they nest,
 * which input makes the conversion throw, and that the marker list is copied. Scheda builds the
 * record, Document.FromResponseScheda converts it, and Shape flattens the resulting items into one
 * line of text that a theory row can state as its expected value. Items of an unknown type are
 * dropped quietly, while absent or malformed content raises.
 */
using System.Text.Json;
using KestrovaLib.Audit;
using static KestrovaLib.AuditData;

namespace KestrovaLib.Tests;

public sealed class DocumentTests
{
    /// <summary>The items as a short text: Q(text:answer|answer), N(text), A(text).</summary>
    static string Shape(Document d) => string.Join(" ", d.items.Select(i => i switch
    {
        Question q => $"Q({q.text}:{string.Join("|", q.answers.Select(a => a.text))})",
        Note n => $"N({n.text})",
        Answer a => $"A({a.text})",
        _ => "?",
    }));

    /// <summary>
    /// Absent markers become an empty list here, so a test that needs null markers has to clear the
    /// property after the call.
    /// </summary>
    static ResponseAuditScheda Scheda(string? content, List<string>? markers = null) =>
        new() { id = 5, title = "T", content = content, markers = markers ?? new List<string>(), done = true };

    [Theory]
    [InlineData("empty content", "[]", "")]
    [InlineData("question with two answers and a note under it", """[{"Text":"Q1","Type":"Domanda","Items":[{"Text":"a","Type":"Risposta"},{"Text":"x","Type":"Note"},{"Text":"b","Type":"Risposta"}]}]""", "Q(Q1:a|b)")]
    [InlineData("top-level answer kept, note kept, order kept", """[{"Text":"n","Type":"Note"},{"Text":"r","Type":"Risposta"},{"Text":"q","Type":"Domanda"}]""", "N(n) A(r) Q(q:)")]
    [InlineData("lower-case type matches nothing", """[{"Text":"q","Type":"domanda","Items":[]},{"Text":"n","Type":"NOTE"}]""", "")]
    [InlineData("lower-case keys read as capitalised", """[{"text":"q","type":"Domanda","items":[{"text":"s","type":"Risposta"}]}]""", "Q(q:s)")]
    [InlineData("missing or unknown type, unknown keys", """[{"Text":"x"},{"Text":"y","Type":"Foto","Url":"z"},{"Text":"n","Type":"Note","Extra":[1]}]""", "N(n)")]
    [InlineData("deeper levels are not read", """[{"Text":"q","Type":"Domanda","Items":[{"Text":"a","Type":"Risposta","Items":[{"Text":"deep","Type":"Risposta"}]},{"Text":"sub","Type":"Domanda","Items":[{"Text":"b","Type":"Risposta"}]}]}]""", "Q(q:a)")]
    [InlineData("empty or absent items give no answers", """[{"Text":"q1","Type":"Domanda","Items":[]},{"Text":"q2","Type":"Domanda","Items":null}]""", "Q(q1:) Q(q2:)")]
    public void Content_converts_to_items(string why, string content, string shape)
    {
        var doc = Document.FromResponseScheda(Scheda(content, new List<string> { "http://h/a.png" }));
        Assert.True(shape == Shape(doc), $"{why}: {Shape(doc)}");
        Assert.Equal((5, "T", true), (doc.id, doc.title, doc.done));
        Assert.Equal(new[] { "http://h/a.png" }, doc.markers);
    }

    [Theory]
    [InlineData("absent content", null, true)]
    [InlineData("content is the literal null", "null", true)]
    [InlineData("content is not JSON", "Domanda: luci?", true)]
    [InlineData("content is an object", "{\"Text\":\"q\"}", true)]
    [InlineData("markers absent", "[]", false)]
    public void A_document_that_cannot_convert_raises(string why, string? content, bool withMarkers)
    {
        var s = Scheda(content, withMarkers ? new List<string>() : null);
        // Scheda has just turned the null argument into an empty list, so null must be put back
        // for the "markers absent" row to test anything.
        if (!withMarkers) s.markers = null;
        var e = Record.Exception(() => Document.FromResponseScheda(s));
        // When nothing is thrown e is null, which matches neither type, so the row fails and
        // reports "no error"; any other exception type fails under its own name.
        Assert.True(e is JsonException or InvalidDataException, $"{why}: {e?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void Two_documents_keep_a_shared_marker_and_their_own_copies_of_the_list()
    {
        var markers = new List<string> { "http://h/shared.png" };
        var a = Document.FromResponseScheda(Scheda("[]", markers));
        var b = Document.FromResponseScheda(Scheda("[]", markers));
        // The source list grows after both conversions; a document that held this same list would
        // now show two markers instead of one.
        markers.Add("http://h/later.png");
        Assert.Equal(new[] { "http://h/shared.png" }, a.markers);
        Assert.Equal(a.markers, b.markers);
        Assert.NotSame(a.markers, b.markers);
    }
}
