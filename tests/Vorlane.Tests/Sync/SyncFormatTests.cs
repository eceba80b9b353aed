/*
 * Pins the text format in which one device's progress is exchanged, as a month of records or as a
 * profile, and the index over such states. Most tests go through SyncFormat.Read, which gets the
 * state's name, its text, the account expected, the known kinds and the current time, and returns
 * either a state or a refusal, with a count of the records it skipped. Round trips get their text
 * from SyncFormat.Write; Pack wraps hand-written JSON in the same envelope, so that Read also
 * meets content that Write would not produce. The last test measures only the length of written
 * texts.
 */
using System.IO.Compression;
using System.Text;
using Vorlane.Sync;

namespace Vorlane.Tests.Sync;

public sealed class SyncFormatTests
{
    /// <summary>
    /// Read takes this as the current time, so "future" in these tests means after it. Two or three
    /// hours earlier is still 3 January, which keeps the sample records inside the month 2027-01
    /// that their state names.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 5, 0, 0, TimeSpan.Zero);
    private static readonly IReadOnlySet<string> Kinds = new HashSet<string> { "floor", "roof", "play" };
    private const string Device = "dev-a";

    /// <summary>
    /// The numbers are given as long because the round trip is checked to hand back long (3L), next
    /// to a plain string.
    /// </summary>
    private static SyncRecord Record(string id, DateTimeOffset made, string kind = "floor") =>
        new(id, Device, kind, made, new Dictionary<string, object> { ["floor"] = 3L, ["species"] = "koza", ["ms"] = 12_500L });

