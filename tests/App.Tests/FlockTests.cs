/*
 * Drives the fish school, the frame rate display, the golden fish hunt and the extra scenes laid
 * over the AR view, on a test engine that moves only when a test steps it. FlockTests builds a
 * school through Manager, which steps once before returning, then poses fish by hand and either
 * steps the engine or calls the flocking rule directly. The scene tests go through ExtrasHarness,
 * whose stored mouse state is fed to the static Input at the start of a frame, so a click takes
 * several steps. Schools start from seeded random numbers, which makes their positions repeatable.
 */
using System.Numerics;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

/// <summary>An engine with a synthetic mouse for the extras scenes (540 × 960, like the app's window).</summary>
sealed class ExtrasHarness : IDisposable
{
    public readonly TestEngine T = new();
    /// <summary>
    /// Pointer state kept between frames. Feed reads it when a frame starts, so changing it does
    /// nothing until the next Step.
    /// </summary>
    Vector2 mouse;
    bool down;

    public ExtrasHarness()
    {
        // Input and Screen are static, so values from an earlier test would otherwise still be
        // there.
        Input.Reset();
        Screen.Reset();
        T.Engine.FrameStarting += Feed;
        // One feed by hand, so code that runs before the first step already finds the 540 × 960
        // screen and a released button.
        Feed();
    }

    void Feed() => Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960, MousePosition = mouse, MouseButtons = new[] { down, false, false } });

    public void Step(int frames = 1, double dt = 1.0 / 60) => T.Steps(frames, dt);

    public void ClickAt(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>
    /// The pointer gets a frame at its new place with the button still up, then the press comes on
    /// a second frame. The button stays down until Release is called.
    /// </summary>
    public void Press(Vector2 p)
    {
        mouse = p; Step();
        down = true; Step();
    }

    /// <summary>
    /// The move and the lift arrive in the same frame. With null the pointer lifts where it was
    /// pressed.
    /// </summary>
    public void Release(Vector2? at = null)
    {
        if (at is { } p) mouse = p;
        down = false; Step();
    }

    /// <summary>
    /// Registers before loading, because Load finds the build action by its index; index 3 gets the
    /// name "Extras3".
    /// </summary>
    public void Load(int index, Action<Scene> build)
    {
        T.Engine.Scenes.Register(index, "Extras" + index, build);
        T.Engine.Scenes.Load(index);
    }

    public void Dispose()
    {
        // The engine goes first, while its input is still in place; then the static state is
        // cleared for the next test.
        T.Dispose();
        Input.Reset();
        Screen.Reset();
    }
}

