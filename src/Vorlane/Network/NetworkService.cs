using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Platform.Json;
using Engine.Platform.Net;
using Engine.Timing;

namespace Vorlane.Network;

/// <summary>
/// The call pipeline that every service component shares: refuse when network services are
/// disabled, make the address, post the request envelope, wait for the answer without blocking the
/// frame loop, judge it and raise exactly one response on the call's channel (or none, with an
/// error line, when the answer cannot be read). Lifecycle: a service is created by
/// <see cref="RestAPI"/> on its persistent object and lives for the whole run; each call runs as one
/// routine of the service and ends with it.
/// </summary>
public abstract class NetworkService : Component
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>True when network services are enabled; otherwise writes <paramref name="disabledMessage"/> as an error.</summary>
    private protected bool CanCall(string disabledMessage)
    {
        if (Plumo.NetworkServices == Plumo.NetworkServicesStatus.ENABLED) return true;
        Log.Error(disabledMessage);
        return false;
    }

    /// <summary>The address of the calls of the service named <paramref name="serviceName"/>.</summary>
    private protected static string Address(string serviceName) =>
        RestAPI.Url.Replace("{0}", serviceName, StringComparison.Ordinal);

    /// <summary>
    /// Starts one call: posts <paramref name="requestJson"/> to <paramref name="address"/> and, once the
    /// answer has come, raises one response through <paramref name="raise"/>. A network error is
    /// reported with <paramref name="networkErrorText"/>; before a network or HTTP error is raised,
    /// <paramref name="onFailure"/> runs. An answer is read as the envelope of <typeparamref name="TData"/>
    /// and handed with its first data record to <paramref name="judge"/>, which may throw
    /// <see cref="FormatException"/> for an answer it cannot use.
    /// </summary>
    private protected void Call<TData, TResponse>(
        string callName,
        string address,
        string requestJson,
        Func<TData, Answer, TResponse> judge,
        Action<TResponse> raise,
        string networkErrorText = "Network error",
        Action? onFailure = null)
        where TData : class, new()
        where TResponse : ICallResponse, new()
    {
        StartRoutine(Exchange(callName, address, requestJson, judge, raise, networkErrorText, onFailure));
    }

    private IEnumerator Exchange<TData, TResponse>(
        string callName,
        string address,
        string requestJson,
        Func<TData, Answer, TResponse> judge,
        Action<TResponse> raise,
        string networkErrorText,
        Action? onFailure)
        where TData : class, new()
        where TResponse : ICallResponse, new()
    {
        var request = Post(callName, address, requestJson);
        // The outcome always comes after the call has returned, also when the request could not be sent.
        if (request is null) yield return null;
        else if (!request.IsDone) yield return new WaitUntil(() => request.IsDone);

        if (request is null || request.IsNetworkError)
        {
            var error = request?.Error ?? "No HTTP client is available.";
            Fail(new CallOutcome(CallStatus.NETWORK_ERROR, networkErrorText, error, request?.ResponseCode ?? 0), raise, onFailure);
            yield break;
        }
        if (request.IsHttpError)
        {
            // The body of an error answer is not read, also when it holds a valid envelope.
            Fail(new CallOutcome(CallStatus.HTTP_ERROR, "Http error", request.Error, request.ResponseCode), raise, onFailure);
            yield break;
        }

        TResponse response;
        try
        {
            var data = ServerResponse<TData>.ReadAnswer(request.Text)
                ?? throw new FormatException("the answer has no data record in its first body");
            response = judge(data, new Answer(request.Text, request.Error, request.ResponseCode));
        }
        catch (Exception e)
        {
            Log.Error($"{callName} error, the answer cannot be read: {e.Message}");
            yield break;
        }
        raise(response);
    }

    // Starts the POST; null (logged) when there is no HTTP client to send it with.
    private HttpRequest? Post(string callName, string address, string requestJson)
    {
        var http = Runtime.GetService<HttpService>();
        if (http is null)
        {
            Log.Error($"{callName} error, the host has no HTTP client.");
            return null;
        }
        try
        {
            return http.Post(address, Utf8.GetBytes(requestJson), "Content-Type", "application/json");
        }
        catch (ObjectDisposedException)
        {
            Log.Error($"{callName} error, the HTTP client has been shut down.");
            return null;
        }
    }

    private static void Fail<TResponse>(CallOutcome outcome, Action<TResponse> raise, Action? onFailure)
        where TResponse : ICallResponse, new()
    {
        onFailure?.Invoke();
        var response = new TResponse();
        response.SetOutcome(outcome);
        raise(response);
    }
}