    // A state text of any JSON document, packed as the format packs it.
    private static string Pack(string json)
    {
        using var packed = new MemoryStream();
        // The zip stream has to be closed before ToArray is called: gzip writes its last bytes on
        // closing, and without them the text would hold a cut-off stream.
        using (var zip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(Encoding.UTF8.GetBytes(json));
        return SyncFormat.Prefix + Convert.ToBase64String(packed.ToArray());
    }

    [Fact]
    public void a_month_state_reads_back_as_written_and_its_text_does_not_depend_on_the_order_of_its_records()
    {
        var month = new SyncMonth(2027, 1);
        // The newer record comes first on purpose: r2 is made at 03:00 and r1 at 02:00. Read must
        // give r1, r2, an order that fits both the ids and the times.
        var records = new[] { Record("r2", Now.AddHours(-2)), Record("r1", Now.AddHours(-3), "roof") };
        var text = SyncFormat.Write(SyncState.OfMonth("Kuba", Device, month, records));
        var again = SyncFormat.Write(SyncState.OfMonth("Kuba", Device, month, records.Reverse().ToArray()));
        Assert.Equal(text, again);
        // The hash depends on the text alone, so a fixed record order is what keeps it unchanged
        // while the records stay the same.
        Assert.Equal(SyncFormat.Hash(text), SyncFormat.Hash(again));

        // The state was written for "Kuba" and is read for "kuba": the case of an account's
        // letters must not make it another account.
        var read = SyncFormat.Read("dev-a/2027-01", text, "kuba", Kinds, Now);
        Assert.Null(read.Refusal);
        Assert.Equal(0, read.SkippedRecords);
        var state = read.State!;
        Assert.Equal(["r1", "r2"], state.Records.Select(r => r.Id));
        Assert.Equal(Now.AddHours(-3), state.Records[0].Made);
        Assert.Equal(3L, state.Records[1].Values["floor"]);
        Assert.Equal("koza", state.Records[1].Values["species"]);
        Assert.Equal(Device, state.Records[1].Device);
    }

    [Fact]
    public void a_profile_state_carries_the_profile_and_the_delete_and_a_delete_in_the_future_counts_from_now()
    {
        var profile = new SyncProfile("Ota", 4, new Dictionary<string, string> { ["numbers"] = "5" }, Now.AddDays(-1));
        // The delete is dated three days ahead. Read must bring it back to Now, or records made in
        // the coming days would count as older than the delete.
        var text = SyncFormat.Write(SyncState.OfProfile("kuba", Device, profile, Now.AddDays(3)));
        var read = SyncFormat.Read("dev-a/profile", text, "kuba", Kinds, Now).State!;
        Assert.True(profile.SameValues(read.Profile));
        Assert.Equal(profile.Changed, read.Profile!.Changed);
        Assert.Equal(Now, read.ClearedBefore);

        // A state may carry a delete without a profile; the missing profile reads back as null and
        // is no reason for a refusal.
        var gone = SyncFormat.Read("dev-a/profile", SyncFormat.Write(SyncState.OfProfile("kuba", Device, null, Now)), "kuba", Kinds, Now).State!;
        Assert.Null(gone.Profile);
        Assert.Equal(Now, gone.ClearedBefore);
    }

    /// <summary>
    /// Each row gives a state's name, its text and a part of the reason expected. The rows go
    /// inwards through the layers: prefix, Base64, gzip, JSON, format, version, then account,
    /// device and month against what was asked for. In the last two rows the device in the JSON
    /// agrees with the name, so it is the form of the name itself that must be refused: "last" is
    /// neither a month nor "profile", and "../x" is no device id.
    /// </summary>
    public static TheoryData<string, string, string> RefusedStates => new()
    {
        { "dev-a/2027-01", "plain text", "not of this game's format" },
        { "dev-a/2027-01", SyncFormat.Prefix + "%%%", "not valid Base64" },
        { "dev-a/2027-01", SyncFormat.Prefix + Convert.ToBase64String([1, 2, 3]), "does not unpack" },
        { "dev-a/2027-01", Pack("{\"format\":"), "not valid JSON" },
        { "dev-a/2027-01", Pack("""{"format":"other","version":1}"""), "not of this game's format" },
        { "dev-a/2027-01", Pack("""{"format":"progress-sync","version":2,"account":"kuba","device":"dev-a","month":"2027-01","records":[]}"""), "newer version" },
        { "dev-a/2027-01", Pack("""{"format":"progress-sync","version":1,"account":"ema","device":"dev-a","month":"2027-01","records":[]}"""), "another child's account" },
        { "dev-a/2027-01", Pack("""{"format":"progress-sync","version":1,"account":"kuba","device":"dev-b","month":"2027-01","records":[]}"""), "device is not the one its name gives" },
        { "dev-a/2027-01", Pack("""{"format":"progress-sync","version":1,"account":"kuba","device":"dev-a","month":"2026-12","records":[]}"""), "month is not the one" },
        { "dev-a/last", Pack("""{"format":"progress-sync","version":1,"account":"kuba","device":"dev-a"}"""), "name is not of this game's form" },
        { "../x/2027-01", Pack("""{"format":"progress-sync","version":1,"account":"kuba","device":"../x"}"""), "name is not of this game's form" },
    };

    [Theory]
    [MemberData(nameof(RefusedStates))]
    public void a_state_that_cannot_be_used_is_refused_with_its_reason(string name, string text, string reason)
    {
        var read = SyncFormat.Read(name, text, "kuba", Kinds, Now);
        Assert.Null(read.State);
        Assert.Contains(reason, read.Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void bad_records_are_skipped_one_by_one_and_the_good_ones_kept()
    {
        var made = Now.AddHours(-1).ToUnixTimeMilliseconds();
        // Two days on is 5 January, still in the state's month, so this record can only fail for
        // lying in the future.
        var future = Now.AddDays(2).ToUnixTimeMilliseconds();
        // With three dollar signs a value needs three braces, so the JSON's own "}}" stays plain
        // text.
        var json = $$$"""
            {"format":"progress-sync","version":1,"account":"KUBA","device":"dev-a","month":"2027-01","records":[
              {"id":"good","kind":"floor","made":{{{made}}},"values":{"floor":2}},
              {"id":"unknown","kind":"rocket","made":{{{made}}},"values":{}},
              {"id":"future","kind":"floor","made":{{{future}}},"values":{}},
              {"id":"old","kind":"floor","made":5,"values":{}},
              {"id":"good","kind":"roof","made":{{{made}}},"values":{}},
              {"id":"bad id!","kind":"floor","made":{{{made}}},"values":{}},
              {"id":"float","kind":"floor","made":{{{made}}},"values":{"x":1.5}},
              {"id":"nested","kind":"floor","made":{{{made}}},"values":{"x":[1]}},
              42
            ]}
            """;
        var read = SyncFormat.Read("dev-a/2027-01", Pack(json), "kuba", Kinds, Now);
        Assert.Null(read.Refusal);
        // Of the nine entries only the first is kept. The second "good" is skipped as a duplicate
        // id, and since the first one wins, the kind stays "floor" and does not become "roof". The
        // other seven fail on kind, future time, a time far outside the month, id, a fraction, a
        // nested value, and not being an object.
        Assert.Equal(["good"], read.State!.Records.Select(r => r.Id));
        Assert.Equal("floor", read.State.Records[0].Kind);
        Assert.Equal(8, read.SkippedRecords);
        // Only the first reason is kept, here that of "rocket", the second entry.
        Assert.Equal("a record of an unknown kind", read.FirstSkipReason);
    }

    [Fact]
    public void a_state_that_unpacks_to_more_than_the_limit_is_refused_without_unpacking_it_all()
    {
        using var packed = new MemoryStream();
        using (var zip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // 64 writes of 1 MiB make 64 MiB of zeros, which gzip shrinks to a tiny part of that.
            // The text itself is thus short, and the refusal must come from the unpacked size.
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < 64; i++) zip.Write(zeros);
        }
        var read = SyncFormat.Read("dev-a/2027-01", SyncFormat.Prefix + Convert.ToBase64String(packed.ToArray()), "kuba", Kinds, Now);
        Assert.Contains("unpacks to too much", read.Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void the_index_reads_back_and_metadata_of_anything_else_is_no_index()
    {
        var index = new Dictionary<string, string> { ["dev-b/2027-01"] = "bb", ["dev-a/profile"] = "aa" };
        var text = SyncFormat.WriteIndex(index);
        // The exact text is compared: names are sorted, so dev-a comes first although dev-b was
        // added first.
        Assert.Equal("""{"format":"progress-sync","version":1,"states":{"dev-a/profile":"aa","dev-b/2027-01":"bb"}}""", text);
        Assert.Equal(index, SyncFormat.ReadIndex(text));
        // Null is the answer for no text, foreign text and a newer version alike. One value that
        // is not a string makes the whole index null; no partial index is returned.
        Assert.Null(SyncFormat.ReadIndex(null));
        Assert.Null(SyncFormat.ReadIndex("my saved game"));
        Assert.Null(SyncFormat.ReadIndex("""{"format":"progress-sync","version":9,"states":{}}"""));
        Assert.Null(SyncFormat.ReadIndex("""{"format":"progress-sync","version":1,"states":{"a":1}}"""));
    }

    [Fact]
    public void a_year_of_a_busy_childs_records_makes_month_states_well_under_the_portals_limits()
    {
        // The seed repeats the numbers in the values, but the ids are new Guids on every run, so
        // the lengths vary a little.
        var random = new Random(7);
        var texts = new List<string>();
        for (var m = 1; m <= 12; m++)
        {
            var month = new SyncMonth(2026, m);
            // 40 records a day for 30 days. The remainder by 28 keeps the day valid in February: i
            // = 1199 gives 1199 / 40 = 29, 29 % 28 = 1, so day 2, at 17:59.
            var records = Enumerable.Range(0, 40 * 30).Select(i => new SyncRecord(
                Guid.NewGuid().ToString("N"), Device, i % 5 == 0 ? "roof" : "floor",
                new DateTimeOffset(2026, m, 1 + i / 40 % 28, 8 + i % 10, i % 60, 0, TimeSpan.Zero),
                new Dictionary<string, object> { ["floor"] = (long)random.Next(1, 11), ["species"] = "koza", ["fed"] = (long)random.Next(1, 11), ["wrong"] = (long)random.Next(0, 3), ["ms"] = (long)random.Next(5000, 90000) })).ToList();
            texts.Add(SyncFormat.Write(SyncState.OfMonth("kuba", Device, month, records)));
        }
        // 1200 records a month: each month's state is a small part of one save's budget, the year fits in one.
        Assert.All(texts, t => Assert.True(t.Length < 64 * 1024, $"{t.Length} characters"));
        Assert.True(texts.Sum(t => t.Length) < SyncOptions.DefaultBudget);
    }
}
