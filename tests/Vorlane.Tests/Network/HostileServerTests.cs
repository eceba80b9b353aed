/*
 * Runs generated server answers through the Login call and counts the outcomes. Build turns six
 * integers and some noise bytes into an Answer, the test queues it on the server of the current
 * thread's Run, logs in, settles, and compares the raises and error lines with the counts taken
 * before. Each Run serves many cases, so only these differences are meaningful. The log lines of
 * all runs are searched once, after the last case.
 */
using System.Text;
using CsCheck;
using Engine.Diagnostics;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Vorlane.Tests.Network;

/// <summary>
/// The portal client against a server that answers anything: valid and mutated envelopes, random bytes,
/// any status code, redirects, slow drips, resets, closes and hangs. Every call ends in exactly one raise
/// or one error line, no exception leaves the frame, and no log line holds the password or the token.
/// </summary>
public sealed class HostileServerTests
{
    private const string Password = "Heslo-k-portalu-77";
    private const string Token = "tok-9f8e7d6c5b4a";
    private const int Cases = 3000;
    private const int Threads = 4;

    /// <summary>One scripted answer: what the server does with the next request.</summary>
    private sealed record Answer(string Kind, byte[] Bytes, int Chunks, bool Reset, bool Hold, bool Drop, bool Hang)
    {
        /// <summary>
        /// Used in the failure message. Only the first 120 bytes are shown, and a character split
        /// by that cut, or bytes that are not UTF-8, decode to replacement characters without
        /// throwing.
        /// </summary>
        public override string ToString() => $"{Kind}: {Bytes.Length} bytes in {Chunks} pieces{(Reset ? ", reset" : "")}{(Hold ? ", held" : "")}{(Drop ? ", dropped" : "")}{(Hang ? ", hung" : "")}: {Encoding.UTF8.GetString(Bytes[..Math.Min(Bytes.Length, 120)])}";
    }

    /// <summary>
    /// The length in the head is the true one unless announced overrides it, which is how a head
    /// can promise more than is sent. The extraHead text has to bring its own line end, as it is
    /// inserted directly before the Connection header.
    /// </summary>
    private static byte[] Message(int code, byte[] body, long? announced = null, string? extraHead = null) =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {code} X\r\nContent-Type: application/json\r\nContent-Length: {announced ?? body.Length}\r\n{extraHead}Connection: close\r\n\r\n"), .. body];

    private static byte[] Envelope(string status) =>
        Encoding.UTF8.GetBytes($$"""{"version":3,"headers":[],"bodies":[{"data":[{"status":"{{status}}"}]}]}""");

    /// <summary>
    /// Makes one edit for each noise byte, whose remainder by 4 selects overwrite, remove, insert
    /// or cut off the rest; a 7 gives 3 and truncates. Empty noise changes nothing, so a "mutated"
    /// answer may still be valid.
    /// </summary>
    private static byte[] Mutate(byte[] bytes, int[] choices, byte[] noise)
    {
        var result = bytes.ToList();
        for (var i = 0; i < noise.Length && result.Count > 0; i++)
        {
            // Converting to uint before the remainder keeps the index in range for negative
            // choices: -1 becomes 4294967295, which in a list of 10 selects position 5.
            var at = (int)((uint)(choices[i % choices.Length] + i * 7919) % (uint)result.Count);
            switch (noise[i] % 4)
            {
                case 0: result[at] = noise[i]; break;
                case 1: result.RemoveAt(at); break;
                case 2: result.Insert(at, noise[i]); break;
                default: result.RemoveRange(at, result.Count - at); break;
            }
        }
        return [.. result];
    }