public class FlockTests
{
    /// <summary>
    /// The factory builds a new object on each call. It has a Flock but no button, which makes it
    /// valid as an ordinary fish and faulty as a fish to find.
    /// </summary>
    static Template Fish(string name = "Pesce") => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent<Flock>();
        return o;
    });

    /// <summary>
    /// The button sits on a child object, not on the fish itself. The name differs from Fish so
    /// that tests can count the two kinds apart.
    /// </summary>
    static Template FishWithButton() => new("Speciale", () =>
    {
        var o = new SceneObject("Speciale");
        o.AddComponent<Flock>();
        var b = new SceneObject("Button");
        b.Transform.SetParent(o.Transform, false);
        b.AddComponent<Button>();
        return o;
    });

    /// <summary>
    /// The closing step lets the engine run the new manager, so callers can read allFish as soon as
    /// this returns.
    /// </summary>
    static FlockManager Manager(TestEngine t, Vector3 at, int seed, Action<FlockManager>? tune = null)
    {
        var o = new SceneObject("FlockManager");
        o.Transform.Position = at;
        var m = o.AddComponent<FlockManager>(m =>
        {
            m.fishPrefab = Fish();
            m.random = new Random(seed);
            m.minSpeed = 0.5f; m.maxSpeed = 1.5f; m.neighbourDistance = 2; m.rotationSpeed = 2;
            // Runs last, so a test can override the values above, the prefab and the seed
            // included.
            tune?.Invoke(m);
        });
        t.Step();
        return m;
    }

    [Fact]
    public void TheDefaultSchoolStartsInsideTheBoxAndOnlyEntriesAboveZeroAddAFishToFind()
    {
        using var t = new TestEngine();
        var centre = new Vector3(10, -2, 3);
        var m = Manager(t, centre, 1, m =>
        {
            // Only the sign of number matters: 1 and 3 add one fish each, 0 and -2 add none. The
            // school gains 2 fish, not 4.
            foreach (var n in new[] { 1, 0, 3, -2 }) m.fishToFind.Add(new FindFish { fish = FishWithButton(), number = n });
        });

        Assert.Equal(20, m.numFish);
        Assert.Equal(20 + 2, m.allFish.Length);
        Assert.Equal(20, m.allFish.Count(f => f.Name == "Pesce"));
        Assert.Equal(2, m.allFish.Count(f => f.Name == "Speciale"));
        foreach (var f in m.allFish)
        {
            // Distance from the centre on each axis. With a limit of 5 around (10, -2, 3), x may
            // run from 5 to 15, y from -7 to 3 and z from -2 to 8.
            var d = Vector3.Abs(f.Transform.Position - centre);
            Assert.True(d.X <= 5 && d.Y <= 5 && d.Z <= 5, $"{f.Name} at {f.Transform.Position}");
            Assert.Same(m, f.GetComponent<Flock>()!.myManager);
            Assert.Same(m.Transform, f.Transform.Parent);
        }
        Assert.Equal(centre, m.goalPos);
        t.Step();
        Assert.All(m.allFish, f => Assert.InRange(f.GetComponent<Flock>()!.speed, 0.5f, 1.5f));
    }

    [Fact]
    public void TemplatesWithoutTheirPartsAreLoggedAndTheSchoolStillSwims()
    {
        using var t = new TestEngine();
        // An object with no components at all, to stand in for a prefab that lacks its Flock.
        var bare = new Template("Nudo", () => new SceneObject("Nudo"));
        var m = Manager(t, Vector3.Zero, 6, m =>
        {
            m.numFish = 3;
            m.fishPrefab = bare;
            m.fishToFind.Add(new FindFish { fish = Fish("SenzaBottone"), number = 1 });
            m.fishToFind.Add(new FindFish { fish = null, number = 1 });
        });
        t.Steps(30);
        // Three ordinary fish plus the one without a button, which joins the school all the same.
        // The entry with a null template adds nothing.
        Assert.Equal(4, m.allFish.Length);
        // The bare template brings no Flock, so its fish can only pass here if they were given one
        // when the school was made.
        Assert.All(m.allFish, f => Assert.NotNull(f.GetComponent<Flock>()));
        Assert.Contains(t.Errors, e => e.Contains("Nudo has no Flock", StringComparison.Ordinal));
        Assert.Contains(t.Errors, e => e.Contains("SenzaBottone has no button", StringComparison.Ordinal));
        Assert.Contains(t.Errors, e => e.Contains("a fish to find has no template", StringComparison.Ordinal));
        Assert.All(m.allFish, f => Assert.True(f.GetComponent<Flock>()!.speed > 0));
    }

    [Fact]
    public void AFishOutsideTheBoxTurnsBackTowardsTheManagerWhileItKeepsMoving()
    {
        using var t = new TestEngine();
        var m = Manager(t, Vector3.Zero, 2, m => m.numFish = 1);
        var fish = m.allFish[0].GetComponent<Flock>()!;
        t.Step();
        // The box reaches 5 from the manager, so the fish is 2 outside it.
        fish.Transform.Position = new Vector3(7, 0, 0);
        fish.Transform.Rotation = Transform.LookRotation(Vector3.UnitX, Vector3.UnitY); // heading away
        // Cosine of the angle between the heading and the way to the origin, where the manager
        // stands: 1 is straight towards it, -1 straight away.
        float Facing() => Vector3.Dot(fish.Transform.Forward, Vector3.Normalize(-fish.Transform.Position));

        float before = Facing();
        var last = fish.Transform.Position;
        // Both checks run on each step, since a fish that pauses or drops its turn for one frame
        // would pass a check made only at the end.
        for (int i = 0; i < 30; i++)
        {
            t.Step();
            Assert.True(fish.turning);
            Assert.True(Vector3.Distance(last, fish.Transform.Position) > 0, "the fish stopped while turning");
            last = fish.Transform.Position;
        }
        // The fish began facing straight away, at about -1, so it must have passed about -0.5
        // after 30 steps.
        Assert.True(Facing() > before + 0.5f, $"facing {before} → {Facing()}");
        // Stops as soon as the turn is over. The limit of 600 makes a fish that never comes back
        // fail the test instead of hanging it.
        for (int i = 0; i < 600 && fish.turning; i++) t.Step();
        Assert.False(fish.turning);
        Assert.True(Math.Abs(fish.Transform.Position.X) <= 5);
    }

    [Fact]
    public void AFishFacingAnObstacleTurnsWhileTheFishToFindAreNoObstacle()
    {
        using var t = new TestEngine();
        var m = Manager(t, Vector3.Zero, 3, m => m.numFish = 1);
        var fish = m.allFish[0].GetComponent<Flock>()!;
        t.Step();
        fish.Transform.Position = Vector3.Zero;
        fish.Transform.Rotation = Quaternion.Identity; // +Z
        // Straight ahead and nearer than the wall added later, but on the layer that raycasts
        // skip, so the fish must not turn for it.
        var target = new SceneObject("Target") { Layer = Physics.IgnoreRaycastLayer };
        target.Transform.Position = new Vector3(0, 0, 2);
        target.AddComponent<SphereCollider>();
        t.Step();
        Assert.False(fish.turning);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 4);
        // Ten units wide and high, so the fish still faces it after drifting for a step. At 0.2
        // thick, its near side is at z = 3.9.
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 10, 0.2f));
        t.Step();
        Assert.True(fish.turning);
    }

    [Fact]
    public void ALoneFishKeepsCourseAndSpeedWhenTheRulesApply()
    {
        using var t = new TestEngine();
        var m = Manager(t, Vector3.Zero, 4, m => m.numFish = 3);
        t.Step();
        var lone = m.allFish[0].GetComponent<Flock>()!;
        // The others are 8 or more units away, far beyond the neighbour distance of 2, so the rule
        // finds an empty group and has no average to steer by.
        lone.Transform.Position = new Vector3(-4, 0, 0);
        m.allFish[1].Transform.Position = new Vector3(4, 0, 0);
        m.allFish[2].Transform.Position = new Vector3(4, 1, 0);
        lone.Transform.Rotation = Transform.FromEuler(new Vector3(10, 40, 0));
        lone.speed = 1.234f;
        var rotation = lone.Transform.Rotation;

        // Called directly with no step after it, so swimming cannot change the fish and the exact
        // comparisons below hold.
        lone.ApplyRoules();

        Assert.Equal(rotation, lone.Transform.Rotation);
        Assert.Equal(1.234f, lone.speed);
    }

    [Theory]
    // A neighbour closer than 1 on its right: the fish turns left, away from it. The same school with that
    // neighbour 1.5 away pulls equally on every side, and the fish holds its heading.
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void AFishTurnsAwayFromANeighbourCloserThanOneUnit(float gap, bool turnsAway)
    {
        using var t = new TestEngine();
        var m = Manager(t, Vector3.Zero, 5, m => m.numFish = 4);
        t.Step();
        var fish = m.allFish[0].GetComponent<Flock>()!;
        fish.Transform.Position = Vector3.Zero;
        fish.Transform.Rotation = Quaternion.Identity;
        // The other neighbours balance the close one, so cohesion alone would not turn the fish.
        m.allFish[1].Transform.Position = new Vector3(gap, 0, 0);
        // The x values sum to zero (0.5 - 0.25 - 0.25), as do the z values, so the group's centre
        // is the fish itself. These two are about 1.23 away for a gap of 0.5 and 1.42 for 1.5:
        // within the neighbour distance of 2, yet never closer than 1.
        m.allFish[2].Transform.Position = new Vector3(-gap / 2, 0, 1.2f);
        m.allFish[3].Transform.Position = new Vector3(-gap / 2, 0, -1.2f);
        // Puts the goal on the fish too, which leaves the close neighbour as the one thing that
        // can turn it.
        m.goalPos = Vector3.Zero;

        fish.ApplyRoules();

        // The fish started facing +Z, where this is 0; a negative value means it turned left.
        var sideways = fish.Transform.Forward.X;
        if (turnsAway) Assert.True(sideways < -1e-3f, $"forward {fish.Transform.Forward}");
        else Assert.Equal(0, sideways, 5);
    }

    [Fact]
    public void TheGridFindsTheSameNeighboursAsTheWalkOverEveryFish()
    {
        (Vector3 p, Quaternion r, float s)[] Run(NeighbourSearch search)
        {
            // Each run has its own engine, disposed before the next run begins, and the same seed,
            // so the search is the only difference.
            using var t = new TestEngine();
            var m = Manager(t, new Vector3(1, 2, 3), 42, m =>
            {
                m.numFish = 300;
                m.Search = search;
                m.swimLimits = new Vector3(6, 4, 6);
            });
            // Without this, a manager that ignored the setting would compare one search with
            // itself and pass.
            Assert.Equal(search == NeighbourSearch.Grid, m.UsesGrid);
            t.Steps(240);
            return m.allFish.Select(f => (f.Transform.Position, f.Transform.Rotation, f.GetComponent<Flock>()!.speed)).ToArray();
        }

        var all = Run(NeighbourSearch.AllPairs);
        var grid = Run(NeighbourSearch.Grid);
        Assert.Equal(all.Length, grid.Length);
        // No tolerance: one neighbour missed, or float sums that come out differently, can grow
        // over 240 steps into a visible difference.
        for (int i = 0; i < all.Length; i++) Assert.True(all[i] == grid[i], $"fish {i}: {all[i]} vs {grid[i]}");
        // The run did steer: the school is no longer where it started.
        Assert.Contains(all, f => f.s != all[0].s);
    }

    [Fact]
    public void TheFrameRateIsTheSmoothedFrameTimeRoundedUp()
    {
        using var t = new TestEngine();
        var o = new SceneObject("FPS");
        var text = DefaultControls.CreateText(o.Transform, "Text", "");
        var fps = o.AddComponent<showFPS>(f => f.fpsText = text);
        // Each frame moves the smoothed time a tenth of the way, so after 300 equal frames nothing
        // noticeable is left of its starting value.
        t.Steps(300, 0.021);
        Assert.Equal(1 / 0.021f, fps.countFPS, 1);
        Assert.Equal("48", text.Content); // 47.6 rounded up
        // One short frame moves the smoothed time a tenth of the way.
        float before = fps.deltaTime;
        // From 0.021 the smoothed time goes to 0.021 - 0.010 × 0.1 = 0.020.
        t.Step(0.011);
        Assert.Equal(before + (0.011f - before) * 0.1f, fps.deltaTime, 5);
    }
}

