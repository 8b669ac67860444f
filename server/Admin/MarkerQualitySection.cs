using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;
using VellumarAR.Server.Data;
using VellumarAR.Server.Media;
using VellumarAR.Tracking;

namespace VellumarAR.Server.Admin;

/// <summary>
/// The admin page's list of the markers an application serves, each with the recogniser's trackability
/// score and what holds it back. Scores are kept per picture content, so the page is slow only once.
/// </summary>
static class MarkerQualitySection
{
    // Lazy: two pages asking at once for a picture not yet scored share one scoring.
    static readonly ConcurrentDictionary<string, Lazy<Task<TrackabilityReport?>>> scores = new();

    public static async Task AppendAsync(StringBuilder html, Database db, MediaStore media, int application)
    {
        var rows = await db.QueryAsync("SELECT file_name, category, media_path FROM markers WHERE application_id = $a ORDER BY position",
            r => (File: r.GetString(0), Category: r.GetString(1), Media: r.GetString(2)), ("$a", application));
        html.Append("<h3>Marker e tracciabilità</h3>");
        if (rows.Count == 0) { html.Append("<p>Nessun dato.</p>"); return; }
        var reports = await Task.WhenAll(rows.Select(m => ScoreAsync(media, m.Media)));
        html.Append("<table><tr><th>Marker</th><th>Categoria</th><th>Tracciabilità</th><th>Motivi</th></tr>");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = reports[i];
            html.Append("<tr><td>").Append(H(rows[i].File)).Append("</td><td>").Append(H(rows[i].Category)).Append("</td><td>")
                .Append(r is null ? "non disponibile" : $"{r.Score}/100").Append("</td><td>")
                .Append(H(r is null ? "file mancante o illeggibile" : string.Join(", ", r.ReasonTextsItalian))).Append("</td></tr>");
        }
        html.Append("</table>");
    }

    static Task<TrackabilityReport?> ScoreAsync(MediaStore media, string relative)
    {
        var path = media.Resolve(relative);
        if (path is null || !File.Exists(path)) return Task.FromResult<TrackabilityReport?>(null);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { return Task.FromResult<TrackabilityReport?>(null); }
        // Keyed by content: the same picture under another name or folder (servers side by side in one
        // process, a file rewritten with the same bytes) is scored once.
        return scores.GetOrAdd(Convert.ToHexString(SHA256.HashData(bytes)), _ => new(() => Task.Run<TrackabilityReport?>(() =>
        {
            try
            {
                using var bgr = Cv2.ImDecode(bytes, ImreadModes.Color);
                if (bgr.Empty()) return null;
                return Trackability.Score(RgbaImage.FromBgr(bgr));
            }
            catch (Exception e) when (e is IOException or ArgumentException or OpenCVException) { return null; }
        }))).Value;
    }

    static string H(string v) => WebUtility.HtmlEncode(v);
}
