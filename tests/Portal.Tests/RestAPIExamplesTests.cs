/*
 * Drives the operations of RestAPIExamples through a GameClient against a RunningPortal and checks
 * the trace lines they log. Run marks the end of the trace so far, performs an operation, settles
 * the client and returns the new lines, which Expect or separate asserts then compare. The order
 * of operations matters: CreateToken supplies the token the others pass on, Login and GetAppConfig
 * come before the calls that need a logged-in child and a session ticket, and KillToken ends the
 * token's use. Token and ticket are read from RestAPI, not from the trace, where they appear as
 * ***.
 */
using Engine.Diagnostics;
using Game;
using Portal.Hosting;
using Tests.Shared;
using Vorlane.Network;
using Vorlane.Network.Data;

namespace Portal.Tests;

/// <summary>The example client's trace against the real portal: one request and one result line per operation, nothing secret in the clear.</summary>
public sealed class RestAPIExamplesTests : IDisposable
{
    /// <summary>
    /// Trace cuts this off together with its trailing space, so "RestAPIExamples: Token:
    /// CreateToken" is compared as "Token: CreateToken".
    /// </summary>
    private const string Prefix = "RestAPIExamples: ";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds a fresh list from the whole captured log on each call, which lets Run compare a count
    /// taken before an operation with the list after it.
    /// </summary>
    private static List<string> Trace(GameClient client) => client.Host.Captured.Lines
        .Where(l => l.Message.StartsWith(Prefix, StringComparison.Ordinal))
        .Select(l => l.Message[Prefix.Length..])
        .ToList();

    // Runs one operation to its answer and returns the trace lines it wrote.
    private static List<string> Run(GameClient client, Action operation)
    {
        // The count serves as an index: with 2 trace lines already there, Skip(2) leaves just what
        // the operation added. This needs captured lines to stay in order and not be removed in
        // between.
        var before = Trace(client).Count;
        operation();
        // The result line is written when the answer is handled, so reading the trace before
        // settling could find the request line alone.
        client.Settle();
        return Trace(client).Skip(before).ToList();
    }

