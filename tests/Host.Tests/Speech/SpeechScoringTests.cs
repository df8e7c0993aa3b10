/*
 * Every test sends audio samples through Score, which levels the sound frame by frame, aligns it
 * to the reference text with a shared recogniser and reads the scorer's JSON back into a
 * ResultModel. Found then turns a word's overall score into a yes or no by the scorer's own
 * threshold. The tests vary one side at a time: a correct reading, noise, another sentence, a
 * dropped word, pauses, or a reference that holds digits or unknown words. The last theory checks
 * number spelling alone, without audio.
 */
using Engine;
using Platform.Plugins.Skegn;
using Platform.Plugins.Skegn.Recognition;
using Skegn;
using TestKit;

namespace Host.Tests.Speech;

/// <summary>
/// The simulated engine's scoring of whole takes, read by espeak-ng or made by sox, against the recogniser
/// that the engine runs: what was said, not how loud, decides the scores.
/// </summary>
public sealed class SpeechScoringTests
{
    private const string Sentence = "the cat sat on the mat";

    /// <summary>The result record the engine would send for this take, read as the scripts read it.</summary>
    private static ResultModel Score(string reference, short[] take)
    {
        // Levels are taken over whole frames only, so a tail shorter than FrameBytes adds no
        // level. The aligner still gets the full take as samples.
        var bytes = SpokenAudio.Bytes(take);
        var levels = new List<float>();
        for (var i = 0; i + SkegnEngine.FrameBytes <= bytes.Length; i += SkegnEngine.FrameBytes)
            levels.Add(VoiceLevel.Of(bytes.AsSpan(i, SkegnEngine.FrameBytes)));
        // The reference is read inside the callback because its pronunciations come from the same
        // recogniser's aligner that then matches them to the take. Only the words and the
        // alignment leave the callback, and scoring runs after it.
        var (words, aligned) = SharedRecogniser.Use(r =>
        {
            var words = ReferenceText.Read(reference, r.Aligner.Pronounce);
            return (words, TakeAligner.Align(r, words, take));
        });
        return JsonRecord.FromJson<ResultModel>(SkegnScorer.Score(words, aligned, levels).ToJsonString());
    }

    private static bool Found(WordModel w) => w.scores.overall >= SkegnScorer.FoundScore;

    [Fact]
    public void TheSentenceReadCorrectlyScoresHighWithEveryWordFoundInOrder()
    {
        var result = Score(Sentence, SpokenAudio.Say(Sentence));

        Assert.InRange(result.overall, 85, 100);
        Assert.Equal(100, result.integrity);
        Assert.InRange(result.fluency, 80, 100);
        Assert.Equal(Sentence.Split(' '), result.words.Select(w => w.word));
        Assert.All(result.words, w => Assert.True(Found(w), $"{w.word} scored {w.scores.overall}"));
        // Zipping the list with itself shifted by one pairs each word with the next. A gap between
        // two words is allowed, an overlap is not.
        Assert.True(result.words.Zip(result.words.Skip(1)).All(p => p.First.span.end <= p.Second.span.start), "words in order");
        // Each word's phones come from the dictionary, one span each, in order inside the word's span.
        var cat = result.words[1];
        Assert.Equal("K AE T", cat.phonemes.phoneme);
        Assert.Equal(3, cat.phonemes.pronunciation.Split(' ').Length);
        Assert.Equal(3, cat.phonemes.span.Count);
        // The phones must fill the word exactly: the first starts where the word starts, the last
        // ends where it ends, and the next assertion allows no gap between neighbours.
        Assert.Equal((cat.span.start, cat.span.end), (cat.phonemes.span[0].start, cat.phonemes.span[^1].end));
        Assert.True(cat.phonemes.span.Zip(cat.phonemes.span.Skip(1)).All(p => p.First.end == p.Second.start));
        Assert.Equal("K AE T", cat.scores.stress[0].phonetic);
    }

