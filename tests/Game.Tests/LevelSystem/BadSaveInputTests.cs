/*
 * Feeds damaged text to the level manager's two save entries and checks that a load either
 * succeeds or logs one failure, with stored data intact and the game still playable. Cases come
 * from the HandPicked table or from Generate, which damages a valid save in several ways, and both
 * go through Check. Check starts a manager on a store holding the bad text, compares log, levels
 * and backup copies, then plays a level and may reload. The valid save is made once by playing a
 * short game and is shared by the cases.
 */
using System.Text;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.LevelSystem;
using Xunit.Abstractions;
using static Game.Tests.LevelSystem.LevelFixtures;

namespace Game.Tests.LevelSystem;

/// <summary>
/// Whatever text sits under the two save entries, loading catches it, logs it and the game goes on:
/// hand-picked cases plus a few thousand generated from a fixed seed.
/// </summary>
public sealed class BadSaveInputTests(ITestOutputHelper output) : LevelTestBase
{
    /// <summary>
    /// Any draw added, removed or reordered in the generator shifts the cases that follow, even
    /// with the same seed.
    /// </summary>
    private const int SEED = 20260601;
    private const int GENERATED = 4000;
    private const string LOAD_FAILED = "加载进度失败: ";

    /// <summary>
    /// Static fields are set in the order they are written, so MakeValidSave must not use a static
    /// field declared further down, such as wrongValues.
    /// </summary>
    private static readonly (string Progress, string Currency, List<(LevelStatus, int, float, int, bool, int, DateTime)> Levels) valid = MakeValidSave();

    /// <summary>
    /// Generate casts a number from 0 to 2 to this type, so a new member needs a wider draw there.
    /// </summary>
    private enum Entry
    {
        Progress,
        Currency,
        Both,
    }

    /// <summary>
    /// MustFail true means that the load has to be refused. False leaves both outcomes open, and
    /// Check then verifies whichever one occurred.
    /// </summary>
    private sealed record BadCase(string Kind, Entry Entry, string Text, bool MustFail);

    // Kind, text, and whether it still reads as a currency record (whose reader skips unknown members).
    public static TheoryData<string, string, bool> HandPicked => new()
    {
        { "empty", "", false },
        { "blank", " \n\t ", false },
        { "array", "[]", false },
        { "number", "42", false },
        { "string", "\"levels\"", false },
        { "bool", "true", false },
        { "null", "null", false },
        { "no list", "{}", true },
        { "list as object", "{\"levels\":{}}", true },
        { "list as string", "{\"levels\":\"[]\"}", true },
        { "null entry", "{\"levels\":[null]}", true },
        { "entry as number", "{\"levels\":[1]}", true },
        { "status as text", "{\"levels\":[{\"levelID\":1,\"status\":\"Perfect\"}]}", true },
        { "status as fraction", "{\"levels\":[{\"levelID\":1,\"status\":1.5}]}", true },
        { "score too big", "{\"levels\":[{\"levelID\":1,\"bestScore\":2147483648}]}", true },
        { "score with exponent", "{\"levels\":[{\"levelID\":1,\"bestScore\":1e3}]}", true },
        { "flag as number", "{\"levels\":[{\"levelID\":1,\"isPerfect\":1}]}", true },
        { "date as number", "{\"levels\":[{\"levelID\":1,\"completedTime\":5}]}", true },
        { "date as words", "{\"levels\":[{\"levelID\":1,\"completedTime\":\"yesterday\"}]}", true },
        { "date out of range", "{\"levels\":[{\"levelID\":1,\"completedTime\":\"0001-01-01T00:00:00+14:00\"}]}", true },
        { "lone surrogate", "{\"levels\":[{\"levelID\":1,\"completedTime\":\"\uD800\"}]}", true },
        { "stars as text", "{\"totalStars\":\"7\",\"totalCoins\":1}", false },
        { "stars as fraction", "{\"totalStars\":7.5}", false },
        { "coins null", "{\"totalCoins\":null}", false },
        { "stars overflow", "{\"totalStars\":1e999}", false },
        { "trailing garbage", "{\"levels\":[]}xyz", false },
        { "comment", "{\"levels\":[]/* hi */}", false },
        { "single quotes", "{'levels':[]}", false },
        { "unterminated string", "{\"levels\":[{\"levelID\":1,\"completedTime\":\"2026", false },
        { "nul bytes", "\0\0\0", false },
        { "deep nesting", new string('[', 5000) + new string(']', 5000), false },
        { "deep object", string.Concat(Enumerable.Repeat("{\"a\":", 3000)) + "1" + new string('}', 3000), false },
        { "huge number", "{\"levels\":[{\"levelID\":" + new string('9', 100_000) + "}]}", true },
        { "huge string", "{\"levels\":[{\"levelID\":1,\"completedTime\":\"" + new string('x', 2_000_000) + "\"}]}", true },
        { "huge garbage", "{" + new string('#', 3_000_000), false },
    };

