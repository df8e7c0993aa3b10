/*
 * Drives the widget screens (avatar and language menu, long list, book and radar) with injected
 * pointer and key input and checks the components' state after a set number of frames. The
 * constructor brings a freshly booted app to the widgets menu, so each test of the first class
 * starts there and opens its own screen. Waiting for the state's name is followed by a few frames,
 * so that the screen is in place before its objects are used. The second class boots its own app
 * instead, because an update server has to be running and configured before the boot.
 */
using Engine;
using Platform.Packages.LoopScroll;
using Platform.Packages.PageCurl;

namespace App.Tests.Sample;

/// <summary>The widgets of the sample, driven headless from the home state as a user would.</summary>
public sealed class SampleWidgetsTests : IDisposable
{
    private readonly SampleApp _app = new();

    public SampleWidgetsTests()
    {
        _app.StepToHome();
        _app.Click("WidgetsButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "WidgetsState", "the widgets menu");
        _app.Step(2);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_menu_shows_the_built_in_avatar_the_next_on_a_click_and_its_greeting_follows_the_language_switch()
    {
        var avatar = SampleApp.Active("Avatar").GetComponent<Image>()!;
        var first = avatar.Sprite!;
        // The width tells this built-in picture from the 20-pixel one that the server test below
        // supplies.
        Assert.Equal(64, first.Texture.Width);
        _app.Click("Avatar");
        Assert.NotSame(first, avatar.Sprite);
        Assert.Equal("UIUserInfoAvatar2", avatar.Sprite!.Texture.Name);
        Assert.Equal("Chinese", Localization.Language);
        var badge = SampleApp.Active("LanguageBadge").GetComponent<Image>()!;
        Assert.Equal("LanguageChinese", badge.Sprite!.Name);
        Assert.Equal("你好！", SampleApp.Text("Greeting"));
        _app.Click("LanguageButton");
        Assert.Equal("English", Localization.Language);
        Assert.Equal("LanguageEnglish", badge.Sprite!.Name);
        // The table has no English column: the key, written in English, shows.
        Assert.Equal("Hello!", SampleApp.Text("Greeting"));
        // The button toggles between the two languages, so a second click brings the Chinese text
        // back.
        _app.Click("LanguageButton");
        Assert.Equal("你好！", SampleApp.Text("Greeting"));
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void The_long_list_shows_ten_thousand_rows_through_a_few_cells()
    {
        _app.Click("ListButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "ListState", "the list");
        _app.Step(2);
        var list = SampleApp.Active("List").GetComponent<LoopScrollView>()!;
        Assert.Equal(10_000, list.TotalCount);
        Assert.Equal("第 1 行", SampleApp.Text("Text"));
        // Takes an index from zero, so 9,999 is the row labelled 10000.
        list.ScrollToCell(9_999);
        _app.Step(2);
        Assert.Contains(list.Content!.SceneObject.GetComponentsInChildren<Label>(), l => l.Text == "第 10000 行");
        // 520 units of view over rows 70 apart: never more than nine cells.
        Assert.InRange(list.CellCount, 8, 9);

        // Dragged upwards the list scrolls; dragged sideways the pager around it turns instead.
        var pages = SampleApp.Active("Pages").GetComponent<RectTransform>()!;
        list.ScrollToCell(0);
        // Screen y grows upwards, so a positive y drags up and moves the content on. The bound of
        // 100 is below the 150 dragged, as the content need not follow the pointer exactly.
        Drag(SampleApp.ScreenPointOf(list.SceneObject), new Vector2(0, 150));
        Assert.True(list.Content.AnchoredPosition.Y > 100, $"the list moved to {list.Content.AnchoredPosition}");
        Assert.Equal(0, pages.AnchoredPosition.X, 1);
        // Kept to show that the sideways drag leaves the rows where they are, compared to one
        // decimal place.
        var rows = list.Content.AnchoredPosition.Y;
        Drag(SampleApp.ScreenPointOf(list.SceneObject), new Vector2(-200, 0));
        Assert.True(pages.AnchoredPosition.X < -100, $"the pager moved to {pages.AnchoredPosition}");
        Assert.Equal(rows, list.Content.AnchoredPosition.Y, 1);
        // After the sideways drag the list must still be able to scroll vertically.
        Assert.True(list.Vertical);
        Assert.Empty(_app.Logs.Errors);
    }

    /// <summary>Presses at a point, moves by <paramref name="by"/> over ten frames and releases.</summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        // The pointer is put in place before the button goes down, so that the press lands on the
        // starting point.
        InputDevice.SetMousePosition(from);
        InputDevice.SetMouseButton(0, true);
        _app.Step();
        for (var i = 1; i <= 10; i++)
        {
            // A drag by 150 moves 15 a frame; the tenth step is exactly the end point, and the
            // release happens there.
            InputDevice.SetMousePosition(from + by * (i / 10f));
            _app.Step();
        }
        InputDevice.SetMouseButton(0, false);
        _app.Step();
    }

    [Fact]
    public void The_book_turns_by_its_buttons_by_key_and_by_dragging_a_corner()
    {
        _app.Click("BookButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "BookState", "the book");
        _app.Step(2);
        var book = SampleApp.Active("Book").GetComponent<PageCurlBook>()!;
        Assert.Equal(3, book.Papers.Length);
        _app.Click("NextButton");
        // 90 frames are 1.5 s, enough for the turn to end; CurrentPaper is the number of pages
        // turned so far.
        _app.Step(90);
        Assert.Equal(1, book.CurrentPaper);
        _app.Click("PrevButton");
        _app.Step(90);
        Assert.Equal(0, book.CurrentPaper);

        // Held for one frame, the key starts the run. The 150 frames after it last 2.5 s, so the
        // run is over by the time the count is read.
        InputDevice.SetKey(KeyCode.A, true);
        _app.Step();
        InputDevice.SetKey(KeyCode.A, false);
        _app.Step(150);
        // A run turns a page every 1.5 s until its guard stops it at 2 s: two pages.
        Assert.Equal(2, book.CurrentPaper);

        // By hand: grab near the bottom-right corner and pull it across to the left.
        var corners = new Vector3[4];
        ((RectTransform)book.Transform).GetWorldCorners(corners);
        // Corner 3 is the bottom right and corner 0 the bottom left. The offsets put both points
        // inside the book: 20 in and 20 up for the grab, 40 in and 60 up for the end.
        var from = RectTransformUtility.WorldToScreenPoint(SampleApp.UI.WorldCamera, corners[3]) + new Vector2(-20, 20);
        var to = RectTransformUtility.WorldToScreenPoint(SampleApp.UI.WorldCamera, corners[0]) + new Vector2(40, 60);
        InputDevice.SetMousePosition(from);
        InputDevice.SetMouseButton(0, true);
        _app.Step();
        for (var i = 1; i <= 10; i++)
        {
            InputDevice.SetMousePosition(Vector2.Lerp(from, to, i / 10f));
            _app.Step();
        }
        InputDevice.SetMouseButton(0, false);
        // The page finishes its turn after the release. Two pages were turned already, so this one
        // brings the count to 3, the last of the book's papers.
        _app.Step(40);
        Assert.Equal(3, book.CurrentPaper);
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void The_radar_grows_to_its_scores_when_opened()
    {
        _app.Click("RadarButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "RadarState", "the radar");
        var radar = SampleApp.Active("Radar").GetComponent<UIPropWidget>()!;
        // One second of frames lets the growth finish, since the comparison below is with the
        // final shape.
        _app.Step(60);
        var top = SampleApp.Active("M0").GetComponent<RectTransform>()!.AnchoredPosition;
        // The first marker's score is 0.9, so its vertex lies at nine tenths of the marker's
        // position: a marker at (0, 200) would give (0, 180).
        Assert.Equal(top * 0.9f, radar.CurrentVertices[1]);
        Assert.Empty(_app.Logs.Errors);
    }
}

/// <summary>The menu's avatar comes from the update server's folder when a server is configured.</summary>
public sealed class SampleServerAvatarTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-avatar-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_avatar_is_the_server_s_picture()
    {
        var served = Path.Combine(_folder, "served");
        // The new title is not checked here; the edit is there because the set's build throws when
        // the content is unchanged.
        SamplePackage.BuildServerSet(_folder, "Ui/HomeState.prefab", t => t.Replace("Halvic 英语", "Halvic 英语 2.0", StringComparison.Ordinal), version: 2, served);
        var picture = new Texture2D(20, 10);
        picture.SetPixels(Enumerable.Repeat(Color.Green, 200).ToArray());
        // Has to follow the set's build, as nothing else in this test creates the served folder.
        File.WriteAllBytes(Path.Combine(served, "avatar.png"), picture.EncodeToPNG());
        using var server = UpdateServer.UpdateServerHost.Start(served);
        using var app = new SampleApp(settings: "Update:ServerUrl=" + server.BaseUrl);
        app.StepToHome();
        app.Click("WidgetsButton");
        // The lookups allow for an avatar that is missing or has no sprite yet; the width of 20
        // then marks the server's picture, as the built-in one is 64 wide.
        app.StepUntil(() => SceneObject.Find("Avatar")?.GetComponent<Image>()?.Sprite is { } s && s.Texture.Width == 20, "the server's avatar");
        Assert.Equal(1, server.GetCount("avatar.png"));
        Assert.Empty(app.Logs.Errors);
    }
}