    /// <summary>
    /// Sample counts run at 16 per millisecond, so 720 zeros are 45 ms of silence and 15600 are 975
    /// ms. The capture case is 1280 + 30464 = 31744 samples, or 1984 ms. The dropout case blanks
    /// 480 samples, 30 ms, from half a second in.
    /// </summary>
    public static TheoryData<string, short[]> Noises => new()
    {
        { "a 120 Hz hum", SpokenAudio.Synth(3, "sine 120", "vol", "0.3") },
        { "a hum that starts after a breath", [.. new short[720], .. SpokenAudio.Synth(2, "sine 120", "vol", "0.3")] },
        // As the pipe microphone gives it: 80 ms of silence first, cut off by the end of the take.
        { "a hum through the capture path", [.. new short[1280], .. SpokenAudio.Synth(3, "sine 120", "vol", "0.3").AsSpan(0, 30464)] },
        { "a hum after a second of silence", [.. new short[15600], .. SpokenAudio.Synth(1, "sine 120", "vol", "0.3")] },
        { "a hum with a 30 ms dropout", Dropout(SpokenAudio.Synth(2, "sine 120", "vol", "0.3"), 8000, 480) },
        { "a 440 Hz tone", SpokenAudio.Synth(3, "sine 440", "vol", "0.3") },
        { "a square wave", SpokenAudio.Synth(3, "square 150", "vol", "0.3") },
        { "white noise", SpokenAudio.Synth(3, "whitenoise", "vol", "0.1") },
        { "a quiet room", SpokenAudio.Synth(3, "whitenoise", "vol", "0.0005") },
    };

    /// <summary>
    /// Works on a clone, so the caller's array stays whole. The range must lie inside the sound, or
    /// Array.Clear throws.
    /// </summary>
    private static short[] Dropout(short[] sound, int at, int length)
    {
        var take = (short[])sound.Clone();
        Array.Clear(take, at, length);
        return take;
    }

    [Theory]
    [MemberData(nameof(Noises))]
    public void SoundsThatAreNoReadingScoreNearZero(string what, short[] take)
    {
        var result = Score(Sentence, take);

        // The message lists each word with its score, which shows the word that the noise was
        // taken for when a case fails.
        Assert.True(result.overall <= 5, $"{what}: overall {result.overall} {string.Join(", ", result.words.Select(w => w.word + " " + w.scores.overall))}");
        Assert.True(result.integrity == 0, $"{what}: integrity {result.integrity}");
        Assert.DoesNotContain(result.words, Found);
    }

    [Fact]
    public void ATakeScoresTheSameWhateverWasScoredBefore()
    {
        var take = SpokenAudio.Say("apple");
        var first = Score("apple", take);
        // The result is thrown away; this call only puts a very different take through the shared
        // recogniser between the two equal ones, so state carried over from it would change the
        // second score.
        Score(Sentence, SpokenAudio.Synth(3, "whitenoise", "vol", "0.1"));
        var again = Score("apple", take);

        // Comparing the JSON text covers the whole serialised result, words and phones included,
        // rather than a few chosen scores.
        Assert.Equal(JsonRecord.ToJson(first), JsonRecord.ToJson(again));
    }

    [Fact]
    public void SilenceBeforeTheReadingMovesItsSpansAndKeepsItsScores()
    {
        var plain = Score(Sentence, SpokenAudio.Say(Sentence));
        var late = Score(Sentence, [.. new short[2 * SpokenAudio.Rate], .. SpokenAudio.Say(Sentence)]);

        // A small drift of up to 5 points is accepted. Spans are in milliseconds, so two seconds
        // of leading silence must move each word's start by 2000, give or take 20.
        Assert.InRange(late.overall, plain.overall - 5, plain.overall + 5);
        Assert.All(plain.words.Zip(late.words), p => Assert.InRange(p.Second.span.start - p.First.span.start, 1980, 2020));
    }

    [Fact]
    public void ADifferentSentenceScoresLowWithItsWordsMarkedMissing()
    {
        var result = Score(Sentence, SpokenAudio.Say("my brother likes green apples"));

        Assert.True(result.overall <= 30, $"overall {result.overall}");
        // With six reference words, two chance matches give 33, which still passes, and three
        // would give 50. The next assertion states the same limit as at least four words not
        // found.
        Assert.True(result.integrity <= 34, $"integrity {result.integrity}");
        Assert.True(result.words.Count(w => !Found(w)) >= 4);
    }

