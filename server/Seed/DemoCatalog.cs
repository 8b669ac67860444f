/*
 * Holds the demo company as fixed tables: applications with their categories, markers and
 * contents, then audits and quiz questions. DemoContent walks the tables once to insert rows and
 * once to make files, and both passes take their paths from here, so a row and its file agree.
 * Entries are linked by name only: a content names its marker, a marker its category. Rows are
 * inserted only while no seed is stored and files only while they are missing, so an edit here
 * does not reach a data folder that is already filled.
 */
namespace VellumarAR.Server.Seed;

// What the demo company offers. Names of markers are lower-case file stems; contents name them so.

public sealed record DemoApp(
    int Id, string Nome, string DatabaseName, bool HasImage,
    bool Photo, bool Video, bool QRCode, bool Multilingua, string LinguaDefault, string[] Lingue,
    bool Categorie, bool Login, bool Statistics, bool Like,
    DemoCategory[] Categories, DemoMarker[] Markers, DemoContentItem[] Contents);

/// <summary>
/// The name also goes into the file names of the category's PDF and picture, so it must be usable
/// there. Without an image the row stores an empty path and no picture is made.
/// </summary>
public sealed record DemoCategory(string Name, bool HasImage);

/// <summary>
/// Category must equal the name of a DemoCategory for the marker to appear in that category's PDF,
/// or be "" where the application has none. Marker pictures of all applications share one folder,
/// so a name used twice would give both markers the same picture.
/// </summary>
public sealed record DemoMarker(string Name, string Category);

/// <summary>A content; Payload is a media path (under media/) unless External.</summary>
public sealed record DemoContentItem(string Marker, string Tipo, string Lingua, string Payload, bool IsChromakey = false, bool External = false);

/// <summary>
/// ContentJson is parsed during seeding, so malformed JSON stops it before the commit. DoneResult
/// is stored only when Done is true.
/// </summary>
public sealed record DemoAudit(string Title, string MarkerName, bool Done, string ContentJson, string DoneResult);

public static class DemoCatalog
{
    /// <summary>
    /// Paths are relative to the media folder and use "/", because MediaStore.Resolve returns null
    /// for a backslash. Several contents may share one file.
    /// </summary>
    public const string VideoIt = "video/demo_it.mp4", VideoEn = "video/demo_en.mp4", VideoGreen = "video/demo_green.mp4";
    /// <summary>Colour in the left half, a soft alpha mask in the right half (the "_alpha" name says so).</summary>
    public const string VideoAlpha = "video/demo_alpha.mp4";
    /// <summary>
    /// DemoContent makes assets and videos only for the constants here; a content with another such
    /// payload would get a row but no generated file.
    /// </summary>
    public const string Model = "models/padiglione.glb";
    public const string Quiz = "quiz/quiz.json";

    /// <summary>
    /// The rows and the file generation both call these helpers, so a folder is changed in one
    /// place.
    /// </summary>
    public static string MarkerPath(string name) => $"markers/{name}.png";
    public static string PicturePath(string name) => $"pictures/{name}.png";
    public static string PagePath(string name) => $"pages/{name}.html";
    public static string AuditMarkerPath(string name) => $"audit/{name}.png";

    /// <summary>
    /// Array order is stored as the position of categories, markers and contents. Content ids run
    /// on across applications: the first has 12 contents, so the second gets 13 to 20. The
    /// application's Id is fixed by hand, since its salt and badge path are built from it. Each
    /// content must name a marker of its own application, or seeding throws.
    /// </summary>
    public static readonly DemoApp[] Apps =
    [
        new(1, "Museo Demo", "MuseoDemo", HasImage: true,
            Photo: true, Video: true, QRCode: true, Multilingua: true, LinguaDefault: "it", Lingue: ["it", "en"],
            Categorie: false, Login: true, Statistics: true, Like: true,
            Categories: [],
            Markers: [new("affresco", ""), new("mosaico", ""), new("vetrata", ""), new("arazzo", ""), new("astrolabio", ""), new("smalto", "")],
            Contents:
            [
                new("affresco", "video", "it", VideoIt),
                new("affresco", "video", "en", VideoEn),
                new("mosaico", "video", "it", VideoGreen, IsChromakey: true),
                new("mosaico", "video", "en", VideoGreen, IsChromakey: true),
                new("vetrata", "immagine", "it", PicturePath("vetrata_dettaglio")),
                new("vetrata", "testo", "it", "docs/Museo_Demo_guida.pdf"),
                new("arazzo", "immagine", "it", PicturePath("arazzo_dettaglio")),
                new("arazzo", "link", "it", PagePath("arazzo")),
                new("arazzo", "link", "en", PagePath("arazzo_en")),
                new("astrolabio", "asset", "it", Model),
                new("smalto", "video", "it", VideoAlpha),
                new("smalto", "video", "en", VideoAlpha),
            ]),
        new(2, "Catalogo Demo", "CatalogoDemo", HasImage: false,
            Photo: true, Video: false, QRCode: false, Multilingua: false, LinguaDefault: "it", Lingue: ["it"],
            Categorie: true, Login: false, Statistics: true, Like: false,
            Categories: [new("Arredamento", true), new("Illuminazione", false), new("Tessili", false)],
            Markers:
            [
                new("poltrona", "Arredamento"), new("tavolo", "Arredamento"),
                new("lampada", "Illuminazione"), new("lanterna", "Illuminazione"),
                new("tappeto", "Tessili"), new("cuscino", "Tessili"),
            ],
            Contents:
            [
                new("poltrona", "video", "it", VideoIt),
                new("tavolo", "immagine", "it", PicturePath("tavolo_dettaglio")),
                new("tavolo", "testo", "it", "docs/Catalogo_Demo_scheda.pdf"),
                new("lampada", "video", "it", VideoGreen, IsChromakey: true),
                new("lanterna", "immagine", "it", PicturePath("lanterna_dettaglio")),
                new("lanterna", "link", "it", PagePath("lanterna")),
                new("tappeto", "asset", "it", Model),
                new("cuscino", "immagine", "it", PicturePath("cuscino_dettaglio")),
            ]),
    ];

