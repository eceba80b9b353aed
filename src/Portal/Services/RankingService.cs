/*
 * Answers two targets over the ranking table, each starting from the token that PortalCall.Find
 * resolves to a caller. SaveRank adds a row for each accepted score and never updates an old one,
 * so GetRanking can list the same child several times. Both finish their database work before
 * writing to the answer record, and return a short outcome for the log.
 */
using System.Text.Json;
using Portal.Storage;

namespace Portal.Services;

/// <summary>
/// "Ranking": scores of logged-in children per application and ranking slot (1 to the application's
/// slot count). A saved score earns a credit of 1 when it beats the child's best in that slot, else 0.
/// The listing carries the best entries after its status.
/// </summary>
public sealed class RankingService : PortalService
{
    /// <inheritdoc />
    public override string Name => "Ranking";

    /// <inheritdoc />
    public override IReadOnlyDictionary<string, Target> Targets { get; } = new Dictionary<string, Target>
    {
        ["getRanking"] = GetRanking,
        ["saveRank"] = SaveRank,
    };

    private static string GetRanking(PortalCall call, Utf8JsonWriter record)
    {
        if (call.Find(call.Data.Text("token")) is not { } caller) return Refuse(record, "token not alive");
        var entries = call.Read(connection =>
        {
            // Rows of all the application's slots compete in one list, which is why each entry
            // carries its slot number. Equal scores rank by earlier save time, then by lower id,
            // so the order stays stable.
            using var command = connection.Command(
                """
                SELECT u.nick, r.slot_number, r.score FROM ranking r JOIN users u ON u.id = r.user_id
                WHERE r.application_id = @app ORDER BY r.score DESC, r.saved, r.id LIMIT @limit
                """, null, ("@app", caller.Application.Id), ("@limit", call.Options.RankingLength));
            using var row = command.ExecuteReader();
            // Collected in full here because the reader and command are disposed when the lambda
            // returns.
            var found = new List<(string Nick, int Slot, int Score)>();
            while (row.Read()) found.Add((row.GetString(0), row.GetInt32(1), row.GetInt32(2)));
            return found;
        });
        record.WriteString("status", "ok");
        record.WriteStartArray("ranking");
        foreach (var (nick, slot, score) in entries)
        {
            record.WriteStartObject();
            record.WriteString("nick", nick);
            record.WriteNumber("slotNumber", slot);
            record.WriteNumber("score", score);
            record.WriteEndObject();
        }
        record.WriteEndArray();
        return "ok";
    }

    private static string SaveRank(PortalCall call, Utf8JsonWriter record)
    {
        var data = call.Data;
        var slot = data.Int32("slotNumber");
        var score = data.Int32("score");
        var time = data.Int32("time");
        var finished = data.Bool("finished");
        var answer = data.Text("answer");
        var level = data.Int32("level");
        var caller = call.Find(data.Text("token"));
        if (caller is null) return Refuse(record, "token not alive");
        if (!caller.Logged) return Refuse(record, "nobody logged in");
        if (!caller.Application.SaveScoreEnabled) return Refuse(record, "scores disabled");
        // HasSlot checks against SaveStateMaxSlots, so ranking shares its range with the save
        // slots; with a maximum of 3, slots 0 and 4 are refused.
        if (!caller.Application.HasSlot(slot)) return Refuse(record, $"slot {slot} out of range");

        var credit = call.Write(transaction =>
        {
            // Taken before the best is read, so that two saves of one child cannot both be judged
            // against the same old best. UserId is set here because Logged was checked above.
            call.Store.LockUser(call.Connection, transaction, caller.UserId!.Value);
            // Must run before the insert: afterwards the maximum would include the new score, and
            // no save could beat it.
            var best = call.Connection.Scalar(
                "SELECT MAX(score) FROM ranking WHERE application_id = @app AND user_id = @user AND slot_number = @slot", transaction,
                ("@app", caller.Application.Id), ("@user", caller.UserId), ("@slot", slot));
            call.Connection.Execute(
                """
                INSERT INTO ranking (application_id, user_id, slot_number, score, time, finished, answer, level, saved)
                VALUES (@app, @user, @slot, @score, @time, @finished, @answer, @level, @now)
                """, transaction, ("@app", caller.Application.Id), ("@user", caller.UserId), ("@slot", slot), ("@score", score),
                ("@time", time), ("@finished", finished), ("@answer", answer), ("@level", level), ("@now", call.NowMs));
            // With a best of 500, a score of 500 earns 0 and 501 earns 1; a first score in the
            // slot earns 1 whatever its value.
            return best is null || score > Convert.ToInt64(best, System.Globalization.CultureInfo.InvariantCulture) ? 1 : 0;
        });
        record.WriteString("status", "ok");
        record.WriteNumber("credit", credit);
        return $"ok, credit {credit}";
    }
}