public class FlockSceneTests
{
    [Fact]
    public void ClickingAGoldenFishCountsItOnceAndShowsTheMessageForThreeSeconds()
    {
        using var h = new ExtrasHarness();
        FlockManager? manager = null;
        // Zero speed keeps the fish where the seed put them, so a screen point worked out once
        // stays on its fish.
        h.Load(3, _ => manager = FlockScene.Build(3, m => { m.random = new Random(9); m.minSpeed = m.maxSpeed = 0; }));
        h.Step(2);
        var hunt = SceneObject.FindObjectOfType<FishHunt>()!;
        var golden = manager!.allFish.Where(f => f.Name == "PesceDorato").ToArray();
        Assert.Equal(FlockScene.FishToFind, golden.Length);
        var camera = SceneObject.Find("FlockCamera")!.GetComponent<Camera>()!;
        Assert.Same(camera, Camera.Main);

        // The nearest golden fish, so no ordinary fish is in front of it... ordinary fish carry no click target anyway.
        var fish = golden.OrderBy(f => Vector3.Distance(f.Transform.Position, camera.Transform.Position)).First();
        // The projected point is used as the mouse position; its depth is dropped.
        var screen = camera.WorldToScreenPoint(fish.Transform.Position);
        h.ClickAt(new Vector2(screen.X, screen.Y));
        Assert.Equal(1, hunt.Found);
        Assert.Contains(h.T.Lines, l => l.Contains("through PesceTrovato", StringComparison.Ordinal));
        var message = SceneObject.Find("Message")!;
        Assert.True(message.ActiveSelf);
        Assert.Equal($"Hai trovato un pesce dorato! (1 di {FlockScene.FishToFind})", message.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal($"Trovati: 1 di {FlockScene.FishToFind}", SceneObject.Find("Counter")!.GetComponent<Text>()!.Content);

        // The same point again: a fish already found must not raise the count.
        h.ClickAt(new Vector2(screen.X, screen.Y));
        Assert.Equal(1, hunt.Found);
        // 200 frames at 1/60 s are about 3.3 s, just past the message's three seconds.
        h.Step(200);
        Assert.False(message.ActiveSelf);
        Assert.Empty(h.T.Errors);
    }

    [Theory]
    [InlineData(0, 1)]   // the fish swam from under a tap that stayed put: still found
    [InlineData(40, 0)]  // the pointer moved off as a drag: no click
    public void ATapOnAGoldenFishCountsEvenWhenTheFishSwimsOnBeforeTheRelease(float pointerMoves, int found)
    {
        using var h = new ExtrasHarness();
        FlockManager? manager = null;
        h.Load(3, _ => manager = FlockScene.Build(3, m => { m.random = new Random(9); m.minSpeed = m.maxSpeed = 0; }));
        h.Step(2);
        var camera = Camera.Main!;
        var fish = manager!.allFish.Where(f => f.Name == "PesceDorato").OrderBy(f => Vector3.Distance(f.Transform.Position, camera.Transform.Position)).First();
        var at = camera.WorldToScreenPoint(fish.Transform.Position);
        var tap = new Vector2(at.X, at.Y);
        // Press and release are separate here so that the fish can move between them. The tap
        // belongs to what lay under the pointer when it went down.
        h.Press(tap);
        fish.Transform.Position += new Vector3(3, 0, 0); // well clear of the tap before the finger lifts
        h.Release(tap + new Vector2(pointerMoves, 0));
        Assert.Equal(found, SceneObject.FindObjectOfType<FishHunt>()!.Found);
    }

    [Fact]
    public void ClickingWaterOrAnOrdinaryFishFindsNothing()
    {
        using var h = new ExtrasHarness();
        FlockManager? manager = null;
        // The outcome rests on this seed: no golden fish may lie under either of the two points
        // clicked below.
        h.Load(3, _ => manager = FlockScene.Build(3, m => { m.random = new Random(10); m.minSpeed = m.maxSpeed = 0; }));
        h.Step(2);
        var camera = Camera.Main!;
        var ordinary = manager!.allFish.First(f => f.Name == "Pesce");
        var at = camera.WorldToScreenPoint(ordinary.Transform.Position);
        h.ClickAt(new Vector2(at.X, at.Y));
        h.ClickAt(new Vector2(270, 200));
        Assert.Equal(0, SceneObject.FindObjectOfType<FishHunt>()!.Found);
    }
}

public class ExtrasOverManagerTests
{
    [Theory]
    [InlineData("Pesci", SceneIndexes.FLOCK, "FlockCamera")]
    [InlineData("Marker", SceneIndexes.MARKER_CREATOR, "MarkerCamera")]
    public void TheMenuButtonOpensTheSceneOverTheARViewAndCloseGivesTheViewBack(string button, SceneIndexes scene, string camera)
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        // The extra scenes must be registered before a menu button can load them.
        ManagerScene.RegisterExtras(app.T.Engine);
        app.T.Step();
        var arCamera = app.Find("ARCamera");
        var hud = app.Find("SessionHud");
        var open = app.Find(button).GetComponent<Button>()!;

