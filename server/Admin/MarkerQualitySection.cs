using System.Collections.Concurrent;
using System.Net;
using System.Text;
using VellumarAR.Server.Data;
using VellumarAR.Server.Media;
using VellumarAR.Tracking;

namespace VellumarAR.Server.Admin;

/// <summary>
/// The admin page's list of the markers an application serves, each with the recogniser's trackability
/// score and what holds it back. Scores are kept per file version, so the page is slow only once.
/// </summary>
static class MarkerQualitySection
{
    static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), Task<TrackabilityReport?>> scores = new();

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
        var info = new FileInfo(path);
        return scores.GetOrAdd((path, info.Length, info.LastWriteTimeUtc), key => Task.Run<TrackabilityReport?>(() =>
        {
            try { return Trackability.Score(RgbaImage.Load(key.Path)); }
            catch (Exception e) when (e is IOException or ArgumentException or OpenCvSharp.OpenCVException) { return null; }
        }));
    }

    static string H(string v) => WebUtility.HtmlEncode(v);
}
