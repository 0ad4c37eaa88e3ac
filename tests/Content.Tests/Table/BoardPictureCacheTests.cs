/*
 * Checks the picture cache stored as an attachment to a saved board: it must give back the exact
 * pixels, be refused when damaged or out of date, and make no difference to the board that
 * reopens. The byte tests call BoardPictureCache directly, while the board tests go through the
 * FreeTable of a loaded scene. Those mostly start from SavedBoardWithCache and compare its
 * Snapshot with one taken after Resume. Damage spoils bytes for both kinds, and WaitForCache must
 * run before a test relies on a newly written cache.
 */
using Content.Boards;
using Content.Pictures;
using Content.Table;
using Content.Tests.Pictures;
using Engine;
using Engine.Persistence;
using Engine.UI;
using SkiaSharp;

namespace Content.Tests.Table;

public sealed class BoardPictureCacheTests : IDisposable
{
    private const float FRAME = 1f / 60f;
    private readonly string dir = Directory.CreateTempSubdirectory("picture-cache-").FullName;
    private readonly World world = World.CreateHeadless(seed: 4);
    private readonly string photo;

    /// <summary>
    /// The photo, the record store and the window size are in place before the scene loads, so the
    /// table finds them from its first frame. All files live in a temporary folder made for this
    /// one case.
    /// </summary>
    public BoardPictureCacheTests()
    {
        photo = Path.Combine(dir, "photo.jpg");
        File.WriteAllBytes(photo, PictureFixtures.Encode(SKEncodedImageFormat.Jpeg, 900, 600));
        world.Records = new RecordFolder(Path.Combine(dir, "boards"));
        world.Screen.SetSize(1920, 1080);
        SceneTable.Register(world);
        world.Scenes.Load(FreeTableScene.NAME);
        world.Step(FRAME);
        world.Step(FRAME);
    }

    /// <summary>
    /// The world goes first, since its record store lies inside the folder deleted next.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private FreeTable Table => world.Find<FreeTable>()!;

    /// <summary>
    /// Builds a new header for each call, so a test that alters one or passes it to Encode cannot
    /// affect another. The first row of the matching test repeats these values.
    /// </summary>
    private static BoardPictureCache.Header About() => new() { source = "/p.jpg", sourceBytes = 10, sourceTicks = 20, sourceWidth = 300, sourceHeight = 250, columns = 4, rows = 5 };

    [Theory]
    [InlineData(false, 200, 250)]
    [InlineData(true, 200, 250)]
    [InlineData(false, 64, 20)]
    public void A_picture_comes_back_from_its_cache_exactly_as_it_went_in(bool seeThrough, int width, int height)
    {
        var picture = PictureGenerator.Generate(PictureTheme.Garden, width, height, 5);
        if (seeThrough)
        {
            // Pixels take four bytes with alpha last, so starting at 3 and stepping by 28 changes
            // the alpha of every seventh pixel. The values vary: 3, 31, 59 and so on.
            for (int i = 3; i < picture.Pixels.Length; i += 28)
            {
                picture.Pixels[i] = (byte)(i % 256);
            }
        }

        var bytes = BoardPictureCache.Encode(picture, About());
        var header = BoardPictureCache.ReadHeader(bytes, out int body, out var reason);

        Assert.NotNull(header);
        Assert.Equal(string.Empty, reason);
        Assert.Equal(!seeThrough, header.opaque);
        // Division rounded up: rows left over after the last full strip still get a strip of their
        // own.
        Assert.Equal((height + BoardPictureCache.STRIP_ROWS - 1) / BoardPictureCache.STRIP_ROWS, header.strips.Count);
        var back = BoardPictureCache.Decode(bytes, header, body, out reason);
        Assert.Equal(string.Empty, reason);
        Assert.Equal((width, height), (back!.Width, back.Height));
        // Compares every byte, so a cache that lost even a little colour or alpha would fail.
        Assert.Equal(picture.Pixels, back.Pixels);
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("short")]
    [InlineData("long")]
    [InlineData("magic")]
    [InlineData("header")]
    [InlineData("empty")]
    [InlineData("no strips")]
    [InlineData("a strip missing")]
    [InlineData("rows past counting")]
    public void Damaged_cache_bytes_are_turned_away_with_a_reason(string damage)
    {
        // The picture is 200 rows high so that it has the three strips that the "rows past
        // counting" damage needs.
        var bytes = BoardPictureCache.Encode(PictureGenerator.Generate(PictureTheme.Mosaic, 120, 200, 2), About());
        var bad = Damage(bytes, damage);

        var header = BoardPictureCache.ReadHeader(bad, out int body, out var reason);
        // Damage may be caught at either stage. If the header is refused, Decode is skipped and
        // the reason from ReadHeader stands; otherwise Decode supplies it.
        var picture = header is null ? null : BoardPictureCache.Decode(bad, header, body, out reason);

        Assert.Null(picture);
        Assert.NotEqual(string.Empty, reason);
    }