    // Compares line by line, so that a difference shows in full.
    private static void Expect(string[] expected, List<string> actual)
    {
        // Checked first, so that a surplus line fails and the loop can't index past the end of a
        // shorter trace.
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i]);
    }

    [Fact]
    public async Task Every_operation_traces_its_request_and_its_result_against_the_portal()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var client = new GameClient(portal);
        var examples = new RestAPIExamples();
        Assert.True(examples.verbose);

        // The text is compared character for character, spacing included, so a change to a trace
        // format must be repeated here.
        Expect(["Token: CreateToken", "Token: CreateTokenHandler eventStatus: OK, token: ***, code: 200, error: "], Run(client, examples.CreateToken));
        var token = RestAPI.Token!;
        client.Secret(token);

        Expect(["Token: GetStatus token: ***", "Token: GetStatusHandler eventStatus: OK, code: 200, error: "],
            Run(client, () => examples.GetStatus(token)));
        Expect(["Token: Login user: kuba, password: ***, token: ***", "Token: LoginHandler eventStatus: OK, status: ok, code: 200, error: "],
            Run(client, () => examples.Login(new Credentials { user = SeedOptions.DefaultNick, password = RunningPortal.Password }, token)));

        // The answer's JSON follows "error: " in the same log entry, so the start and two masked
        // fields are checked instead of the whole text.
        var config = Run(client, () => examples.GetAppConfig(token));
        // Read after GetAppConfig has run, since the ticket arrives with the app config.
        client.Secret(RestAPI.SessionTicket);
        Assert.Equal("AppConfig: GetAppConfig", config[0]);
        Assert.StartsWith("AppConfig: GetAppConfigHandler eventStatus: OK, playerLogged: True, playerName: kuba, code: 200, error: \n{", config[1], StringComparison.Ordinal);
        Assert.Contains("\"token\":\"***\"", config[1], StringComparison.Ordinal);
        Assert.Contains("\"sessionTicket\":\"***\"", config[1], StringComparison.Ordinal);

        var status = Run(client, () => examples.GetServerStatus(token));
        Assert.Equal("ServerStatus: GetServerStatus token: ***", status[0]);
        // Both figures are computed from the portal's clock after the answer, so they match only
        // while that clock stands still. At the default start of 09:26:53 UTC on 14 March 2026 the
        // milliseconds are 1773480413000; the date is written in the machine's local zone, which
        // is why it can't be a literal.
        Assert.Equal($"ServerStatus: GetServerStatusHandler eventStatus: OK, milliseconds: {portal.Clock.GetUtcNow().ToUnixTimeMilliseconds()}, dateTime: {portal.Clock.GetUtcNow().UtcDateTime.ToLocalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture)}, code: 200, error: ",
            status[1]);

        // With nothing saved yet the slot list is empty and the entry ends right after "slots: "
        // and its line break; the same call after the save lists slot 2.
        Expect(["AppState: GetAppStates", "AppState: GetAppStatesHandler eventStatus: OK, code: 200, error: , slots: \n"],
            Run(client, () => examples.GetAppStates(token)));
        Expect(["AppState: SaveAppState", "AppState: SaveAppStateHandler eventStatus: OK, status: ok, code: 200, error: "],
            Run(client, () => examples.SaveAppState(2, "floor three", "progress", "{\"floor\":3}", token)));
        Expect(["AppState: GetAppStates", "AppState: GetAppStatesHandler eventStatus: OK, code: 200, error: , slots: \nSlotNumber: 2\nMetadata: floor three\n"],
            Run(client, () => examples.GetAppStates(token)));
        // Uses the slot and the "progress" argument of the save above, and must give back the
        // saved JSON unchanged.
        Expect(["AppState: LoadAppState", "AppState: LoadAppStateHandler eventStatus: OK, code: 200, error: , state: \n{\"floor\":3}"],
            Run(client, () => examples.LoadAppState(2, "progress", token)));
        Expect(["AppState: RemoveAppState", "AppState: RemoveAppStateHandler eventStatus: OK, status: removed, code: 200, error: "],
            Run(client, () => examples.RemoveAppState(2, token)));

        Expect(["Ranking: SaveRank", "Ranking: SaveRankHandler eventStatus: OK, code: 200, error: "],
            Run(client, () => examples.SaveRank(1, 42, token)));
        Expect(["Metric: IncrementCounter", "Metric: IncrementCounterHandler eventStatus: OK, code: 200, error: , status:ok"],
            Run(client, () => examples.IncrementCounter("examples", 3, token)));
        // The data folder is new, so the counter starts from 0 and the single increment of 3 above
        // gives count 3.
        Expect(["Metric: GetCounter", "Metric: GetCounterHandler eventStatus: OK, keyexamples, count 3,code: 200, error: "],
            Run(client, () => examples.GetCounter("examples", token)));

        Expect(["Token: KillToken token: ***", "Token: KillTokenHendler eventStatus: OK, code: 200, error: "],
            Run(client, () => examples.KillToken(token)));
        // Looks at the client's whole log, not just the prefixed lines, so a warning or error
        // logged anywhere during the run fails the test.
        Assert.DoesNotContain(client.Host.Captured.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task Two_operations_of_one_kind_before_the_first_answer_trace_the_first_answer_twice()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var client = new GameClient(portal);
        var examples = new RestAPIExamples();
        Run(client, examples.CreateToken);
        var token = RestAPI.Token!;
        client.Secret(token);
        // A counter counts for a logged-in child, signed with the session ticket of the app config.
        Run(client, () => examples.Login(new Credentials { user = SeedOptions.DefaultNick, password = RunningPortal.Password }, token));
        Run(client, () => examples.GetAppConfig(token));
        client.Secret(RestAPI.SessionTicket);
        // Gives "b" the count 5 while "a" stays at 0, so the two answers below can be told apart
        // by both key and count.
        Assert.Contains(Run(client, () => examples.IncrementCounter("b", 5, token)),
            l => l.StartsWith("Metric: IncrementCounterHandler eventStatus: OK", StringComparison.Ordinal));

        // Both calls share one Run so that no Settle comes between them; with a Run each, the
        // first answer would be handled before the second request was made.
        var lines = Run(client, () =>
        {
            examples.GetCounter("a", token);
            examples.GetCounter("b", token);
        });

        var results = lines.Where(l => l.StartsWith("Metric: GetCounterHandler", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, results.Count);
        // Two listeners wait when the first answer comes and both trace it, so the lines are equal
        // although the requests named different counters.
        Assert.Equal(results[0], results[1]);
        // Either answer may arrive first, so both outcomes are accepted; the last argument shows
        // the actual line on failure.
        Assert.True(results[0].Contains("keya, count 0", StringComparison.Ordinal) || results[0].Contains("keyb, count 5", StringComparison.Ordinal), results[0]);

        // The listener is gone with the first answer: the next operation traces one result.
        var again = Run(client, () => examples.GetCounter("a", token));
        // Exactly one line must match; a listener left over from the pair above would add a
        // second.
        Assert.Single(again, l => l.StartsWith("Metric: GetCounterHandler", StringComparison.Ordinal));
    }

    [Fact]
    public Task A_result_with_a_network_error_is_traced_with_its_name_code_and_error() => FrameThread.Run(async () =>
    {
        // Held without "await using" because the test stops the portal itself, after the client
        // has been set up from it and before the request.
        var portal = await RunningPortal.StartAsync(folder.Path);
        using var client = new GameClient(portal);
        var examples = new RestAPIExamples();
        await portal.DisposeAsync();

        var lines = Run(client, () => examples.GetServerStatus("some-token"));
        Assert.Equal("ServerStatus: GetServerStatus token: ***", lines[0]);
        Assert.StartsWith("ServerStatus: GetServerStatusHandler eventStatus: NETWORK_ERROR, milliseconds: 0, dateTime: ", lines[1], StringComparison.Ordinal);
        // No HTTP answer came, so the code is 0, and ".+" demands an error text that isn't empty.
        // The date in the line is left unchecked.
        Assert.Matches(", code: 0, error: .+$", lines[1]);
        // Searches all captured lines, so the raw token may not show up outside the trace either.
        Assert.DoesNotContain(client.Host.Captured.Lines, l => l.Message.Contains("some-token", StringComparison.Ordinal));
    });
}
