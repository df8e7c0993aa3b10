/*
 * Checks AudioManager.PlayUrl against a local HTTP server: fetching, caching on disk, playing and
 * the start and end callbacks. Heard makes a callback that records each state with its URL in
 * _heard, and WaitFor steps the host until a given pair is there. Downloads take real time while
 * playback follows the frame clock, so waits are limited by Patience in real seconds. The server's
 * request list shows whether a sound came from the network or from the cache.
 */
using Engine;

namespace Host.Tests.Audio;

public sealed class PlayUrlTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly AudioFixture _audio = new(delta: 1f / 16);
    private readonly SoundServer _server = new();
    private readonly List<(string Url, UrlAudioState State)> _heard = [];
    /// <summary>
    /// 8000 samples at 16000 Hz are half a second, about 8 frames at 1/16 s.
    /// </summary>
    private readonly byte[] _mp3 = Mp3Encoder.Encode(AudioFixture.Tone(8000, 0.4f), 1, 16000, LAMEPreset.ABR_64);

    public PlayUrlTests()
    {
        _server.Answer("/sounds/a b.mp3", 200, _mp3);
        _server.Answer("/sounds/u2.mp3", 200, _mp3);
        // The status is 200 but the body is no sound, so checking the status alone would let it
        // into the cache.
        _server.Answer("/sounds/page.mp3", 200, "<html>not a sound</html>"u8.ToArray());
    }

    public void Dispose()
    {
        _server.Dispose();
        _audio.Dispose();
    }

    private static AudioManager Audio => AudioManager.Instance;

    private string CacheFolder => Path.Combine(_audio.Persistent, "CacheDownload");

    private Action<UrlAudioState, AudioSource> Heard(string url) => (state, _) => _heard.Add((url, state));

    /// <summary>
    /// Returns at once if the pair was recorded earlier, so a test that waits for the same state
    /// again has to clear _heard first.
    /// </summary>
    private void WaitFor(string url, UrlAudioState state) =>
        _audio.Harness.Host.StepUntilReal(() => _heard.Contains((url, state)), Patience, $"{state} of {url}");

    [Fact]
    public void ASoundIsFetchedOnceCachedUnderItsHashAndThenPlayedFromTheCache()
    {
        var url = _server.BaseUrl + "/sounds/a b.mp3?t=1";

        Audio.PlayUrl(url, Heard(url));
        WaitFor(url, UrlAudioState.PlayStart);
        // A call for a URL that is already sounding must neither fetch nor start it again: one
        // request, one start and one end are expected below.
        Audio.PlayUrl(url, Heard(url));
        WaitFor(url, UrlAudioState.PlayEnd);

        Assert.Equal(["/sounds/a%20b.mp3?t=1"], _server.Requests);
        var cached = Assert.Single(Directory.GetFiles(CacheFolder));
        // The hash is taken of the URL as the caller gave it, with its plain space and query, and
        // not of the escaped form the server saw.
        Assert.Equal(HashUtil.Get(url) + ".mp3", Path.GetFileName(cached));
        Assert.Equal(_mp3, File.ReadAllBytes(cached));
        Assert.Equal([(url, UrlAudioState.PlayStart), (url, UrlAudioState.PlayEnd)], _heard);

        Audio.PlayUrl(url, Heard(url));
        // Removes the end recorded by the first playback, which WaitFor would otherwise take for
        // the new one.
        _heard.Clear();
        WaitFor(url, UrlAudioState.PlayEnd);
        Assert.Single(_server.Requests);
        _audio.Step();
        var manager = Audio.Transform;
        Assert.DoesNotContain(Enumerable.Range(0, manager.ChildCount), i => manager.GetChild(i).SceneObject.Name.StartsWith("Audio: "));
    }

    [Theory]
    [InlineData("/sounds/page.mp3")]
    [InlineData("/sounds/missing.mp3")]
    public void ABadAnswerIsNeitherCachedNorPlayedAndTheNextCallFetchesAgain(string path)
    {
        var url = _server.BaseUrl + path;

        Audio.PlayUrl(url, Heard(url));
        _audio.Harness.Host.StepUntilReal(() => _server.Requests.Count == 1, Patience, "the fetch");
        // The request is counted before it is answered, so these frames leave time for the answer
        // to arrive and for a wrong callback or cache file to show.
        _audio.Step(20);
        Audio.PlayUrl(url, Heard(url));
        // A second request proves that the failed one left neither a cache entry nor a mark that
        // blocks the URL.
        _audio.Harness.Host.StepUntilReal(() => _server.Requests.Count == 2, Patience, "the second fetch");
        _audio.Step(20);

        Assert.Empty(_heard);
        Assert.False(Directory.Exists(CacheFolder) && Directory.GetFiles(CacheFolder).Length > 0);
    }

    [Fact]
    public void ASecondUrlStopsTheFirstsWatchButTheFirstCanPlayAgainOnceDone()
    {
        var u1 = _server.BaseUrl + "/sounds/a b.mp3";
        var u2 = _server.BaseUrl + "/sounds/u2.mp3";
        Audio.PlayUrl(u1, Heard(u1));
        WaitFor(u1, UrlAudioState.PlayStart);
        // The source is named after the URL's hash, and is held here so that its end can be
        // checked once its callbacks have stopped.
        var first = SceneObject.Find("Audio: " + HashUtil.Get(u1))!.GetComponent<AudioSource>()!;

        Audio.PlayUrl(u2, Heard(u2));
        WaitFor(u2, UrlAudioState.PlayEnd);

        // The first sound is not cut off, but starting another URL ends the watch on it, so its
        // end is never reported.
        Assert.DoesNotContain((u1, UrlAudioState.PlayEnd), _heard);
        // The interrupted sound played to its end and was swept away; its URL is free again.
        Assert.False(first.IsAlive);
        Audio.PlayUrl(u1, Heard(u1));
        WaitFor(u1, UrlAudioState.PlayEnd);
        Assert.Equal(2, _heard.Count(h => h == (u1, UrlAudioState.PlayStart)));
    }

    [Fact]
    public void LocalFilesPlayOnlyFromTheAppsFolders()
    {
        var inside = Path.Combine(_audio.Persistent, "my sound.mp3");
        File.WriteAllBytes(inside, _mp3);

        Audio.PlayUrl(inside, Heard(inside));
        WaitFor(inside, UrlAudioState.PlayStart);
        // This file lies outside the app's folders: it must give a warning, and the steps after it
        // would reveal a start that slipped through.
        Audio.PlayUrl("/etc/hostname", Heard("/etc/hostname"));
        _audio.Step(5);

        Assert.Contains(_audio.Logs.Texts(LogType.Warning), w => w == "PlayUrl: a local sound must lie in the app's folders.");
        Assert.DoesNotContain(_heard, h => h.Url == "/etc/hostname");
    }
}
