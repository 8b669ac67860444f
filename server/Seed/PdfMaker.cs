/*
 * Lays out A4 pages with PDFsharp and returns the finished documents as bytes. Markers puts one
 * picture on each page at a fixed physical size, and Text flows a title and paragraphs down a
 * single page. Both call UseFonts before creating any font, because the nested resolver is what
 * finds the DejaVu files on disk, and both finish through Save.
 */
using PdfSharp.Drawing;
using PdfSharp.Drawing.Layout;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace VellumarAR.Server.Seed;

/// <summary>The printable marker documents and the small text documents of the demo, made with PDFsharp.</summary>
public static class PdfMaker
{
    const string Family = "DejaVu Sans";
    /// <summary>
    /// Guards the check and the assignment of the process-wide font resolver, so that two documents
    /// made at once do not both set it.
    /// </summary>
    static readonly object fontGate = new();

    /// <summary>One marker per A4 page, 16 cm wide, with its name under it.</summary>
    public static byte[] Markers(string title, IReadOnlyList<(string Name, byte[] Png)> markers)
    {
        UseFonts();
        using var doc = new PdfDocument();
        doc.Info.Title = title;
        doc.Info.Creator = "VellumarAR demo server";
        foreach (var (name, png) in markers)
        {
            var page = doc.AddPage();
            page.Width = XUnit.FromMillimeter(210);
            page.Height = XUnit.FromMillimeter(297);
            using var gfx = XGraphics.FromPdfPage(page);
            // PDFsharp draws in points, 72 to the inch. 160 mm is about 453.5 points on a page
            // about 595.3 wide, so x comes to about 70.9.
            var side = XUnit.FromMillimeter(160).Point;
            var x = (page.Width.Point - side) / 2;
            var y = XUnit.FromMillimeter(40).Point;
            gfx.DrawString(title, new XFont(Family, 16, XFontStyleEx.Bold), XBrushes.Black,
                new XRect(0, XUnit.FromMillimeter(18).Point, page.Width.Point, 24), XStringFormats.TopCenter);
            // The image is disposed before the stream it was read from, as the using order is
            // reversed at the end.
            using (var stream = new MemoryStream(Bitmap(png)))
            using (var image = XImage.FromStream(stream))
                gfx.DrawImage(image, x, y, side, side);
            gfx.DrawString(name, new XFont(Family, 14), XBrushes.Black,
                new XRect(0, y + side + 14, page.Width.Point, 20), XStringFormats.TopCenter);
            // Asks the reader, in Italian, to print at 100% without fitting to the page, since
            // scaling would change the marker's 16 cm width.
            gfx.DrawString("Stampare al 100% senza adattare alla pagina", new XFont(Family, 9), XBrushes.Gray,
                new XRect(0, page.Height.Point - XUnit.FromMillimeter(15).Point, page.Width.Point, 12), XStringFormats.TopCenter);
        }
        return Save(doc);
    }

    // The same pixels as an uncompressed bitmap: PDFsharp reads a bitmap directly, while its own PNG decoder
    // took most of the time of a fresh data folder. The page holds the same lossless picture either way.
    static byte[] Bitmap(byte[] png)
    {
        using var picture = OpenCvSharp.Cv2.ImDecode(png, OpenCvSharp.ImreadModes.Color);
        // ImDecode reports unreadable data with an empty picture and not an exception, so it is
        // checked here.
        if (picture.Empty()) throw new InvalidDataException("a marker picture could not be read");
        OpenCvSharp.Cv2.ImEncode(".bmp", picture, out var bmp);
        return bmp;
    }

    /// <summary>A short document: a title and paragraphs, one page.</summary>
    public static byte[] Text(string title, IEnumerable<string> paragraphs)
    {
        UseFonts();
        using var doc = new PdfDocument();
        doc.Info.Title = title;
        var page = doc.AddPage();
        page.Width = XUnit.FromMillimeter(210);
        page.Height = XUnit.FromMillimeter(297);
        using var gfx = XGraphics.FromPdfPage(page);
        var margin = XUnit.FromMillimeter(20).Point;
        gfx.DrawString(title, new XFont(Family, 20, XFontStyleEx.Bold), XBrushes.DarkSlateBlue, new XRect(margin, margin, page.Width.Point - 2 * margin, 30), XStringFormats.TopLeft);
        var formatter = new XTextFormatter(gfx);
        var body = new XFont(Family, 11);
        var y = margin + 50;
        foreach (var p in paragraphs)
        {
            // Estimates the height from the paragraph's width on one line, plus a spare line
            // because wrapping at words wastes room. With about 482 usable points, a text
            // measuring 1000 gives 3 + 1 lines, a height of 60 and a move of 70. An empty
            // paragraph still takes two lines. No further page is started, so the paragraphs must
            // fit on this one.
            var lines = Math.Max(1, (int)Math.Ceiling(gfx.MeasureString(p, body).Width / (page.Width.Point - 2 * margin))) + 1;
            var height = lines * 15;
            formatter.DrawString(p, body, XBrushes.Black, new XRect(margin, y, page.Width.Point - 2 * margin, height), XStringFormats.TopLeft);
            y += height + 10;
        }
        return Save(doc);
    }

    static byte[] Save(PdfDocument doc)
    {
        using var ms = new MemoryStream();
        // The false leaves the stream open, and its own using closes it.
        doc.Save(ms, false);
        return ms.ToArray();
    }

    static void UseFonts()
    {
        lock (fontGate)
        {
            // Sets the resolver once per process and keeps one that is already there.
            if (GlobalFontSettings.FontResolver is null) GlobalFontSettings.FontResolver = new DejaVuFonts();
        }
    }

    /// <summary>Every family maps to DejaVu Sans (Debian's fonts-dejavu-core), regular or bold.</summary>
    sealed class DejaVuFonts : IFontResolver
    {
        static readonly string[] Folders = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts"];

        /// <summary>
        /// Bold has a font file of its own, so it is not simulated, while italic is slanted by
        /// PDFsharp from the upright face. The requested family name is ignored.
        /// </summary>
        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
            new(bold ? "DejaVuSans-Bold" : "DejaVuSans", false, italic);

        /// <summary>
        /// faceName is the name ResolveTypeface returned, which is also the file name without its
        /// extension. The first folder that holds the file wins.
        /// </summary>
        public byte[]? GetFont(string faceName)
        {
            foreach (var folder in Folders)
            {
                var path = Path.Combine(folder, faceName + ".ttf");
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
            // Reports a missing font by file and package name, so the setup can be corrected, and
            // does not return null.
            throw new FileNotFoundException($"Font {faceName}.ttf not found: install fonts-dejavu-core");
        }
    }
}