        // Both calls come before any step, so the second arrives while the first load is still
        // pending.
        open.OnClick.Invoke();
        open.OnClick.Invoke(); // a double tap opens it once
        app.T.Steps(3);
        Assert.Single(app.T.Engine.Scenes.Loaded, s => s.BuildIndex == (int)scene);
        Assert.False(arCamera.ActiveSelf);
        Assert.False(hud.ActiveSelf);
        // Nothing of the session shows over the scene (the account button stood over its header).
        var account = app.Find("LoginButton");
        // Switched on by force, so that only the alpha inherited from its parents can hide it.
        // Checking the active flag alone would miss a button that is enabled again while the scene
        // is open.
        account.SetActive(true);
        Assert.Equal(0f, CanvasGroup.Effective(account.Transform).alpha);
        Assert.Equal(camera, Camera.Main!.Name);
        // Also matched by scene, as the name alone could find an object in another loaded scene.
        var close = app.T.Engine.AllObjects().First(o => o.Name == "Chiudi" && o.Scene?.BuildIndex == (int)scene);
        Assert.True(close.ActiveInHierarchy);
        Assert.True(app.CanPress("Chiudi"));

        close.GetComponent<Button>()!.OnClick.Invoke();
        // The view comes back over the following frames, so the checks wait for them.
        app.T.Steps(3);
        Assert.DoesNotContain(app.T.Engine.Scenes.Loaded, s => s.BuildIndex == (int)scene);
        Assert.True(arCamera.ActiveSelf);
        Assert.True(hud.ActiveSelf);
        Assert.Equal(1f, CanvasGroup.Effective(account.Transform).alpha);
        Assert.Equal("ARCamera", Camera.Main!.Name);
        Assert.Empty(app.T.Errors);
    }

    /// <summary>
    /// With no AR view underneath there is nothing to return to. Single also fails if the scene
    /// holds more than one overlay.
    /// </summary>
    [Fact]
    public void AloneAsADebugSceneTheCloseButtonIsHidden()
    {
        using var h = new ExtrasHarness();
        h.Load(3, _ => FlockScene.Build(3));
        h.Step(2);
        Assert.False(SceneObject.FindObjectsOfType<ExtrasOverlay>().Single().CloseButton!.ActiveSelf);
    }
}