    [Fact]
    public void AWordLeftOutLowersIntegrityAndIsMarked()
    {
        var whole = Score(Sentence, SpokenAudio.Say(Sentence));
        var result = Score(Sentence, SpokenAudio.Say("the cat on the mat"));

        // A word that was not spoken keeps its place in the result, so index 2 is still the
        // reference's third word. Its score and span are zero and it has no phone spans.
        var sat = result.words[2];
        Assert.Equal("sat", sat.word);
        Assert.Equal((0, 0, 0), (sat.scores.overall, sat.span.start, sat.span.end));
        Assert.Empty(sat.phonemes.span);
        // Five of the six words are found: 5 / 6 is 83.3 percent, reported as 83.
        Assert.Equal(83, result.integrity);
        Assert.True(result.overall < whole.overall);
        Assert.All(result.words.Where(w => w != sat), w => Assert.True(w.span.end > w.span.start, $"{w.word} is in the take"));
    }

    [Fact]
    public void ASlowReadingWithLongPausesLowersFluency()
    {
        var steady = Score(Sentence, SpokenAudio.Say(Sentence));
        var halting = Score(Sentence, SpokenAudio.Say(Sentence, wordsPerMinute: 120, gapMs: 400));

        // Fluency is compared with the steady reading of the same text, so the check rests on the
        // drop and not on a fixed level. The limit of 67 below is four words of six, so pauses may
        // cost two words at most.
        Assert.True(halting.fluency <= steady.fluency - 30, $"fluency {halting.fluency} against {steady.fluency}");
        Assert.True(halting.integrity >= 67, $"the words are still there: integrity {halting.integrity}");
    }

    public static TheoryData<string, string, bool> Words => new()
    {
        { "apple", "apple", true },
        { "apple", "window", false },
        { "The CAT, sat!", "the cat sat", true },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void WordsAndTextsAreReadAsTheReferenceIsWritten(string reference, string spoken, bool matches)
    {
        var result = Score(reference, SpokenAudio.Say(spoken));

        // Holds for the mismatched row too: the word list comes from the reference, whatever was
        // spoken. The comparison goes through ReferenceText.Words, so the row with capitals and
        // punctuation follows the same splitting rule.
        Assert.Equal(ReferenceText.Words(reference), result.words.Select(w => w.word));
        if (matches) Assert.True(result.integrity == 100 && result.overall >= 60, $"{reference}: {result.overall}/{result.integrity} p{result.pronunciation} f{result.fluency}");
        else Assert.True(result.overall <= 30, $"{reference} against '{spoken}': {result.overall}");
    }

    [Fact]
    public void ANumberIsScoredAsItsSpokenWords()
    {
        var result = Score("I have 3 cats", SpokenAudio.Say("I have three cats"));

        var three = result.words[2];
        // The word keeps its written form, the digit, while its phones are those of the spoken
        // "three".
        Assert.Equal(("3", "TH R IY"), (three.word, three.phonemes.phoneme));
        Assert.True(Found(three), $"3 scored {three.scores.overall}");
    }

    [Fact]
    public void WordsTheDictionaryLacksAreSoundedOutAndCharactersItCannotReadScoreZero()
    {
        var result = Score("the blorfin 猫 sat", SpokenAudio.Say("the blorfin sat"));

        // The character that cannot be read still takes its own place in the list, so the words
        // after it keep their indexes. It is left out of the spoken text, and "sat" must be found
        // all the same.
        Assert.Equal(["the", "blorfin", "猫", "sat"], result.words.Select(w => w.word));
        Assert.Equal("B L AO R F IH N", result.words[1].phonemes.phoneme);
        Assert.True(Found(result.words[1]), $"blorfin scored {result.words[1].scores.overall}");
        // No pronunciation means an empty phoneme string and a score of zero, and charType 1 marks
        // the entry.
        Assert.Equal((0, "", 1), (result.words[2].scores.overall, result.words[2].phonemes.phoneme, result.words[2].charType));
        Assert.True(Found(result.words[3]));
    }

    /// <summary>
    /// A number is read as a quantity, without "and": 1905 gives thousand, hundred and five. With
    /// leading zeros it is read digit by digit, so 007 gives three words, while a lone 0 is one
    /// "zero".
    /// </summary>
    [Theory]
    [InlineData("42", new[] { "forty", "two" })]
    [InlineData("1905", new[] { "one", "thousand", "nine", "hundred", "five" })]
    [InlineData("007", new[] { "zero", "zero", "seven" })]
    [InlineData("0", new[] { "zero" })]
    public void NumbersAreSpelledAsTheyAreRead(string digits, string[] words) =>
        Assert.Equal(words, NumberWords.Spell(digits));
}