    [Theory]
    [InlineData("/p.jpg", 10, 20, 4, 5, true)]
    [InlineData("/q.jpg", 10, 20, 4, 5, false)]
    [InlineData("/p.jpg", 11, 20, 4, 5, false)]
    [InlineData("/p.jpg", 10, 21, 4, 5, false)]
    [InlineData("/p.jpg", 10, 20, 5, 5, false)]
    [InlineData("/p.jpg", 10, 20, 4, 4, false)]
    public void A_cache_matches_only_the_picture_file_as_it_was_and_the_grid_it_was_made_for(string source, long length, long ticks, int columns, int rows, bool matches)
    {
        var about = About();
        BoardPictureCache.Encode(PictureGenerator.Generate(PictureTheme.Mosaic, 200, 250, 2), about);

        // Only the first case agrees with About in everything. Each other case changes a single
        // value, so none of path, length, time, columns and rows can go unchecked.
        Assert.Equal(matches, BoardPictureCache.Matches(about, source, (length, ticks), columns, rows));
    }

    [Fact]
    public void A_reopened_board_is_the_saved_one_from_its_cache_and_without_it()
    {
        var (name, saved) = SavedBoardWithCache();

        // Another board is on the table at this point, so the pieces compared below really come
        // from the reopening.
        Assert.True(Table.Resume(name));
        world.Step(FRAME);
        Assert.True(Table.FromCache);
        Assert.Equal(saved, Snapshot());

        // Only the attachment goes and the record stays, so the next Resume has to cut the pieces
        // from the photo again.
        world.Records.DeleteAttachment(name, BoardPictureCache.KIND);
        Assert.True(Table.Resume(name));
        world.Step(FRAME);
        Assert.False(Table.FromCache);
        Assert.Equal(saved, Snapshot());

        // Made again from the picture, it is kept again.
        WaitForCache();
        Assert.NotNull(world.Records.ReadAttachment(name, BoardPictureCache.KIND));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("short")]
    [InlineData("magic")]
    [InlineData("empty")]
    [InlineData("no strips")]
    [InlineData("rows past counting")]
    [InlineData("stale")]
    [InlineData("other")]
    public void A_damaged_or_stale_cache_falls_back_to_the_picture_leaves_the_board_as_saved_and_is_made_anew(string damage)
    {
        var (name, saved) = SavedBoardWithCache();
        var store = world.Records;
        if (damage == "stale")
        {
            // The photo's bytes stay the same and only its write time moves, which is enough to
            // make the cache stale.
            File.SetLastWriteTimeUtc(photo, File.GetLastWriteTimeUtc(photo).AddMinutes(5));
        }
        else if (damage == "other")
        {
            // A cache for another board's grid under this board's name.
            var other = BoardPictureCache.ReadHeader(store.ReadAttachment(name, BoardPictureCache.KIND), out _, out _)!;
            other.columns++;
            // These bytes are well formed and the picture has the size the header gives, so
            // nothing but the extra column can get the cache refused.
            store.WriteAttachment(name, BoardPictureCache.KIND, BoardPictureCache.Encode(PictureGenerator.Generate(PictureTheme.Mosaic, other.width, other.height, 1), other));
        }
        else
        {
            store.WriteAttachment(name, BoardPictureCache.KIND, Damage(store.ReadAttachment(name, BoardPictureCache.KIND)!, damage));
        }

        Assert.True(Table.Resume(name));
        world.Step(FRAME);
        Assert.False(Table.FromCache);
        Assert.Equal(saved, Snapshot());

        // Without this wait the second Resume could come before the replacement is stored and
        // would not be served from the cache.
        WaitForCache();
        Assert.True(Table.Resume(name));
        world.Step(FRAME);
        Assert.True(Table.FromCache);
        Assert.Equal(saved, Snapshot());
    }

