using System.Globalization;
using System.Text.Json;
using Portal.Storage;

namespace Portal.Services;

/// <summary>
/// "Metric": named counters per application. Reading needs a live token; an increment needs a
/// logged-in child and the signature (application constant XOR session ticket) + increment, in
/// wrapping 32-bit arithmetic; a wrong signature, or a sum beyond the 32-bit range, changes nothing.
/// </summary>
public sealed class MetricService : PortalService
{
    /// <summary>The longest counter name.</summary>
    public const int MaxKeyLength = 100;

    /// <inheritdoc />
    public override string Name => "Metric";

    /// <inheritdoc />
    public override IReadOnlyDictionary<string, Target> Targets { get; } = new Dictionary<string, Target>
    {
        ["getCounter"] = GetCounter,
        ["incrementCounter"] = IncrementCounter,
    };

    /// <summary>The signature the client must send for <paramref name="increment"/>.</summary>
    public static int Signature(int constant, int ticket, int increment) => unchecked((constant ^ ticket) + increment);

    private static bool IsKey(string key) => key.Length is > 0 and <= MaxKeyLength;

    private static string GetCounter(PortalCall call, Utf8JsonWriter record)
    {
        var key = call.Data.Text("key");
        var caller = call.Find(call.Data.Text("token"));
        if (caller is null) return Refuse(record, "token not alive");
        if (!IsKey(key)) return Refuse(record, "bad counter name");
        var count = call.Read(connection => connection.Scalar("SELECT value FROM counters WHERE application_id = @app AND key = @key", null,
            ("@app", caller.Application.Id), ("@key", key)));
        record.WriteString("status", "ok");
        record.WriteString("key", key);
        record.WriteNumber("count", count is null ? 0 : Convert.ToInt32(count, CultureInfo.InvariantCulture));
        return "ok";
    }

    private static string IncrementCounter(PortalCall call, Utf8JsonWriter record)
    {
        var key = call.Data.Text("key");
        var increment = call.Data.Int32("increment");
        var signature = call.Data.Int32("signature");
        var caller = call.Find(call.Data.Text("token"));
        if (caller is null) return Refuse(record, "token not alive");
        if (!caller.Logged) return Refuse(record, "nobody logged in");
        if (!IsKey(key)) return Refuse(record, "bad counter name");
        if (signature != Signature(caller.Application.CounterConstant, caller.Ticket, increment)) return Refuse(record, "wrong signature");

        // One statement adds to the stored count, so that concurrent increments add up on either store; a sum that would
        // leave the 32-bit range updates no row.
        var value = call.WriteOne(
            """
            INSERT INTO counters (application_id, key, value) VALUES (@app, @key, @increment)
            ON CONFLICT (application_id, key) DO UPDATE SET value = counters.value + excluded.value
                WHERE counters.value + excluded.value BETWEEN -2147483648 AND 2147483647
            RETURNING value
            """, ("@app", caller.Application.Id), ("@key", key), ("@increment", increment));
        if (value is null) return Refuse(record, "counter out of range");
        record.WriteString("status", "ok");
        record.WriteString("code", Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        return "ok";
    }
}
