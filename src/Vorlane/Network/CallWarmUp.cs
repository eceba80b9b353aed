namespace Vorlane.Network;

/// <summary>
/// Makes the JSON metadata of the calls that a start with network services makes first (the token and
/// the automatic login), so that their answers do not cost the frame that reads them the making of it
/// (some 60 ms). Stateless; run once on a worker thread after the first frame.
/// </summary>
public static class CallWarmUp
{
    /// <summary>Makes the metadata of the first calls' envelopes.</summary>
    public static void Run()
    {
        Token_CreateToken.Warm();
        Token_Login.Warm();
        Token_GetStatus.Warm();
    }
}
