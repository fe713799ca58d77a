/*
 * Feeds PromoList.Read with generated bodies and checks what it adds to the given list and which
 * record positions it returns as malformed. Entry is the model: Body writes entries as JSON, Apply
 * damages that text, and Entry.Of turns what was read back into entries for comparison. The
 * samples run on several threads, so each one builds its own result list. The closing tests pin
 * single bodies and the matching of keys.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Deepwatch.Game.Services;
using Xunit.Abstractions;

namespace Deepwatch.Tests.Services;

/// <summary>
/// The promotion list reader against generated lists and damaged copies of them: it never throws,
/// always ends, reads a well-formed list exactly, and never makes up a record the body did not hold.
/// </summary>
public sealed class PromoListPropertyTests(ITestOutputHelper output)
{
    /// <summary>
    /// The damaged lists get the full count; the other two properties run a tenth of it, 10,000
    /// bodies each.
    /// </summary>
    private const int Bodies = 100_000;
    private const int Threads = 4;

    /// <summary>Text a server could put in a value: no brace, no backslash, no quote.</summary>
    private static readonly Gen<string> Value = Gen.String[Gen.Char["abcxyz019._-/:?=&é漢 "], 0, 24];

    /// <summary>
    /// The tuple items follow the order of Entry's parameters, where four are strings: swapping two
    /// of them would still compile. The id range includes zero and negative numbers.
    /// </summary>
    private static readonly Gen<Entry> Entries =
        Gen.Select(Gen.Int[-1000, 1_000_000], Value, Value, Gen.Bool, Value, Value)
            .Select(t => new Entry(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6));

    private static readonly Gen<Entry[]> Lists = Entries.Array[0, 6];

    /// <summary>One edit of a body: what to do, where (as a fraction of the length), how much, with which character.</summary>
    private static readonly Gen<(int Kind, double At, int Length, char With)> Edits =
        Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Int[1, 12], Gen.Char["{}[],:\"'tfnu0123456789.eE+- \t\n\u0000\uFFFF\uD800"]);

    private static readonly Gen<(Entry[] List, (int, double, int, char)[] Edits)> Damaged = Gen.Select(Lists, Edits.Array[1, 6]);

    [Fact]
    public void A_well_formed_list_reads_back_exactly()
    {
        Lists.Sample(list =>
        {
            var read = new List<PromoIcon>();
            var malformed = PromoList.Read(Body(list), read);

            Assert.Empty(malformed);
            // Entry is a record, so this compares field by field, and the order of the list counts
            // too.
            Assert.Equal(list, read.Select(Entry.Of));
        }, iter: Bodies / 10, threads: Threads, writeLine: output.WriteLine);
    }

    [Fact]
    public void Damaged_lists_never_throw_and_every_record_read_came_from_the_body()
    {
        Damaged.Sample(sample =>
        {
            string body = Apply(Body(sample.List), sample.Edits);
            var read = new List<PromoIcon>();

            var malformed = PromoList.Read(body, read);

            // The reader ends a piece at each closing brace, and each piece becomes either a
            // record or a malformed position, so the two counts must add up to the number of
            // braces. Text after the last brace counts for nothing.
            int pieces = body.Count(c => c == '}');
            Assert.Equal(pieces, read.Count + malformed.Count);
            // Positions are zero-based over all pieces, good and bad: with three pieces the last
            // possible one is 2.
            Assert.All(malformed, p => Assert.InRange(p, 0, pieces - 1));
            foreach (var icon in read)
            {
                // The values hold no escapes, so whatever was read stands in the body letter for letter.
                foreach (string text in new[] { icon.bundle_id, icon.image_url, icon.image_link, icon.hit_link })
                {
                    Assert.Contains(text, body, StringComparison.Ordinal);
                }
                // Zero is also what a record without an id keeps, so it need not stand in the
                // body.
                if (icon.id != 0)
                {
                    Assert.Contains(icon.id.ToString(CultureInfo.InvariantCulture), body, StringComparison.Ordinal);
                }
                // Reading a list only parses it; an icon becomes ready and gets its texture later,
                // once its picture has been fetched.
                Assert.False(icon.ready);
                Assert.Null(icon.myTexture);
            }
        }, iter: Bodies, threads: Threads, writeLine: output.WriteLine);
    }

    /// <summary>
    /// This alphabet has backslashes, so escapes can occur and a value read need not stand in the
    /// body literally. Only the count of pieces is checked here.
    /// </summary>
    [Fact]
    public void Arbitrary_text_never_throws()
    {
        Gen.String[Gen.Char["{}[],:\"\\ubn0123456789trueflsaid_ \u00e9\uD83D\uDE00"], 0, 200].Sample(body =>
        {
            var read = new List<PromoIcon>();
            var malformed = PromoList.Read(body, read);
            Assert.Equal(body.Count(c => c == '}'), read.Count + malformed.Count);
        }, iter: Bodies / 10, threads: Threads, writeLine: output.WriteLine);
    }

    /// <summary>
    /// A lone brace is one malformed piece. A space before the separating comma costs the record
    /// after it, hence 1 and 1, while a trailing comma or trailing text costs nothing. Nested
    /// arrays and a repeated key still give one record.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("[]", 0, 0)]
    [InlineData("}", 0, 1)]
    [InlineData("}}}", 0, 3)]
    [InlineData("[{\"id\":1}]", 1, 0)]
    [InlineData("[{\"id\":1},{\"id\":2}]trailing", 2, 0)]
    [InlineData("[{\"id\":1},{\"id\":2},]", 2, 0)]
    [InlineData("[{\"id\":1} ,{\"id\":2}]", 1, 1)]
    [InlineData("[{\"a\":[1,[2]],\"id\":3}]", 1, 0)]
    [InlineData("[{\"id\":1,\"id\":2}]", 1, 0)]
    public void Edge_bodies_split_as_the_server_writes_them(string body, int records, int malformed)
    {
        var read = new List<PromoIcon>();

        var bad = PromoList.Read(body, read);

        Assert.Equal(records, read.Count);
        Assert.Equal(malformed, bad.Count);
    }

    [Fact]
    public void Keys_are_matched_exactly_and_missing_ones_keep_their_defaults()
    {
        // Parsed directly rather than through Read, which would end a piece at the inner closing
        // brace. "ID" and "Active" differ in case from the known keys, so id stays 0 and active
        // stays false.
        var icon = PromoIcon.CreateIconFromJSON("{\"ID\":5,\"bundle_id\":\"com.x\",\"Active\":true,\"extra\":{\"deep\":[1]}}");

        Assert.NotNull(icon);
        Assert.Equal((0, "com.x", false, "", "", ""), (icon.id, icon.bundle_id, icon.active, icon.image_link, icon.image_url, icon.hit_link));
    }

    /// <summary>
    /// Joins with a bare comma, since a space before it would make the next record malformed.
    /// </summary>
    private static string Body(Entry[] list) => "[" + string.Join(",", list.Select(e => e.Json)) + "]";

    /// <summary>
    /// Applies the edits in turn, each one placed by the length the text has by then, so an early
    /// cut moves all later positions.
    /// </summary>
    private static string Apply(string body, (int Kind, double At, int Length, char With)[] edits)
    {
        var text = new StringBuilder(body);
        foreach (var (kind, at, length, with) in edits)
        {
            // A fraction of 1 gives the position just past the end, where an insert appends. The
            // count is cut to what is left: in 20 characters, 0.5 and a length of 12 give position
            // 10 and count 10.
            int position = Math.Min(text.Length, (int)(at * text.Length));
            int count = Math.Min(length, text.Length - position);
            switch (kind)
            {
                case 0:
                    text.Remove(position, count);
                    break;
                case 1:
                    text.Insert(position, with);
                    break;
                case 2:
                    text.Insert(position, text.ToString(position, count));
                    break;
                case 3:
                    // At the very end there is no character to overwrite, and indexing there would
                    // throw.
                    if (count > 0)
                    {
                        text[position] = with;
                    }
                    break;
                default:
                    // Cuts off the rest of the body, like an answer that broke off midway.
                    text.Length = position;
                    break;
            }
        }
        return text.ToString();
    }

    private sealed record Entry(int Id, string Bundle, string ImageUrl, bool Active, string ImageLink, string HitLink)
    {
        /// <summary>
        /// Values go in unescaped, which gives valid JSON only because the generator leaves out
        /// quotes and backslashes. The invariant culture keeps the minus sign plain on any machine.
        /// </summary>
        public string Json =>
            $"{{\"id\":{Id.ToString(CultureInfo.InvariantCulture)},\"bundle_id\":\"{Bundle}\",\"image_url\":\"{ImageUrl}\",\"active\":{(Active ? "true" : "false")},\"image_link\":\"{ImageLink}\",\"hit_link\":\"{HitLink}\"}}";

        public static Entry Of(PromoIcon icon) => new(icon.id, icon.bundle_id, icon.image_url, icon.active, icon.image_link, icon.hit_link);
    }
}
