using System.Text;
using Engine.Platform.Net;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Tools;

namespace Vorlane.Sync;

/// <summary>
/// The portal as a sync speaks to it from a background task: a session of its own (a token made for the sync and
/// the child's stored login), then the saved-state calls of one slot, each with the very envelopes of the
/// template's calls, posted through the program's HTTP client (its time-out, largest answer and trusted
/// certificates). Lifecycle: made for one child's login, <see cref="OpenAsync"/> before the calls (again after a
/// call answered <see cref="SyncCall.Refused"/>: the token may have died), <see cref="CloseAsync"/> at the end kills
/// the token. One call at a time; never used from the frame. Never throws for what the portal answers.
/// </summary>
public sealed class SyncPortal
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly HttpService http;
    private readonly string urlTemplate;
    private readonly string uuid;
    private readonly Credentials login;
    private string? token;

    /// <summary>A session to make at <paramref name="urlTemplate"/> ("https://host/rest/{0}/amfJson") for the application <paramref name="uuid"/>.</summary>
    public SyncPortal(HttpService http, string urlTemplate, string uuid, string nick, string password)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        this.urlTemplate = urlTemplate ?? throw new ArgumentNullException(nameof(urlTemplate));
        this.uuid = uuid ?? throw new ArgumentNullException(nameof(uuid));
        login = new Credentials { user = nick ?? throw new ArgumentNullException(nameof(nick)), password = password ?? throw new ArgumentNullException(nameof(password)) };
    }

    /// <summary>The account's nick.</summary>
    public string Nick => login.user ?? "";

    /// <summary>Whether a session is open.</summary>
    public bool IsOpen => token is not null;

    /// <summary>What went wrong with the last call that failed, for the log (never a token, password or state).</summary>
    public string LastProblem { get; private set; } = "";

    /// <summary>Makes a token and logs the child in under it. <see cref="SyncCall.Refused"/> for a login the portal refuses.</summary>
    public async Task<SyncCall> OpenAsync(CancellationToken cancel)
    {
        token = null;
        var (call, made) = await CallAsync<Token_CreateToken.ResponseData>("Token", Token_CreateToken.Request(uuid), cancel).ConfigureAwait(false);
        if (call != SyncCall.Done) return call;
        if (made!.flashvars?.token is not { Length: > 0 } fresh) return Problem(SyncCall.Refused, "the portal does not know the application");
        var (loginCall, answer) = await CallAsync<Token_Login.ResponseData>("Token", Token_Login.Request(fresh, login), cancel).ConfigureAwait(false);
        if (loginCall != SyncCall.Done) return loginCall;
        if (answer!.status == "fail") return Problem(SyncCall.Refused, "the portal refused the stored login");
        token = fresh;
        return SyncCall.Done;
    }

    /// <summary>The metadata of <paramref name="slot"/>, or null when the slot holds nothing.</summary>
    public async Task<(SyncCall Call, string? Metadata)> ListAsync(int slot, CancellationToken cancel)
    {
        var (call, answer) = await CallAsync<AppState_GetAppStates.ResponseData>("AppState", AppState_GetAppStates.Request(token), cancel).ConfigureAwait(false);
        if (call != SyncCall.Done) return (call, null);
        if (answer!.status == "ERROR") return (Problem(SyncCall.Refused, "the portal refused the list of saved states"), null);
        var found = answer.slots?.FirstOrDefault(s => s is not null && s.slotNumber == slot);
        return (SyncCall.Done, found?.metadata);
    }

    /// <summary>The text of the state <paramref name="name"/> of <paramref name="slot"/>; <see cref="SyncCall.Refused"/> when there is none.</summary>
    public async Task<(SyncCall Call, string? Text)> LoadAsync(int slot, string name, CancellationToken cancel)
    {
        var (call, answer) = await CallAsync<AppState_LoadAppState.ResponseData>("AppState", AppState_LoadAppState.Request(slot, name, token), cancel).ConfigureAwait(false);
        if (call != SyncCall.Done) return (call, null);
        if (answer!.status == "ERROR") return (Problem(SyncCall.Refused, "the portal has no such state"), null);
        try
        {
            return (SyncCall.Done, Coder.DecodeBase64(answer.state) ?? "");
        }
        catch (FormatException)
        {
            return (Problem(SyncCall.Failed, "the portal answered a state that is not Base64"), null);
        }
    }

    /// <summary>Saves <paramref name="states"/> as the whole of <paramref name="slot"/>, with <paramref name="metadata"/>.</summary>
    public async Task<SyncCall> SaveAsync(int slot, string metadata, List<StateData> states, CancellationToken cancel)
    {
        var (call, answer) = await CallAsync<AppState_SaveAppState.ResponseData>("AppState", AppState_SaveAppState.Request(slot, metadata, states, token), cancel).ConfigureAwait(false);
        if (call != SyncCall.Done) return call;
        return answer!.status == "ERROR" ? Problem(SyncCall.Refused, "the portal refused the save") : SyncCall.Done;
    }

    /// <summary>Kills the session's token; what the portal answers does not matter.</summary>
    public async Task CloseAsync(CancellationToken cancel)
    {
        if (token is null) return;
        var dead = token;
        token = null;
        await CallAsync<Token_KillToken.ResponseData>("Token", Token_KillToken.Request(dead), cancel).ConfigureAwait(false);
    }

    private async Task<(SyncCall Call, T? Answer)> CallAsync<T>(string service, string request, CancellationToken cancel) where T : class, new()
    {
        var address = urlTemplate.Replace("{0}", service, StringComparison.Ordinal);
        HttpResult result;
        try
        {
            result = await http.SendAsync(address, Utf8.GetBytes(request), "Content-Type", "application/json", cancel).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            return (Problem(SyncCall.Failed, "the HTTP client has been shut down"), null);
        }
        if (result.IsNetworkError) return (Problem(SyncCall.Failed, result.Error), null);
        if (result.ResponseCode >= 400 || result.Error.Length > 0) return (Problem(SyncCall.Failed, result.Error), null);
        try
        {
            var answer = ServerResponse<T>.ReadAnswer(result.Text);
            return answer is null ? (Problem(SyncCall.Failed, "the answer has no data record"), null) : (SyncCall.Done, answer);
        }
        catch (FormatException e)
        {
            return (Problem(SyncCall.Failed, $"the answer cannot be read: {e.Message}"), null);
        }
    }

    private SyncCall Problem(SyncCall call, string what)
    {
        LastProblem = what;
        return call;
    }
}
