using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Tests.Collection;

namespace Quillmoor.Tests.Lessons;

/// <summary>
/// A named new player in a seeded headless game on the shipped content: a level (its lesson
/// runs) or the main menu, driven by pointer events as a player's mouse would.
/// </summary>
internal sealed class LessonFixture
{
    public readonly HeadlessHost Host;
    public readonly MemoryStorage Storage;
    public readonly AnsweringWeb Web = new();

    public LessonFixture(int seed = 3, MemoryStorage? storage = null, Action<DataManager>? record = null)
    {
        Storage = storage ?? new MemoryStorage();
        Host = GameRoot.CreateHost(seed, o =>
        {
            o.Content = FolderContent.FindDefault();
            o.Storage = Storage;
            o.Web = Web;
            o.Device.IsDevelopmentBuild = true;
        });
        Host.Runtime.MakeCurrent();
        GameRoot.Wire(Host.Runtime, LaunchOptions.Default);
        var data = DataManager.Instance;
        data.Load();
        if (data.NewPlayer) data.SetNewPlayer("Ana");
        record?.Invoke(data);
    }

    public static TutorialManager Tutorial => TutorialManager.Instance;

    /// <summary>How many steps the shipped script of a lesson has.</summary>
    public static int StepsOf(TutorialTag tag) =>
        GameContent.Check(FolderContent.FindDefault()).tutorials.tutorials.Single(t => t.tutorialTag == tag).steps.Count;
    public static DataManager Data => DataManager.Instance;
    public TutorialPanel Panel => GlobalMenu.Instance!.tutorialPanel!;

    /// <summary>Opens level <paramref name="level"/> in the level scene and waits for its lesson's first step.</summary>
    public void PlayLevel(int level)
    {
        DeckManager.Instance.Init();
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        Host.Step();
        Assert.True(Host.RunUntil(() => Tutorial.StepIndex >= 0, 30),
            $"the lesson never showed its first step (phase {(GManager.Exists ? GManager.Instance.Phase : default)}, level {LevelManager.Instance.GetCurrentLevelIndex()}, "
            + $"lesson {Tutorial.isTutorial}, scripts {Tutorial.HasTutorialScripts}, running {Tutorial.IsTutorialOngoing}, errors: {string.Join(" | ", Tutorial.ContentErrors)})");
    }

    public void Run(double seconds) => Host.RunFor(seconds);

    /// <summary>Opens the menus' scene: the title (with its lesson, if it has one to play).</summary>
    public void OpenTitle()
    {
        SceneManager.LoadScene(MenuManager.MAIN_MENU_SCENE);
        Assert.True(Host.RunUntil(() => StartMenu.Instance is { } s && s.gameObject.activeInHierarchy && (s.IsTitleShown || Tutorial.StepIndex >= 0), 20), "the title never showed");
    }

