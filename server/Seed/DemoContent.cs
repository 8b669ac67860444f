/*
 * Prepares a data folder at start-up in two stages that share one seed. EnsureAsync first opens an
 * exclusive transaction, inserts the catalogue if no seed is stored, adds missing demo users and
 * commits. Only then does EnsureMediaAsync make the missing files: pictures, then the PDFs, pages,
 * model and quiz, then the videos. That order matters because the marker PDFs read the finished
 * marker pictures. Both stages build paths with the same helpers, DocName, CategoryPicture and
 * those of DemoCatalog, so a change to one moves the row and the file together.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VellumarAR.Server.Accounts;
using VellumarAR.Server.Data;
using VellumarAR.Server.Http;
using VellumarAR.Server.Media;

namespace VellumarAR.Server.Seed;

/// <summary>
/// Fills an empty data folder with the demo company: rows in the database on the first start, and every media
/// file that is missing (markers, pictures, videos, documents, model, quiz, pages). A later start reuses both;
/// the stored seed, not the settings, decides what missing media are regenerated as.
/// </summary>
public static class DemoContent
{
    /// <summary>
    /// Can run at each start: what is already stored or on disk is left as it is.
    /// </summary>
    public static async Task EnsureAsync(Database db, MediaStore media, string dataDir, DemoSettings settings, bool videos, ILogger log)
    {
        // Rows first, under the installation's lock: instances that start together over one database seed it once.
        int seed;
        var (c, tx) = await db.BeginExclusiveAsync();
        // An exception before the commit leaves nothing behind: the transaction is disposed first,
        // then the connection, and the rows of the seeding and of the demo users are dropped
        // together.
        await using (c)
        await using (tx)
        {
            async Task Exec(string sql, params (string, object?)[] args)
            {
                await using var cmd = Database.Command(tx, sql, args);
                await cmd.ExecuteNonQueryAsync();
            }
            // No row and a NULL value both come back as null, so callers test for one case only.
            async Task<object?> Scalar(string sql, params (string, object?)[] args)
            {
                await using var cmd = Database.Command(tx, sql, args);
                var v = await cmd.ExecuteScalarAsync();
                return v is DBNull ? null : v;
            }

            // The seed row doubles as the mark that seeding is done, since it is inserted in the
            // same transaction as the demo data.
            var stored = await Scalar("SELECT value FROM meta WHERE key = 'seed'") as string;
            if (stored is null)
            {
                seed = settings.Seed;
                await SeedDatabaseAsync(Exec, seed, settings.DemoUser.Email);
                log.LogInformation("Demo data created with seed {Seed}", seed);
            }
            else
            {
                // The stored seed wins because the salts already in the applications table were
                // derived from it.
                seed = int.Parse(stored, CultureInfo.InvariantCulture);
                if (seed != settings.Seed) log.LogWarning("Data folder was made with seed {Stored}; keeping it (settings say {Seed})", seed, settings.Seed);
            }
            // Runs on later starts too, so a demo user first set in the settings after the seeding
            // is still added.
            await EnsureDemoUserAsync(Exec, Scalar, settings.DemoUser, log);
            await tx.CommitAsync();
        }
        // Files are made after the commit, so the exclusive lock is not held during the slow work.
        // If this step fails the rows stay, and the next start makes what is still missing.
        await EnsureMediaAsync(media, Path.Combine(dataDir, "print"), seed, videos, log);
    }

    /// <summary>
    /// Named delegates instead of Func, because only a declared delegate can keep the params
    /// argument list that the calls below rely on.
    /// </summary>
    delegate Task ExecFn(string sql, params (string, object?)[] args);
    delegate Task<object?> ScalarFn(string sql, params (string, object?)[] args);

    /// <summary>
    /// Inserts the whole catalogue through the caller's Exec, and thus inside its transaction. It
    /// does not check for existing rows, so it must run only when no seed is stored.
    /// </summary>
    static async Task SeedDatabaseAsync(ExecFn Exec, int seed, string demoEmail)
    {
        // Counted over all applications, not restarted for each, so that content ids stay unique.
        var contentId = 0;
        foreach (var a in DemoCatalog.Apps)
        {
            await Exec(
                """
                INSERT INTO applications (id, nome, image_file, photo, video, qrcode, multilingua, lingua_default, lingue, categorie, login, statistics, likes, salt, database_name)
                VALUES ($id, $n, $img, $ph, $v, $q, $m, $ld, $l, $c, $lo, $s, $lk, $salt, $db)
                """,
                ("$id", a.Id), ("$n", a.Nome), ("$img", a.HasImage ? $"brand/app{a.Id}.png" : ""), ("$ph", a.Photo), ("$v", a.Video),
                ("$q", a.QRCode), ("$m", a.Multilingua), ("$ld", a.LinguaDefault), ("$l", string.Join(',', a.Lingue)), ("$c", a.Categorie),
                ("$lo", a.Login), ("$s", a.Statistics), ("$lk", a.Like), ("$salt", Salt(seed, a.Id)), ("$db", a.DatabaseName));
            for (var i = 0; i < a.Categories.Length; i++)
            {
                var cat = a.Categories[i];
                await Exec("INSERT INTO categories (application_id, name, image_file, position) VALUES ($a, $n, $img, $p)",
                    ("$a", a.Id), ("$n", cat.Name), ("$img", cat.HasImage ? CategoryPicture(cat.Name) : ""), ("$p", i));
                // Each category gets its own PDF row; the path must match the one EnsureMediaAsync
                // builds from the same DocName call.
                await Exec("INSERT INTO documents (application_id, category, file_name, title, media_path) VALUES ($a, $c, $f, $t, $p)",
                    ("$a", a.Id), ("$c", cat.Name), ("$f", DocName(a, cat.Name)), ("$t", $"{a.Nome} – {cat.Name}"), ("$p", "docs/" + DocName(a, cat.Name)));
            }
            // The row with the empty category covers the whole application; /api/download falls
            // back to it when a category has no document of its own.
            await Exec("INSERT INTO documents (application_id, category, file_name, title, media_path) VALUES ($a, '', $f, $t, $p)",
                ("$a", a.Id), ("$f", DocName(a, "")), ("$t", a.Nome), ("$p", "docs/" + DocName(a, "")));
            for (var i = 0; i < a.Markers.Length; i++)
            {
                var m = a.Markers[i];
                await Exec("INSERT INTO markers (application_id, category, file_name, media_path, position) VALUES ($a, $c, $f, $p, $i)",
                    ("$a", a.Id), ("$c", m.Category), ("$f", m.Name + ".png"), ("$p", DemoCatalog.MarkerPath(m.Name)), ("$i", i));
            }
            for (var i = 0; i < a.Contents.Length; i++)
            {
                var item = a.Contents[i];
                // The category is copied from the marker into the content row. First throws if the
                // catalogue names a marker the application lacks, which undoes the seeding.
                var category = a.Markers.First(m => m.Name == item.Marker).Category;
                await Exec(
                    """
                    INSERT INTO contents (id, application_id, category, marker, lingua, tipo, payload, payload_is_media, is_chromakey, versioning, position)
                    VALUES ($id, $a, $c, $m, $l, $t, $p, $pm, $ck, $v, $i)
                    """,
                    ("$id", ++contentId), ("$a", a.Id), ("$c", category), ("$m", item.Marker), ("$l", item.Lingua), ("$t", item.Tipo),
                    ("$p", item.Payload), ("$pm", !item.External), ("$ck", item.IsChromakey), ("$v", "1"), ("$i", i));
            }
        }

        var docId = 0;
        foreach (var audit in DemoCatalog.Audits)
        {
            // Ids start at 1 and are set here rather than by the database, because the assignment,
            // start and result rows below refer to them.
            docId++;
            // Stored compact: the service sends it as a JSON text inside a string.
            var content = System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(audit.ContentJson).RootElement);
            await Exec("INSERT INTO audit_documents (id, title, content, markers) VALUES ($id, $t, $c, $m)",
                ("$id", docId), ("$t", audit.Title), ("$c", content), ("$m", DemoCatalog.AuditMarkerPath(audit.MarkerName)));
            // Without a demo e-mail the audit document is still stored, but it is assigned to
            // nobody and has no start or result.
            if (demoEmail.Length == 0) continue;
            await Exec("INSERT INTO audit_assignments (document_id, email) VALUES ($d, $e)", ("$d", docId), ("$e", demoEmail));
            // A finished audit needs both a start and a result row; an open one has just its
            // assignment.
            if (audit.Done)
            {
                await Exec("INSERT INTO audit_starts (document_id, email, created_at) VALUES ($d, $e, $now)", ("$d", docId), ("$e", demoEmail), ("$now", Database.Now()));
                await Exec("INSERT INTO audit_results (document_id, email, result, created_at) VALUES ($d, $e, $r, $now)",
                    ("$d", docId), ("$e", demoEmail), ("$r", audit.DoneResult), ("$now", Database.Now()));
            }
        }
        await Exec("INSERT INTO meta (key, value) VALUES ('seed', $s), ('created_at', $now)",
            ("$s", seed.ToString(CultureInfo.InvariantCulture)), ("$now", Database.Now()));
    }

    /// <summary>The demo user of every application with login, from the settings; its password is stored only hashed.</summary>
    static async Task EnsureDemoUserAsync(ExecFn Exec, ScalarFn Scalar, DemoUserSettings user, ILogger log)
    {
        // An empty e-mail or password in the settings means no demo user is wanted.
        if (user.Email.Length == 0 || user.Password.Length == 0) return;
        // One user row per application with login; in the present catalogue that is only "Museo
        // Demo".
        foreach (var a in DemoCatalog.Apps.Where(a => a.Login))
        {
            var exists = Convert.ToInt64(await Scalar("SELECT COUNT(*) FROM users WHERE application_id = $a AND email = $e",
                ("$a", a.Id), ("$e", user.Email)), CultureInfo.InvariantCulture) > 0;
            // An existing user is left untouched, so a password changed in the settings does not
            // reach a user already stored under that e-mail.
            if (exists) continue;
            var (hash, salt) = Passwords.Hash(user.Password);
            // The iteration count is stored beside hash and salt. An empty username falls back to
            // the e-mail.
            await Exec(
                """
                INSERT INTO users (application_id, username, email, password_hash, password_salt, password_iterations, cognome, nome, citta, telefono, created_at)
                VALUES ($a, $u, $e, $h, $s, $i, $cg, $n, 'Milano', '000 0000000', $now)
                """,
                ("$a", a.Id), ("$u", user.Username.Length > 0 ? user.Username : user.Email), ("$e", user.Email), ("$h", hash), ("$s", salt),
                ("$i", Passwords.Iterations), ("$cg", user.Cognome), ("$n", user.Nome), ("$now", Database.Now()));
            log.LogInformation("Demo user {Email} added to {App}", user.Email, a.Nome);
        }
    }

    /// <summary>
    /// Makes each missing file from a list of jobs, a path with a function that yields its bytes.
    /// The function runs only if the file is absent, so a complete folder costs little more than
    /// the existence checks.
    /// </summary>
    static async Task EnsureMediaAsync(MediaStore media, string printDir, int seed, bool videos, ILogger log)
    {
        Directory.CreateDirectory(printDir);
        // Each file is written under a temporary name and moved into place, so a half-written one is never reused.
        void Write(string relative, Func<byte[]> make, bool print = false)
        {
            // Resolve gives null for a path outside the media folder; the paths here come from the
            // catalogue and are expected to stay inside.
            var full = media.Resolve(relative)!;
            if (!File.Exists(full))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // The random part keeps two processes that make the same file from writing to one
                // temporary file; overwrite then lets the later move succeed.
                var tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
                File.WriteAllBytes(tmp, make());
                File.Move(tmp, full, overwrite: true);
            }
            // Checked even when the media file already existed, so a deleted print copy comes
            // back. The print folder is flat, so printable files need distinct names.
            if (print)
            {
                var copy = Path.Combine(printDir, Path.GetFileName(full));
                if (!File.Exists(copy)) File.Copy(full, copy);
            }
        }

        // Pictures first, in parallel (each is independent and CPU-bound); the documents embed the markers.
        var pictures = new List<(string Path, Func<byte[]> Make, bool Print)>();
        // Runs on over applications and audits, so each marker picture gets its own number: 0 to
        // 5, 6 to 11, then 12 and 13 for the audits.
        var index = 0;
        foreach (var a in DemoCatalog.Apps)
        {
            if (a.HasImage) pictures.Add(($"brand/app{a.Id}.png", () => MarkerArt.BadgePng(a.Nome, seed, 512, 256), false));
            foreach (var cat in a.Categories.Where(c => c.HasImage)) pictures.Add((CategoryPicture(cat.Name), () => MarkerArt.BadgePng(cat.Name, seed, 320, 160), false));
            foreach (var m in a.Markers)
            {
                // Copied into a local because the function runs later, in WriteAll; capturing
                // index itself would give each marker the final count.
                var i = index++;
                pictures.Add((DemoCatalog.MarkerPath(m.Name), () => MarkerArt.MarkerPng(m.Name, seed, i), true));
            }
            foreach (var item in a.Contents.Where(c => c.Tipo == "immagine"))
                pictures.Add((item.Payload, () => MarkerArt.PicturePng(Title(item.Payload), seed), false));
        }
        foreach (var audit in DemoCatalog.Audits)
        {
            var i = index++;
            pictures.Add((DemoCatalog.AuditMarkerPath(audit.MarkerName), () => MarkerArt.MarkerPng(audit.MarkerName, seed, i), true));
        }
        // Duplicate paths are dropped before the parallel run, so two threads never make the same
        // file; the first job listed for a path wins. The call returns only when the whole list is
        // done.
        void WriteAll(List<(string Path, Func<byte[]> Make, bool Print)> jobs) =>
            Parallel.ForEach(jobs.DistinctBy(j => j.Path), j => Write(j.Path, j.Make, j.Print));
        WriteAll(pictures);

        // Then the documents, the model and the quiz, also in parallel: a document takes longer than a picture.
        var files = new List<(string Path, Func<byte[]> Make, bool Print)>();
        foreach (var a in DemoCatalog.Apps)
        {
            foreach (var item in a.Contents)
            {
                if (item.Tipo == "link") files.Add((item.Payload, () => Page(a, item), false));
                if (item.Tipo == "testo") files.Add((item.Payload, () => PdfMaker.Text($"{a.Nome}: guida ai contenuti", GuideText(a)), false));
            }
            // MarkerImages is called inside the function, which runs after WriteAll(pictures) has
            // finished, so the marker files are there to be read.
            files.Add(("docs/" + DocName(a, ""), () => PdfMaker.Markers(a.Nome, MarkerImages(media, a.Markers)), true));
            foreach (var cat in a.Categories)
                files.Add(("docs/" + DocName(a, cat.Name), () => PdfMaker.Markers($"{a.Nome} – {cat.Name}", MarkerImages(media, a.Markers.Where(m => m.Category == cat.Name))), true));
        }
        files.Add((DemoCatalog.Model, Pavilion, false));
        files.Add((DemoCatalog.Quiz, QuizFile, false));
        WriteAll(files);

        // The rows that name videos exist either way; a later start with videos enabled makes the
        // missing files.
        if (!videos) return;
        var jobs = new List<Task>();
        void Video(string relative, Func<string, Task> make)
        {
            var full = media.Resolve(relative)!;
            if (File.Exists(full)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The call starts the work at once, so the videos are made side by side and awaited
            // together at the end.
            jobs.Add(make(full));
        }
        Video(DemoCatalog.VideoIt, p => Videos.PatternAsync(p, "Video dimostrativo - italiano", 440));
        Video(DemoCatalog.VideoEn, p => Videos.PatternAsync(p, "Demo video - English", 550));
        Video(DemoCatalog.VideoGreen, p => Videos.GreenScreenAsync(p, "CHROMA"));
        Video(DemoCatalog.VideoAlpha, p => Videos.AlphaPackedAsync(p));
        if (jobs.Count == 0) return;
        log.LogInformation("Making {Count} demo videos with ffmpeg", jobs.Count);
        await Task.WhenAll(jobs);
    }

    /// <summary>
    /// A missing marker picture throws, so no PDF is written with a marker left out.
    /// </summary>
    static List<(string, byte[])> MarkerImages(MediaStore media, IEnumerable<DemoMarker> markers) =>
        markers.Select(m => (m.Name, media.ReadBytes(DemoCatalog.MarkerPath(m.Name)) ?? throw new FileNotFoundException(m.Name))).ToList();

    /// <summary>
    /// "Museo Demo" with no category gives "Museo_Demo.pdf"; "Catalogo Demo" with "Tessili" gives
    /// "Catalogo_Demo_Tessili.pdf". Only spaces in the application's name are replaced, not those
    /// in the category.
    /// </summary>
    static string DocName(DemoApp a, string category) =>
        a.Nome.Replace(' ', '_') + (category.Length > 0 ? "_" + category : "") + ".pdf";

    /// <summary>
    /// "Arredamento" becomes "categories/arredamento.png"; names that differ only in case would
    /// share a picture.
    /// </summary>
    static string CategoryPicture(string name) => $"categories/{name.ToLowerInvariant()}.png";

    /// <summary>
    /// "pictures/vetrata_dettaglio.png" becomes "Vetrata dettaglio". The file stem must not be
    /// empty, since its first character is read.
    /// </summary>
    static string Title(string payload)
    {
        var stem = Path.GetFileNameWithoutExtension(payload).Replace('_', ' ');
        return char.ToUpperInvariant(stem[0]) + stem[1..];
    }

    /// <summary>
    /// The same seed and application id give the same salt again. The hash has 64 hex digits, of
    /// which the first 16, or 8 bytes, are kept.
    /// </summary>
    static string Salt(int seed, int app) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"salt:{seed}:{app}")))[..16];

    static string[] GuideText(DemoApp a) =>
    [
        $"Questo documento accompagna l'applicazione dimostrativa \"{a.Nome}\".",
        "Inquadra con la fotocamera uno dei marker stampati: sull'immagine compaiono i contenuti collegati (video, immagini, collegamenti, documenti e modelli 3D).",
        "I marker si trovano nel documento stampabile che l'applicazione offre con il pulsante di download, oppure nella cartella print del server dimostrativo.",
        "Server dimostrativo: tutti i contenuti sono generati automaticamente.",
    ];

    static byte[] Page(DemoApp a, DemoContentItem item)
    {
        var english = item.Lingua == "en";
        // "pages/arazzo_en.html" gives "Arazzo en", and removing " en" leaves "Arazzo", the same
        // heading as on the Italian page.
        var title = Title(item.Payload).Replace(" en", "");
        var body = english
            ? $"This page is opened by the link on the marker \"{item.Marker}\" of the demo application \"{a.Nome}\"."
            : $"Questa pagina si apre dal collegamento sul marker \"{item.Marker}\" dell'applicazione dimostrativa \"{a.Nome}\".";
        // Title and body are encoded here, so the quotes around the names in the body, or an "&"
        // in a name, show as text and do not break the markup.
        return Encoding.UTF8.GetBytes(
            $"""
            <!DOCTYPE html>
            <html lang="{(english ? "en" : "it")}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>{System.Net.WebUtility.HtmlEncode(title)}</title></head>
            <body style="font-family:sans-serif;margin:2em"><h1>{System.Net.WebUtility.HtmlEncode(title)}</h1>
            <p>{System.Net.WebUtility.HtmlEncode(body)}</p></body></html>
            """);
    }

    /// <summary>
    /// A small pavilion: plate, walls and roof, 16 units across and 15 high. The holder scales it by 0.5, so on a
    /// marker 20 units wide it stands 8 units across, beside the image where the holder is placed.
    /// </summary>
    static byte[] Pavilion() => new GlbWriter()
        .Box("Base", 0, 0.5f, 0, 16, 1, 16, [0.55f, 0.55f, 0.58f, 1])
        .Box("Pareti", 0, 5, 0, 10, 8, 10, [0.80f, 0.28f, 0.20f, 1])
        .Box("Porta", 0, 3, 5.05f, 3, 5, 0.2f, [0.25f, 0.16f, 0.10f, 1])
        .Pyramid("Tetto", 0, 9, 0, 12, 6, [0.15f, 0.35f, 0.60f, 1])
        .ToGlb();

    static byte[] QuizFile()
    {
        // The question count is taken from the table, now 8, so it cannot drift from the list
        // beside it.
        var quiz = new QuizFileRecord("Quiz del museo", DemoCatalog.QuizQuestions.Length,
            DemoCatalog.QuizQuestions.Select(q => new QuizQuestionRecord(q.Domanda, q.Risposte.Select(r => new QuizAnswerRecord(r.Risposta, r.Corretta)).ToList())).ToList());
        return Encoding.UTF8.GetBytes(Wire.Serialize(quiz));
    }

    /// <summary>
    /// Member names become the JSON keys unchanged through Wire, so renaming one changes the file
    /// format. "Risposte" at the top level holds the questions; the answers of each are under
    /// "lstRisposte".
    /// </summary>
    sealed record QuizFileRecord(string Titolo, int NumDomande, List<QuizQuestionRecord> Risposte);
    sealed record QuizQuestionRecord(string Domanda, List<QuizAnswerRecord> lstRisposte);
    sealed record QuizAnswerRecord(string Risposta, bool Corretta);
}