    /// <summary>
    /// Maps c[0] to 0 through 99, and the width of each range below is that kind's share of those
    /// values: 30 for a valid answer, 15 for a mutated body. For example, -1 becomes 4294967295,
    /// gives 95 and selects "bad length".
    /// </summary>
    private static Answer Build(int[] c, byte[] noise)
    {
        var mode = (int)((uint)c[0] % 100);
        // Yields 200 to 599, so no interim 1xx answers are produced.
        var code = 200 + (int)((uint)c[1] % 400);
        var status = new[] { "ok", "fail", "", "ERROR", "\\u0000", "\\uD800", "č" }[(uint)c[2] % 7];
        var chunks = 1 + (int)((uint)c[3] % 6);
        // Its length also limits the reset case, which removes between 1 byte and the complete
        // body and so leaves the head intact.
        var valid = Envelope(status);
        return mode switch
        {
            < 30 => new("valid", Message(200, valid), 1, false, false, false, false),
            < 45 => new("mutated body", Message(200, Mutate(valid, c, noise)), 1, false, false, false, false),
            < 55 => new("mutated message", Mutate(Message(200, valid), c, noise), 1, false, false, false, false),
            < 62 => new("random bytes", Message(code, noise), 1, false, false, false, false),
            < 72 => new("any status", Message(code, valid), 1, false, false, false, false),
            < 80 => new("slow drip", Message(200, mode % 2 == 0 ? valid : Mutate(valid, c, noise)), chunks + 1, false, false, false, false),
            < 86 => new("reset in the body", Message(200, valid)[..^(1 + (int)((uint)c[4] % (uint)valid.Length))], chunks, true, false, false, false),
            < 90 => new("closed unanswered", [], 1, false, false, true, false),
            < 94 => new("redirect", Message(new[] { 301, 302, 303, 307, 308 }[(uint)c[4] % 5], [], extraHead: ((uint)c[5] % 3) switch
            {
                0 => "Location: /rest/elsewhere\r\n",
                1 => "Location: https://portal.invalid/steal\r\n",
                _ => "",
            }), 1, false, false, false, false),
            < 97 => new("bad length", Message(200, valid, announced: (uint)c[4] % 2 == 0 ? -5 : long.MaxValue), 1, false, false, false, false),
            < 98 => new("stalled after the head", Message(200, valid, announced: valid.Length + 100), 1, false, true, false, false),
            _ => new("hung", [], 1, false, false, false, true),
        };
    }

    /// <summary>
    /// Build reads c[0] to c[5], so the array needs six integers; a further choice in Build needs a
    /// longer one.
    /// </summary>
    private static readonly Gen<Answer> Answers = Gen.Select(Gen.Int.Array[6], Gen.Byte.Array[0, 48], Build);

    /// <summary>
    /// One client and stand-in server for each thread that the cases run on: the client's session is kept
    /// per thread, as its runtime is, so the cases of different threads never meet.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public Run()
        {
            // A stalled or hung answer ends only by this time-out, so its length sets how long
            // those cases take.
            Api = new ApiHarness(timeout: TimeSpan.FromMilliseconds(150));
            Api.Secret(Password, Token);
            Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, _ => Raised++);
        }

        public ApiHarness Api { get; }

        /// <summary>
        /// Grows for as long as the run lives; the test subtracts the value it read before the
        /// call.
        /// </summary>
        public int Raised { get; private set; }

        public void Dispose() => Api.Dispose();
    }

    [Fact]
    public void Every_call_ends_in_one_raise_or_one_error_line_whatever_the_server_answers()
    {
        // Shared by all the threads, unlike the runs, and therefore concurrent.
        var kinds = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // The factory runs on the thread that first asks for its value, so the listener is
        // registered there. Tracking is required because runs.Values, read at the end, throws
        // without it.
        var runs = new ThreadLocal<Run>(() => new Run(), trackAllValues: true);
        try
        {
            Answers.Sample(answer =>
            {
                kinds.AddOrUpdate(answer.Kind, 1, (_, n) => n + 1);
                var run = runs.Value!;
                var api = run.Api;
                if (answer.Hang) api.Server.Hang();
                else if (answer.Drop) api.Server.Drop();
                else api.Server.ReplyRaw(answer.Bytes, answer.Chunks, answer.Reset, answer.Hold);
                // A redirect within the server asks once more: that answer is the server's plain 500.
                var raisedBefore = run.Raised;
                var errorsBefore = api.Errors.Count();

                RestAPI.tokenService!.Login(new Credentials { user = "anna", password = Password }, Token);
                api.Settle();

                var raises = run.Raised - raisedBefore;
                var errors = api.Errors.Count() - errorsBefore;
                // A sum of 0 means the call was lost and 2 means it was reported twice. Either
                // counter may supply the one: a dropped connection raises a response, an
                // unreadable envelope writes a line.
                Assert.True(raises + errors == 1, $"{raises} raises and {errors} error lines for {answer}");
            }, iter: Cases, threads: Threads);

            Assert.All(runs.Values.SelectMany(r => r.Api.Lines), l =>
            {
                Assert.DoesNotContain(Password, l, StringComparison.Ordinal);
                Assert.DoesNotContain(Token, l, StringComparison.Ordinal);
            });
            // Build knows twelve kinds, so this demands each of them; adding a kind means raising
            // the number too.
            Assert.True(kinds.Count >= 12, "every kind of answer came up: " + string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}")));
        }
        finally
        {
            // The runs go first: disposing the ThreadLocal does not dispose its values, and they
            // can no longer be listed afterwards.
            foreach (var run in runs.Values) run.Dispose();
            runs.Dispose();
        }
    }
}