    /// <summary>The title's Play, pressed once the title is up.</summary>
    public void PressPlay()
    {
        Assert.True(Host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true }, 20), "the title's buttons never showed");
        Tap(StartMenu.Instance!.playButton!);
    }

    /// <summary>The title, then Play, then the map.</summary>
    public void OpenMap()
    {
        OpenTitle();
        PressPlay();
        Assert.True(Host.RunUntil(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 10), "the map never opened");
        Run(0.5);
    }

    /// <summary>The first visible object of that name under <paramref name="root"/>.</summary>
    public static GameObject Find(Component root, string name) => CollectionFixture.Find(root, name);

    /// <summary>Runs until the lesson shows a step past <paramref name="index"/> (or ends).</summary>
    public bool RunPastStep(int index, double limit = 30) => Host.RunUntil(() => !Tutorial.IsTutorialOngoing || Tutorial.StepIndex > index, limit);

    /// <summary>A tap on a screen point (y up).</summary>
    public void TapAt(Vector2 at)
    {
        Host.PointerMove(at);
        Host.PointerDown(at);
        Host.PointerUp(at);
    }

    /// <summary>A tap in the middle of a visible UI object.</summary>
    public void Tap(GameObject ob)
    {
        Assert.True(ob.activeInHierarchy, ob.name + " is not showing");
        TapAt(RectTransformUtility.ScreenRect(ob.rectTransform!).center);
    }

    /// <summary>A tap on the panel's overlay, somewhere in the lower middle of the screen.</summary>
    public void TapScreen() => TapAt(new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));

    public static Vector2 ScreenOfCell(int x, int y)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The player's drag from one board cell to its neighbour.</summary>
    public void Swipe(int x1, int y1, int x2, int y2)
    {
        Host.PointerMove(ScreenOfCell(x1, y1));
        Host.PointerDown(ScreenOfCell(x1, y1));
        Host.PointerMove(ScreenOfCell(x2, y2));
        Host.PointerUp(ScreenOfCell(x2, y2));
    }

    /// <summary>A point of the global menu's layout (from its middle) on the screen.</summary>
    public static Vector2 ScreenOfLayout(float x, float y)
    {
        var rt = GlobalMenu.Instance!.gameObject.rectTransform!;
        var r = RectTransformUtility.ScreenRect(rt);
        float scale = r.width / rt.rect.width;
        return new Vector2(r.center.X + x * scale, r.center.Y + y * scale);
    }

    /// <summary>Where a UI object's middle is in the global menu's layout (from its middle).</summary>
    public static Vector2 LayoutOf(GameObject ob)
    {
        var rt = GlobalMenu.Instance!.gameObject.rectTransform!;
        var r = RectTransformUtility.ScreenRect(rt);
        float scale = r.width / rt.rect.width;
        var c = RectTransformUtility.ScreenRect(ob.rectTransform!);
        return new Vector2((c.center.X - r.center.X) / scale, (c.center.Y - r.center.Y) / scale);
    }

    public static Vector2 LayoutSizeOf(GameObject ob)
    {
        var rt = GlobalMenu.Instance!.gameObject.rectTransform!;
        float scale = RectTransformUtility.ScreenRect(rt).width / rt.rect.width;
        var c = RectTransformUtility.ScreenRect(ob.rectTransform!);
        return new Vector2(c.width / scale, c.height / scale);
    }

    /// <summary>A point on the screen inside the step's hole (the middle of it).</summary>
    public Vector2 HoleCentre()
    {
        var hole = Panel.Hole ?? throw new Xunit.Sdk.XunitException("the step shows no hole");
        var rt = GlobalMenu.Instance!.gameObject.rectTransform!;
        var r = RectTransformUtility.ScreenRect(rt);
        float scale = r.width / rt.rect.width;
        return new Vector2(r.x + hole.center.X * scale, r.y + hole.center.Y * scale);
    }

    /// <summary>
    /// Plays the step on screen as a player would, with the pointer only: reads (taps) a step
    /// that is only read, swipes the forced pieces, presses what the hole shows, or waits for
    /// the game when the step waits for it. Returns once the lesson has moved past the step.
    /// </summary>
    public void PlayStep(Action<int, TutorialStep>? beforeAct = null)
    {
        var tutorial = Tutorial;
        int index = tutorial.StepIndex;
        var step = tutorial.CurrentStep ?? throw new Xunit.Sdk.XunitException("no step on screen");
        beforeAct?.Invoke(index, step);
        if (Panel.Hole is { } hole && Panel.skipButton is { activeInHierarchy: true } skip)
        {
            var r = RectTransformUtility.ScreenRect(skip.rectTransform!);
            var holeOnScreen = RectTransformUtility.ScreenRect(Panel.gameObject.rectTransform!);
            float scale = holeOnScreen.width / Panel.gameObject.rectTransform!.rect.width;
            var h = new Rect(holeOnScreen.x + hole.x * scale, holeOnScreen.y + hole.y * scale, hole.width * scale, hole.height * scale);
            Assert.False(r.Overlaps(h), $"step {index}: the skip control covers the hole");
        }
        if (step.pauseDuration <= 0f)
        {
            var forced = step.elements.Where(e => e.forceToMove).ToList();
            if (!step.playable) TapScreen();
            else if (forced.Count >= 2)
            {
                Assert.True(Host.RunUntil(() => GManager.Instance.Board is { } b && b.IsAtRest() && !b.blockInput && !GManager.Instance.IsPause, 20), "the board never opened for the forced move");
                Swipe(forced[1].x, forced[1].y, forced[0].x, forced[0].y);
            }
            else if (step.blockPanel)
            {
                // As a player would: once what the step points at has come to rest.
                Run(1);
                TapAt(HoleCentre());
            }
            // A step played on the screen itself (an information panel to close).
            else if (step.passCondition == Condition.None) TapScreen();
        }
        Assert.True(RunPastStep(index, 60), $"step {index} (\"{step.text}\") of {tutorial.Running?.tutorialTag} never ended");
    }

    /// <summary>Plays every step of the running lesson to its end.</summary>
    public void PlayLesson(Action<int, TutorialStep>? beforeAct = null)
    {
        int guard = 0;
        while (Tutorial.IsTutorialOngoing && guard++ < 100)
        {
            if (Tutorial.StepIndex < 0) { Host.Step(); continue; }
            PlayStep(beforeAct);
        }
        Assert.False(Tutorial.IsTutorialOngoing, "the lesson never ended");
    }
}