    [Theory]
    [MemberData(nameof(HandPicked))]
    public void HandPickedBadTextUnderEitherEntryIsCaught(string kind, string text, bool readsAsCurrency)
    {
        foreach (var entry in Enum.GetValues<Entry>())
        {
            // Under the progress entry every text in the table has to fail. Under currency alone
            // it depends on the flag: {} has no level list, but it reads as a currency record, so
            // it need not fail there.
            Check(new BadCase(kind, entry, text, MustFail: entry != Entry.Currency || !readsAsCurrency));
        }
    }

    [Fact]
    public void GeneratedBadTextUnderEitherEntryIsCaught()
    {
        var random = new Random(SEED);
        int failed = 0;
        int loaded = 0;
        int mustFail = 0;
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < GENERATED; i++)
        {
            var bad = Generate(random);
            mustFail += bad.MustFail ? 1 : 0;
            kinds[bad.Kind] = kinds.GetValueOrDefault(bad.Kind) + 1;
            // Only every eighth case is saved and read back in a second world, 500 of the 4000,
            // which keeps the run short.
            if (Check(bad, reload: i % 8 == 0))
            {
                failed++;
            }
            else
            {
                loaded++;
            }
        }

        output.WriteLine(Text.Format(
            "{0} generated cases (seed {1}): {2} refused and logged, {3} still read as save records; {4} of the refused had to be. Kinds: {5}",
            GENERATED, SEED, failed, loaded, mustFail, string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => k.Key + " " + k.Value))));
        Assert.Equal(GENERATED, failed + loaded);
        // Truncated, wrongly typed and empty cases make up 25 + 30 + 5 = 60 of 100 rolls and have
        // to fail, so about 2400 are expected against the limit of 2000.
        Assert.True(mustFail > GENERATED / 2, "the generator must mostly make text that cannot be read");
        Assert.True(loaded > 0, "some mutations leave readable text; they must load cleanly");
    }

    /// <summary>Loads one bad case into a fresh game and checks that nothing escaped or was lost. True if the load was refused.</summary>
    private static bool Check(BadCase bad, bool reload = true)
    {
        var store = new MemoryPreferencesStore();
        // The entry that is not under test keeps its valid text, so a failure can be traced to the
        // damaged one.
        string progress = bad.Entry is Entry.Progress or Entry.Both ? bad.Text : valid.Progress;
        string currency = bad.Entry is Entry.Currency or Entry.Both ? bad.Text : valid.Currency;
        store.SetString(LevelManager.SAVE_KEY_PROGRESS, progress);
        store.SetString(LevelManager.SAVE_KEY_CURRENCY, currency);
        var authored = Catalogue();
        // The manager writes loaded progress into this same catalogue, so the authored state has
        // to be copied before it starts. Level 1 is then marked unlocked, because starting the
        // manager opens it even without a save.
        var authoredProgress = authored.levels.Select(Progress).ToList();
        authoredProgress[0] = authoredProgress[0] with { Item1 = LevelStatus.Unlocked };

        using var world = NewWorld(store);
        var manager = StartedManager(world, authored);

        // Copied now, before the level played further down can add messages of its own.
        var errors = world.Memory!.Of(LogLevel.Error).ToList();
        bool refused = errors.Count > 0;
        string what = bad.Kind + " under " + bad.Entry + ": " + Shorten(bad.Text);
        if (refused)
        {
            // One bad load gives one error, even when both entries are damaged.
            Assert.True(errors.Count == 1 && errors[0].StartsWith(LOAD_FAILED, StringComparison.Ordinal), what + " -> " + string.Join(" | ", errors));
            Assert.False(world.Memory.Contains("进度加载成功"), what);
        }
        else
        {
            // A text that had to be refused but raised no error would mean that damaged data was
            // silently accepted.
            Assert.False(bad.MustFail, what + " was read as a save record");
            Assert.True(world.Memory.Contains("进度加载成功"), what);
        }

        // Loading neither rewrites nor deletes what is stored.
        Assert.Equal(progress, store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Equal(currency, store.GetString(LevelManager.SAVE_KEY_CURRENCY));
        Assert.Equal(0, store.FlushCount);

        // A good progress entry is never lost to a bad currency entry.
        if (bad.Entry == Entry.Currency)
        {
            // All levels must match the valid save, whether or not the currency text was refused.
            Assert.Equal(valid.Levels, authored.levels.Select(Progress));
        }
        else if (refused && bad.MustFail && !bad.Text.Contains("null", StringComparison.Ordinal))
        {
            // Entries that still read load whole; the rest stay as authored (or unlocked by the ones that loaded).
            var loaded = authored.levels.Select(Progress).ToList();
            for (int i = 0; i < loaded.Count; i++)
            {
                // A level may also differ from its authored state by being unlocked alone, which
                // happens when the level before it was loaded as completed.
                bool asAuthored = loaded[i] == authoredProgress[i] || loaded[i] == authoredProgress[i] with { Item1 = LevelStatus.Unlocked };
                Assert.True(loaded[i] == valid.Levels[i] || asAuthored, what + ": level " + (i + 1) + " is " + loaded[i]);
            }
        }

        // A refused progress text is kept aside once, before anything can write over it.
        bool progressRefused = refused && bad.Entry != Entry.Currency && errors[0].Contains("原存档", StringComparison.Ordinal);
        Assert.Equal(progressRefused ? 1 : 0, store.Copies.Count);
        if (progressRefused)
        {
            // The copy must hold the refused text unchanged, so that it could still be recovered
            // by hand.
            Assert.Equal(progress, store.Copies[0][LevelManager.SAVE_KEY_PROGRESS]);
        }

        // The game carries on: play, save, and the save reads back in a new game.
        Assert.Same(manager, LevelManager.Instance);
        Assert.True(manager.StartLevel(1), what);
        manager.CompleteLevel(1000, 1f, 0);
        Assert.Equal(LevelStatus.Perfect, authored.levels[0].status);
        Assert.True(world.Memory.Contains("进度保存成功"), what);
        // The save just made has overwritten the bad text; it must not have produced another copy.
        Assert.Equal(progressRefused ? 1 : 0, store.Copies.Count);
        if (reload)
        {
            // The expected state is taken before the first world closes. The second game gets a
            // new catalogue, so matching progress can come only from the store. The using
            // declaration disposes the first world again at the end of the method, so a repeated
            // Dispose has to be harmless.
            var after = authored.levels.Select(Progress).ToList();
            world.Dispose();
            using var next = NewWorld(store);
            var again = StartedManager(next, Catalogue());
            Assert.Equal(after, again.Config!.levels.Select(Progress));
            Assert.Empty(next.Memory!.Of(LogLevel.Error));
        }

        return refused;
    }

    /// <summary>
    /// One roll from 0 to 99 picks the kind of damage: below 25 truncated, below 55 corrupted,
    /// below 85 wrongly typed, below 90 blank, below 95 noise, and the rest very large.
    /// </summary>
    private static BadCase Generate(Random random)
    {
        var entry = (Entry)random.Next(3);
        // For Both the progress text is damaged, and Check then stores that same result under each
        // entry.
        string baseText = entry == Entry.Currency ? valid.Currency : valid.Progress;
        int roll = random.Next(100);
        if (roll < 25)
        {
            // Every strict prefix of an object lacks its closing brace.
            int length = random.Next(baseText.Length);
            return new BadCase("truncated", entry, baseText[..length], true);
        }

        if (roll < 55)
        {
            var chars = baseText.ToCharArray().ToList();
            int edits = 1 + random.Next(6);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0:
                        chars[at] = RandomChar(random);
                        break;
                    case 1:
                        chars.Insert(at, RandomChar(random));
                        break;
                    default:
                        // The last character is kept, because the next edit picks a position and
                        // indexing an empty list would throw.
                        if (chars.Count > 1)
                        {
                            chars.RemoveAt(at);
                        }

                        break;
                }
            }

            // Not marked as having to fail: an edit may just turn one digit of a score into
            // another and leave a readable save.
            return new BadCase("corrupt", entry, new string(chars.ToArray()), false);
        }

        if (roll < 85)
        {
            return WronglyTyped(random, entry, baseText);
        }

        if (roll < 90)
        {
            // Zero to three spaces with or without a line break; no spaces and no break gives the
            // empty string.
            var blank = new string(' ', random.Next(4)) + (random.Next(2) == 0 ? "\n" : string.Empty);
            return new BadCase("empty", entry, blank, true);
        }

        if (roll < 95)
        {
            var noise = new StringBuilder();
            int length = 1 + random.Next(200);
            for (int i = 0; i < length; i++)
            {
                noise.Append(RandomChar(random));
            }

            return new BadCase("noise", entry, noise.ToString(), false);
        }

        return Enormous(random, entry, baseText);
    }

    /// <summary>
    /// Raw JSON fragments that are pasted into the text as they stand, so string values carry their
    /// own quotes.
    /// </summary>
    private static readonly string[] wrongValues = ["\"x\"", "true", "false", "[]", "{}", "null", "1.5", "-1e400", "99999999999", "\"2026-13-45\""];

    /// <summary>Replaces one member's value, or the whole text, with a value of the wrong type.</summary>
    private static BadCase WronglyTyped(Random random, Entry entry, string baseText)
    {
        // One case in five replaces the whole text. The last choice wraps a complete valid save in
        // an array, so only the outermost type is wrong.
        if (random.Next(5) == 0)
        {
            string[] roots = ["[]", "[{}]", "7", "\"{}\"", "true", "null", "[" + baseText + "]"];
            return new BadCase("wrong type", entry, roots[random.Next(roots.Length)], true);
        }

        // Pick one "name": member and put a value there that its field cannot hold.
        var members = new List<(int Start, int End, string Name)>();
        int pos = 0;
        // Each hit is a name's closing quote followed by a colon. In {"levels":[]} it is at index
        // 8, so the name is 2..8, the value starts at 10 and ValueEnd gives 12. The search goes on
        // from the value's start, not its end, so members nested inside the list are collected
        // too.
        while ((pos = baseText.IndexOf("\":", pos, StringComparison.Ordinal)) >= 0)
        {
            int nameStart = baseText.LastIndexOf('"', pos - 1) + 1;
            string name = baseText[nameStart..pos];
            int valueStart = pos + 2;
            int valueEnd = ValueEnd(baseText, valueStart);
            members.Add((valueStart, valueEnd, name));
            pos = valueStart;
        }

        var (start, end, member) = members[random.Next(members.Count)];
        string value;
        // Draws again until the value does not fit the member. The loop ends because the table
        // holds at least one unsuitable value for every member; keep that true when changing
        // either side.
        do
        {
            value = wrongValues[random.Next(wrongValues.Length)];
        }
        while (!IsWrongFor(member, value));

        return new BadCase("wrong type", entry, baseText[..start] + value + baseText[end..], true);
    }

    // Each value here is one that the member's field cannot hold, so reading must fail.
    private static bool IsWrongFor(string member, string value) => member switch
    {
        "levels" => value is not ("[]" or "null"), // an empty list is fine; a missing one has its own test
        "isPerfect" => value is not ("true" or "false"),
        "bestTime" => value is not ("1.5" or "99999999999" or "-1e400"), // a float takes these; corrupt cases cover the rest
        _ => true,
    };

    /// <summary>
    /// Returns the index just past the value that begins at start, so text[start..end] is the whole
    /// value. It tracks bracket depth and skips string contents, where brackets and commas mean
    /// nothing.
    /// </summary>
    private static int ValueEnd(string text, int start)
    {
        int depth = 0;
        bool inString = false;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                // Skips the escaped character, so that \" does not close the string.
                if (c == '\\')
                {
                    i++;
                }
                else if (c == '"')
                {
                    inString = false;
                    // Only a string that is itself the value ends the search; one inside a list or
                    // object is passed over.
                    if (depth == 0)
                    {
                        return i + 1;
                    }
                }

                continue;
            }

            switch (c)
            {
                case '"':
                    inString = true;
                    break;
                case '[' or '{':
                    depth++;
                    break;
                case ']' or '}':
                    // A closing bracket at depth 0 belongs to the container around the value. For
                    // 7} it ends the number and is not part of it.
                    if (depth == 0)
                    {
                        return i;
                    }

                    depth--;
                    if (depth == 0)
                    {
                        return i + 1;
                    }

                    break;
                // A comma outside brackets ends a number or a literal; inside a list or object it
                // only separates items.
                case ',' when depth == 0:
                    return i;
            }
        }

        return text.Length;
    }

    private static BadCase Enormous(Random random, Entry entry, string baseText)
    {
        switch (random.Next(5))
        {
            case 0:
                // Between 100 and 20099 opening brackets with none closed, so this tests depth as
                // well as failure.
                return new BadCase("enormous", entry, new string('[', 100 + random.Next(20_000)), true);
            case 1:
                // Drops the final brace, adds one very long unknown member and closes the object
                // again. The text stays well formed, so it may load.
                return new BadCase("enormous", entry, baseText[..^1] + ",\"pad\":\"" + new string('z', 100_000 + random.Next(1_000_000)) + "\"}", false);
            case 2:
            {
                // Many entries for levels the catalogue does not have: read, then skipped.
                var sb = new StringBuilder("{\"levels\":[");
                int count = 1000 + random.Next(20_000);
                for (int i = 0; i < count; i++)
                {
                    // Ids begin at 1000, far above the eight levels of the catalogue, and the
                    // first entry gets no comma before it.
                    sb.Append(i == 0 ? string.Empty : ",").Append("{\"levelID\":").Append(1000 + i).Append(",\"status\":3,\"starsEarned\":3}");
                }

                return new BadCase("enormous", entry, sb.Append("]}").ToString(), false);
            }

            case 3:
                // One character from '!' to 'z' repeated at least 100000 times.
                return new BadCase("enormous", entry, new string((char)('!' + random.Next(90)), 100_000 + random.Next(1_000_000)), false);
            default:
                // At least 50 digits, far beyond an integer. The failure is required only where
                // the text sits under the currency entry, which is where totalStars is read.
                return new BadCase("enormous", entry, "{\"totalStars\":" + new string('7', 50 + random.Next(5000)) + "}", entry != Entry.Progress);
        }
    }

    /// <summary>
    /// A quarter are control characters, a quarter lie between U+4E00 and U+9DFF, and half come
    /// from the JSON-like set, whose letters can spell true, false and null. The mix damages the
    /// structure often without making every text hopeless from its first character.
    /// </summary>
    private static char RandomChar(Random random)
    {
        const string JSONISH = "{}[]\",:.-+eE0123456789 truefalsn\\/";
        return random.Next(4) switch
        {
            0 => (char)random.Next(0x20),
            1 => (char)(0x4E00 + random.Next(0x5000)),
            _ => JSONISH[random.Next(JSONISH.Length)],
        };
    }

    /// <summary>
    /// Some texts run to millions of characters, so a failure message shows the first 120 and the
    /// full length.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + Text.Format("... ({0} chars)", text.Length);

    /// <summary>
    /// Returns a new catalogue on each call. Games write their progress into it, so sharing one
    /// would carry results from case to case.
    /// </summary>
    private static LevelConfig Catalogue() => Chain(8);

    private static (string, string, List<(LevelStatus, int, float, int, bool, int, DateTime)>) MakeValidSave()
    {
        using var world = NewWorld();
        var manager = StartedManager(world, Catalogue());
        // Level 2 is played again with 400 after 700, so the save comes from a game with a weaker
        // repeat. Time and the last argument vary with the id: level 3 gets 3.75 and 2.
        foreach (var (id, score) in new[] { (1, 1000), (2, 700), (3, 1500), (2, 400) })
        {
            manager.StartLevel(id);
            manager.CompleteLevel(score, id * 1.25f, id - 1);
        }

        var store = Store(world);
        // Texts and progress are read out before the world is disposed, and they are what remains
        // of this game.
        return (store.GetString(LevelManager.SAVE_KEY_PROGRESS), store.GetString(LevelManager.SAVE_KEY_CURRENCY), manager.Config!.levels.Select(Progress).ToList());
    }
}