    [Fact]
    public void A_record_written_before_boards_had_caches_reopens_as_it_was_and_gets_one()
    {
        var grid = FreeCut.Grid(900, 600, 48);
        // Two numbers per piece, x then y, spread over -450 to 449: -450, -413, -376 and so on.
        // Being whole numbers, they pass through the JSON text exactly and can be compared without
        // a tolerance.
        var positions = Enumerable.Range(0, grid.Count * 2).Select(i => (float)((i * 37 % 900) - 450)).ToList();
        string json = "{\"version\":1,\"kind\":\"free\",\"title\":\"photo.jpg · 48 块\",\"sceneName\":\"\",\"levelID\":0,"
            + "\"picturePath\":" + System.Text.Json.JsonSerializer.Serialize(photo) + ",\"columns\":" + grid.Columns + ",\"rows\":" + grid.Rows
            + ",\"seed\":77,\"elapsed\":0,\"hintsUsed\":0,\"moves\":3,\"savedAt\":\"2026-12-20T10:00:00Z\",\"positions\":["
            + string.Join(",", positions.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "],\"home\":[]}";
        // Written straight to the store, past the table, so the record exists with no cache beside
        // it.
        world.Records.Write("free-older", json);

        Assert.True(Table.Resume("free-older"));
        world.Step(FRAME);
        Assert.False(Table.FromCache);
        var first = Snapshot();
        // Flattens the pieces back to x, y, x, y in list order, the order in which the record
        // holds them.
        Assert.Equal(positions, first.SelectMany(p => new[] { p.X, p.Y }));

        WaitForCache();
        Assert.True(Table.Resume("free-older"));
        world.Step(FRAME);
        Assert.True(Table.FromCache);
        Assert.Equal(first, Snapshot());
        // The record's text must be untouched: reopening a board and giving it a cache is no
        // reason to rewrite the save.
        Assert.Equal(json, world.Records.Read("free-older"));
    }

    [Theory]
    [InlineData("generated:2")]
    [InlineData("generated:-2147483648")]
    public void A_generated_board_reopens_whatever_number_its_picture_carries(string picture)
    {
        // The picture is named by a number instead of a file. The second case uses the lowest int,
        // whose absolute value does not fit in an int, so code that simply drops the sign would
        // overflow.
        var grid = FreeCut.Grid(1600, 1200, 12);
        var positions = Enumerable.Range(0, grid.Count * 2).Select(i => (float)((i * 53 % 1200) - 600)).ToList();
        string json = "{\"version\":1,\"kind\":\"free\",\"title\":\"12 块\",\"sceneName\":\"\",\"levelID\":0,"
            + "\"picturePath\":\"" + picture + "\",\"columns\":" + grid.Columns + ",\"rows\":" + grid.Rows
            + ",\"seed\":5,\"elapsed\":0,\"hintsUsed\":0,\"moves\":1,\"savedAt\":\"2026-12-20T10:00:00Z\",\"positions\":["
            + string.Join(",", positions.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "],\"home\":[]}";
        world.Records.Write("free-generated", json);

        Assert.True(Table.Resume("free-generated"));
        world.Step(FRAME);
        Assert.Equal(positions, Snapshot().SelectMany(p => new[] { p.X, p.Y }));
    }

    /// <summary>A 48-piece board of the photo with one piece moved, so its record exists and its picture is cached; its name and pieces.</summary>
    private (string Name, List<Piece> Pieces) SavedBoardWithCache()
    {
        var table = Table;
        table.wish = 48;
        Assert.True(table.OpenPicture(photo));
        world.Step(FRAME);
        var piece = table.Board!.puzzlePieces[3];
        var from = (Vec2)((UiRect)piece.Transform).Position;
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        // The move is made in two steps a frame apart, so that the drag is under way before the
        // piece is taken to its final offset of (90, 50).
        world.Input.QueuePointerMove(from + new Vec2(40f, 10f));
        world.Step(FRAME);
        world.Input.QueuePointerMove(from + new Vec2(90f, 50f));
        world.Step(FRAME);
        world.Input.QueuePointerUp(from + new Vec2(90f, 50f));
        world.Step(FRAME);
        world.Step(FRAME);
        WaitForCache();
        // Name and snapshot are both taken before NewBoard, because afterwards the table holds a
        // different board.
        var name = table.Keeper!.recordName;
        Assert.NotNull(world.Records.ReadAttachment(name, BoardPictureCache.KIND));
        var saved = Snapshot();

        // Another board in between, so the reopen replaces it.
        table.NewBoard();
        world.Step(FRAME);
        return (name, saved);
    }

    private void WaitForCache()
    {
        // Steps at least once, as the write may not have begun when this is called. The sleep
        // gives the writer real time, and the limit of 3000 passes, at least six seconds, turns a
        // stuck write into a failed assertion instead of a hang.
        for (int i = 0; i < 3000 && (Table.CacheWriting || i == 0); i++)
        {
            world.Step(FRAME);
            Thread.Sleep(2);
        }

        Assert.False(Table.CacheWriting);
    }

    /// <summary>Every piece as it lies: position, whether it is home, and a sum of its picture's pixels.</summary>
    private List<Piece> Snapshot() => Table.Board!.puzzlePieces
        .Select(p => new Piece(p.GetPosition().x, p.GetPosition().y, p.isInCorrectPosition, BoardPictureCache.Checksum(p.GetComponent<UiImage>()!.picture!.Texture.Pixels)))
        .ToList();

    /// <summary>
    /// Returns spoiled bytes and leaves the input as it was; "empty", like any unlisted name, gives
    /// no bytes at all. The "header" case writes 24 characters over the start of the header's JSON,
    /// after the 8 bytes that precede it. The stored length stays the same and the old text runs on
    /// behind the closing brace.
    /// </summary>
    private static byte[] Damage(byte[] bytes, string how) => how switch
    {
        "no strips" => Rewritten(bytes, h => h.strips = null!),
        "a strip missing" => Rewritten(bytes, h => h.strips[0] = null!),

        // Rows that add up to the height only once their sum wraps around (three strips at least).
        "rows past counting" => Rewritten(bytes, h =>
        {
            // Two int.MaxValue rows wrap to -2, and extra makes up for that and for the two counts
            // replaced. With strips of 10, 10 and 5 rows, extra is 22 and the wrapped sum is -2 +
            // 5 + 22 = 25, the true height. The last strip must not be one of the first two.
            int extra = h.strips[0].rows + h.strips[1].rows + 2;
            h.strips[0].rows = h.strips[1].rows = int.MaxValue;
            h.strips[^1].rows += extra;
        }),
        "flip" => bytes.Select((b, i) => i == bytes.Length - 40 ? (byte)(b ^ 0x5A) : b).ToArray(),
        "short" => bytes[..(bytes.Length * 2 / 3)],
        "long" => [.. bytes, 1, 2, 3],
        "magic" => [(byte)'X', .. bytes[1..]],
        "header" => [.. bytes[..8], .. "{\"version\":1,\"width\":-5}"u8.ToArray(), .. bytes[(8 + 24)..]],
        _ => [],
    };

    /// <summary>The cache bytes with their header changed and the strips kept.</summary>
    private static byte[] Rewritten(byte[] bytes, Action<BoardPictureCache.Header> change)
    {
        // The bytes passed in must still be sound, as the header is used without a null check. The
        // body value is the offset at which the strips start.
        var header = BoardPictureCache.ReadHeader(bytes, out int body, out _)!;
        change(header);
        var json = System.Text.Encoding.UTF8.GetBytes(JsonRecords.ToJson(header));
        // The changed JSON may differ in length, so the length field is written anew. With the old
        // one, a reader would end the header in the wrong place and the intended damage would not
        // be what gets tested.
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, json.Length);
        return [.. bytes[..4], .. length, .. json, .. bytes[body..]];
    }

    /// <summary>
    /// A record struct compares by value, so Assert.Equal on two lists checks each piece field by
    /// field, with positions matching exactly.
    /// </summary>
    private readonly record struct Piece(float X, float Y, bool Home, ulong Pixels);
}
