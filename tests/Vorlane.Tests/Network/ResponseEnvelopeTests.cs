/*
 * Checks that an answer's JSON envelope is reduced to the first record of its first body, whatever
 * shape the rest has, and that the warm-up can run beside real calls without altering their
 * results.
 */
using Vorlane.Network;

namespace Vorlane.Tests.Network;

public sealed class ResponseEnvelopeTests
{
    [Theory]
    [InlineData("""{"bodies":[{"data":[{"status":"ok"}]}]}""")]
    [InlineData("""{"version":"3.1","headers":{"trace":"x"},"bodies":[{"data":[{"status":"ok"}]}]}""")]
    [InlineData("""{"version":[3],"headers":[1,2],"bodies":[{"data":[{"status":"ok"},{"status":{"nested":true}},7]}]}""")]
    [InlineData("""{"version":3,"headers":[],"bodies":[{"targetURI":"/1","data":[{"status":"ok"}]},{"data":"other"},[]]}""")]
    public void Only_the_first_data_record_of_the_first_body_is_read(string answer)
    {
        var data = Token_Login.Response(answer).Answer();

        Assert.Equal("ok", data!.status);
    }

    [Fact]
    public async Task The_warm_up_of_the_first_calls_runs_beside_real_calls_and_changes_nothing()
    {
        // The pool runs the warm-up while this thread reads and writes, so they can overlap;
        // awaiting it before the asserts makes an exception in it fail the test.
        var warm = Task.Run(CallWarmUp.Run);
        var read = Token_Login.Response("""{"bodies":[{"data":[{"status":"ok"}]}]}""").Answer();
        var written = Token_CreateToken.Request("uuid-1");
        await warm;

        Assert.Equal("ok", read!.status);
        Assert.Equal(written, Token_CreateToken.Request("uuid-1"));
        Assert.Contains("\"appUuid\":\"uuid-1\"", written, StringComparison.Ordinal);
    }
}