    /// <summary>
    /// The order gives the document ids, here 1 and 2. In the finished audit the result repeats the
    /// text of each "Domanda" with its answer and leaves out the "Note", so its three entries give
    /// two results.
    /// </summary>
    public static readonly DemoAudit[] Audits =
    [
        new("Ispezione sala espositiva", "audit_sala", Done: false,
            ContentJson: """
            [{"Text":"Le luci della sala sono tutte accese?","Type":"Domanda","Items":[{"Text":"Sì","Type":"Risposta"},{"Text":"No","Type":"Risposta"}]},
             {"Text":"Le didascalie delle opere sono leggibili?","Type":"Domanda","Items":[{"Text":"Sì","Type":"Risposta"},{"Text":"In parte","Type":"Risposta"},{"Text":"No","Type":"Risposta"}]},
             {"Text":"Segnala eventuali danni al personale di sala.","Type":"Note"},
             {"Text":"La temperatura della sala è","Type":"Domanda","Items":[{"Text":"Adeguata","Type":"Risposta"},{"Text":"Troppo calda","Type":"Risposta"},{"Text":"Troppo fredda","Type":"Risposta"}]}]
            """, DoneResult: ""),
        new("Controllo uscite di sicurezza", "audit_uscite", Done: true,
            ContentJson: """
            [{"Text":"Le uscite di sicurezza sono libere?","Type":"Domanda","Items":[{"Text":"Sì","Type":"Risposta"},{"Text":"No","Type":"Risposta"}]},
             {"Text":"La segnaletica luminosa funziona?","Type":"Domanda","Items":[{"Text":"Sì","Type":"Risposta"},{"Text":"No","Type":"Risposta"}]},
             {"Text":"Verifica anche gli estintori del corridoio.","Type":"Note"}]
            """,
            DoneResult: """[{"q":"Le uscite di sicurezza sono libere?","a":"Sì"},{"q":"La segnaletica luminosa funziona?","a":"Sì"}]"""),
    ];

    /// <summary>
    /// The correct answer comes first in each question, and the quiz file keeps that order. The
    /// number of answers may vary: the last question has four, the others three.
    /// </summary>
    public static readonly (string Domanda, (string Risposta, bool Corretta)[] Risposte)[] QuizQuestions =
    [
        ("Chi ha dipinto la Cappella Sistina?", [("Michelangelo", true), ("Raffaello", false), ("Caravaggio", false)]),
        ("In che secolo visse Leonardo da Vinci?", [("XV-XVI", true), ("XIII", false), ("XVIII", false)]),
        ("Quale tecnica usa tessere di pietra o vetro?", [("Mosaico", true), ("Affresco", false), ("Acquerello", false)]),
        ("A cosa serviva l'astrolabio?", [("A misurare la posizione degli astri", true), ("A pesare le monete", false), ("A filare la lana", false)]),
        ("Su cosa si dipinge un affresco?", [("Intonaco fresco", true), ("Tela", false), ("Legno", false)]),
        ("Quale di questi è un colore primario?", [("Blu", true), ("Verde", false), ("Arancione", false)]),
        ("Dove si trova il Colosseo?", [("Roma", true), ("Firenze", false), ("Napoli", false)]),
        ("Che cos'è un arazzo?", [("Un tessuto decorato appeso alle pareti", true), ("Un vaso di ceramica", false), ("Una scultura in bronzo", false), ("Un tipo di vetrata", false)]),
    ];
}
