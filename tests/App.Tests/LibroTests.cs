/*
 * Presses the book's two 3D page buttons through a simulated pointer and checks both the page
 * index and the picture that ends up on the book's material. The constructor serves six one-colour
 * pages, hands their addresses to the kit and runs the app until page 0 is visible, so a test
 * begins there. Book.PaginaCorrente changes with the press itself, while the picture arrives later
 * by download; tests that care about the picture therefore wait with WaitPage.
 */
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The book of the manager scene: pages from the installation, two 3D page buttons.</summary>
public sealed class LibroTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    /// <summary>
    /// The position in this array is the page index, and the colours all differ, so one pixel is
    /// enough to tell which page is showing.
    /// </summary>
    static readonly Rgba32[] Colors = { new(200, 0, 0), new(0, 200, 0), new(0, 0, 200), new(200, 200, 0), new(0, 200, 200), new(200, 0, 200) };
    readonly ContentKit kit;
    readonly DownloadTestServer files;

    public LibroTests(DemoServerFixture server, DownloadTestServer files)
    {
        this.files = files;
        var pages = Colors.Select((c, i) => Page(files, i, c)).ToList();
        kit = new ContentKit(server, files, i => i.BookPages = pages);
        kit.App.RunUntil(() => Shown() == Colors[0], what: "the first page");
    }

    static string Page(DownloadTestServer files, int i, Rgba32 c)
    {
        var t = new Texture2D(16, 16);
        t.Fill(c);
        return files.Serve($"/pages/{i}.png", t.EncodeToPNG());
    }

    public void Dispose() => kit.Dispose();

    Libro Book => SceneObject.FindObjectOfType<Libro>()!;
    SceneObject Next => kit.App.Find("PaginaSeguente");
    SceneObject Previous => kit.App.Find("PaginaPrecedente");

    /// <summary>
    /// Gives null while the book, its renderer, its material or its texture is missing. The width
    /// check lets through only textures as wide as the served 16 x 16 pages, so another texture is
    /// not taken for a page.
    /// </summary>
    Rgba32? Shown() => SceneObject.FindObjectOfType<Libro>()?.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture is { Width: 16 } t ? t.GetPixel(8, 8) : null;

    void WaitPage(int index) => kit.App.RunUntil(() => Shown() == Colors[index], what: "page " + index);

    /// <summary>Holds the pointer on an object for <paramref name="seconds"/> at 60 frames a second, then lifts it.</summary>
    void Hold(SceneObject button, double seconds)
    {
        var at = kit.OnScreen(button.Transform.Position);
        // Turns seconds into pointer frames: 0.05 s gives 3 and 0.5 s gives 30.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) kit.Pointer(at, true);
        kit.Pointer(at, false);
        kit.Pointer(at, false);
        kit.Pointer(at, false);
    }

    [Fact]
    public void APressTurnsOnePageAndTheFirstAndLastPagesStayWhileReleasingTheLock()
    {
        Hold(Next, 0.05);
        Assert.Equal(1, Book.PaginaCorrente);
        WaitPage(1);
        // Fifteen frames are 0.25 s, longer than the 0.2 s between turns, so the next press does
        // not fall into the previous one's lock.
        kit.App.T.Steps(15);
        Hold(Previous, 0.05);
        Assert.Equal(0, Book.PaginaCorrente);
        kit.App.T.Steps(15);

        // On the first page "previous" changes nothing and frees the book at once.
        var at = kit.OnScreen(Previous.Transform.Position);
        kit.Pointer(at, true);
        Assert.Equal(0, Book.PaginaCorrente);
        Assert.False(Book.IsChange);
        kit.Pointer(at, false);

        // Jumps straight to index 5, the last page, instead of turning there.
        Book.PaginaCorrente = Colors.Length - 1;
        kit.App.T.Steps(15);
        at = kit.OnScreen(Next.Transform.Position);
        kit.Pointer(at, true);
        Assert.Equal(Colors.Length - 1, Book.PaginaCorrente);
        Assert.False(Book.IsChange);
        Assert.True(Next.GetComponent<Button>()!.Interactable);
        kit.Pointer(at, false);
    }

    [Fact]
    public void HoldingThePointerOnTheNextButtonTurnsAboutOnePageEveryFifthOfASecond()
    {
        Hold(Next, 0.5);
        // Presses at 0, 0.2 and 0.4 s; lifting does not turn once more.
        Assert.Equal(3, Book.PaginaCorrente);
        // Half a second more would leave room for further turns if the lifted pointer still
        // counted as held.
        kit.App.T.Steps(30);
        Assert.Equal(3, Book.PaginaCorrente);
        WaitPage(3);
        Assert.True(Next.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void APressOnAnObjectWithoutAButtonDoesNothingAndDoesNotLockTheBook()
    {
        var plain = Primitives.CreateCube("Soprammobile");
        plain.Transform.Position = new Vector3(0, 10, 60);
        plain.Transform.LocalScale = new Vector3(5, 5, 1);
        kit.App.T.Step();
        var at = kit.OnScreen(plain.Transform.Position);
        kit.Pointer(at, true);
        Assert.False(Book.IsChange);
        Assert.Null(Book.Found);
        kit.Pointer(at, false);
        Assert.Equal(0, Book.PaginaCorrente);
    }

    [Fact]
    public void APageThatArrivesAfterANewerOneIsDropped()
    {
        // Keeps back the picture of page 1 so that page 2, asked for later, arrives first.
        files.Hold("/pages/1.png");
        Hold(Next, 0.05);
        kit.App.T.Steps(15);
        Hold(Next, 0.05);
        Assert.Equal(2, Book.PaginaCorrente);
        WaitPage(2);
        files.Release("/pages/1.png");
        // Waiting for the log line proves that the late page did arrive; without it the colour
        // check could pass merely because nothing had come yet.
        kit.App.RunUntil(() => kit.App.Count("scartata") > 0, what: "the late page");
        kit.App.T.Steps(5);
        Assert.Equal(Colors[2], Shown());
    }
}
