/*
 * Checks where the sample's content comes from by changing it, launching the app on it and reading
 * the screen, mostly with a second launch to see what was kept. Launches within a test share one
 * data folder, which lies outside the app's own temporary folder and so survives its disposal. The
 * engine's state is process-wide, so one app must be disposed before the next is booted; the using
 * blocks and the loop body see to that. SamplePackage supplies the edited packages and server
 * sets.
 */
using Engine;
using TestKit;

namespace App.Tests.Sample;

/// <summary>
/// The sample's texts from its localisation table, its icons from its atlas, its lesson pack unpacked from
/// a ZIP and its best score kept in the persistent files, each checked across a restart on one data folder.
/// </summary>
public sealed class SampleResourcesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-resources-").FullName;

    /// <summary>
    /// The apps are disposed inside the tests, so none is still running on this folder when it is
    /// deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");

    /// <summary>The app on the shared data folder, so what one launch saves the next one finds.</summary>
    private SampleApp Launch(string? package = null) => new(package, $"Folders:PersistentData={Data}");

    /// <summary>
    /// Goes through the button's own child, because the buttons all name their label "Text" and a
    /// search by that name alone could not tell them apart.
    /// </summary>
    private static string ButtonText(string button) => SampleApp.Active(button).Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void The_home_texts_come_from_the_localisation_table_and_the_icons_from_the_atlas_at_every_launch()
    {
        // The edited words differ from the sample's own, so finding them on screen proves that
        // they were read from this table. The package is built once, outside the loop: a second
        // build into the same folder would fail on copying files that already exist.
        var package = SamplePackage.Build(_folder, "Config/ConfigLocalizationModel.json", json => json.Replace("说一说", "开口说").Replace("Halvic 英语", "小猫英语"));
        for (var launch = 0; launch < 2; launch++)
        {
            using var app = Launch(package);
            app.StepToHome();

            Assert.Equal("小猫英语", SampleApp.Text("Title"));
            Assert.Equal("欢迎！今天学点什么？", SampleApp.Text("Status"));
            Assert.Equal(["开口说", "关于", "听声音", "加载一下"], new[] { "SpeakButton", "AboutButton", "SoundButton", "LoadingButton" }.Select(ButtonText));
            foreach (var (button, sprite) in new[] { ("SpeakButton", "speak"), ("AboutButton", "about"), ("SoundButton", "sound"), ("LoadingButton", "loading") })
            {
                var icon = SampleApp.Active(button + "Icon").GetComponent<Image>()!.Sprite!;
                Assert.Equal(sprite, icon.RawName);
                Assert.Equal((64f, 64f), (icon.Rect.Width, icon.Rect.Height));
                // The same instance, not just an equal picture: the button shows the very sprite
                // the atlas hands out.
                Assert.Same(SpriteAtlasManager.LoadAtlas("Home")!.GetSprite(sprite), icon);
            }
            Assert.Empty(app.Logs.Errors);
        }
    }

    [Fact]
    public void The_lesson_pack_is_copied_and_unpacked_before_the_lesson_uses_it_and_found_unpacked_after_a_restart()
    {
        // The edit ignores the old text and replaces the whole sentence.
        var package = SamplePackage.Build(_folder, "Packs/Lesson1/sentence", _ => "a big red bus");
        using (var first = Launch(package))
        {
            first.StepToHome();
            // The copy goes on while the home state is shown, so it is waited for. Only the ZIP
            // may be there yet; the missing Packs folder shows that unpacking is left until the
            // lesson is opened.
            first.StepUntil(() => File.Exists(Path.Combine(Data, "Lesson1.zip")), "the pack is copied from the streaming assets");
            Assert.False(Directory.Exists(Path.Combine(Data, "Packs")));

            first.Click("SpeakButton");

            Assert.Equal("a big red bus", SampleApp.Text("Sentence"));
            Assert.Equal("第一课 · 小猫", SampleApp.Text("Title"));
            Assert.Equal("a big red bus", File.ReadAllText(Path.Combine(Data, "Packs", "Lesson1", "sentence")));
            Assert.Empty(first.Logs.Errors);
        }
        // With the ZIP gone, the second launch can take the sentence only from the unpacked
        // folder, unless it copies the pack again, which the check at the end rules out.
        File.Delete(Path.Combine(Data, "Lesson1.zip"));

        using var second = Launch(package);
        second.StepToHome();
        // Gives a renewed copy of the pack half a second of frames to show itself; without them
        // its absence would prove little.
        second.Step(30);
        second.Click("SpeakButton");

        Assert.Equal("a big red bus", SampleApp.Text("Sentence"));
        Assert.False(File.Exists(Path.Combine(Data, "Lesson1.zip")));
        Assert.Empty(second.Logs.Errors);
    }

    [Fact]
    public void With_an_update_server_the_lesson_pack_is_fetched_from_it_and_kept_for_the_next_launch()
    {
        var served = Path.Combine(_folder, "served");
        SamplePackage.BuildServerSet(_folder, "Packs/Lesson1/sentence", _ => "a fish in a dish", version: 2, served);
        // Declared before the apps, so it is disposed after them and still answers during the
        // second launch.
        using var server = UpdateServer.UpdateServerHost.Start(served);
        // A null package means the built one, which holds the unedited sentence; "a fish in a
        // dish" can therefore come only from the server.
        using (var first = new SampleApp(null, $"Folders:PersistentData={Data}", "Update:ServerUrl=" + server.BaseUrl))
        {
            first.StepToHome();
            first.StepUntil(() => File.Exists(Path.Combine(Data, "Lesson1.zip")), "the pack is fetched from the server");
            first.Click("SpeakButton");

            Assert.Equal("a fish in a dish", SampleApp.Text("Sentence"));
            Assert.Equal(1, server.GetCount("Lesson1.zip"));
            Assert.Empty(first.Logs.Errors);
        }

        using var second = new SampleApp(null, $"Folders:PersistentData={Data}", "Update:ServerUrl=" + server.BaseUrl);
        second.StepToHome();
        second.Click("SpeakButton");
        Assert.Equal("a fish in a dish", SampleApp.Text("Sentence"));
        // The count covers both launches: still 1 means that the second one used the pack it had
        // kept.
        Assert.Equal(1, server.GetCount("Lesson1.zip"));
    }

    [Fact]
    public void The_lesson_background_comes_from_its_bundle_while_the_lesson_is_shown_and_goes_back_with_it()
    {
        using var app = Launch();
        app.StepToHome();
        // Looks the image up anew at each call, since the lesson's object may be another one after
        // it is reopened.
        static Image Background() => SceneObject.Find("LessonState(Clone)")!.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!;
        static bool BundleOpen() => BundleArchive.AllLoaded.Any(b => b.Name == Halvic.ABSystem.AssetBundleManager.HashedBundleName("Images/LessonBg.png"));

        app.Click("SpeakButton");
        // Kept so that this very sprite can be asked, after the lesson is left, whether it has
        // been destroyed.
        var sprite = Background().Sprite!;
        Assert.Equal("LessonBg", sprite.RawName);
        Assert.True(BundleOpen());

        app.Click("BackButton");
        Assert.False(sprite.IsAlive);
        Assert.False(BundleOpen());

        app.Click("SpeakButton");
        Assert.True(Background().Sprite!.IsAlive);
        Assert.Empty(app.Logs.Errors);
    }

    [Fact]
    public void The_best_score_is_saved_enciphered_and_shown_again_after_a_restart()
    {
        int best;
        using (var first = Launch())
        {
            first.StepToHome();
            first.Click("SpeakButton");
            // The data folder is new, so no score can be stored yet.
            Assert.Equal("还没有成绩", SampleApp.Text("Best"));

            var voice = Path.Combine(_folder, "voice.wav");
            File.WriteAllBytes(voice, SampleApp.Voice(seconds: 3));
            Microphone.UseFileDevice(voice);
            first.Click("RecordButton");
            first.StepUntil(() => SampleApp.Text("Best").StartsWith("最好成绩 ", StringComparison.Ordinal), "the score is counted", seconds: 30);

            best = int.Parse(SampleApp.Text("Best")["最好成绩 ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // After a single take the best score must equal that take's overall score, the second
            // part of the scores label.
            Assert.Equal(SampleApp.Text("Scores").Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], best.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Empty(first.Logs.Errors);
        }
        var stored = File.ReadAllText(Path.Combine(Data, "lesson_best"));
        Assert.DoesNotContain("1_1_1", stored, StringComparison.Ordinal);
        // A best score of 87 would be stored as the enciphered form of "1_1_1=87". The key must
        // not be readable in the file, while deciphering must give back exactly this text.
        Assert.Equal($"1_1_1={best}", EncryptHelper.DESDecrypt(stored, EncryptHelper.DESKey, EncryptHelper.DESIVs));

        using var second = Launch();
        second.StepToHome();
        second.Click("SpeakButton");

        // Nothing is recorded in this launch, so the number can come only from the stored file.
        Assert.Equal($"最好成绩 {best}", SampleApp.Text("Best"));
        Assert.Empty(second.Logs.Errors);
    }
}
