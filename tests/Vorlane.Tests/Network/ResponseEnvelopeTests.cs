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
}
