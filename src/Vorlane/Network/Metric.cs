using Vorlane.Network.Events;

namespace Vorlane.Network;

/// <summary>
/// The counter service: reads and increments named counters. An increment is signed with the
/// application constant and the session ticket, so the server can tell it comes from this application
/// in the current session. Lifecycle: created by <see cref="RestAPI"/> on its persistent object when
/// the API starts, takes the application constant from the portal settings when created, lives for the
/// whole run; each call runs as a routine of this component.
/// </summary>
public sealed class Metric : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string metricService = "Metric";

    /// <summary>The application constant shared with the server, mixed into every increment's signature (a setting of the build).</summary>
    public int planck { get; private set; }

    /// <summary>Takes the application constant from the portal settings.</summary>
    protected override void Awake() => planck = Runtime.GetService<PortalSettings>()?.CounterApplicationConstant ?? 0;

    /// <summary>Reads the counter <paramref name="key"/>; answers on <see cref="Metric_GetCounterEvent"/>.</summary>
    public void GetCounter(string? key, string? token)
    {
        if (!CanCall("GetCounter error, network services disabled!")) return;
        Call<Metric_GetCounter.ResponseData, Metric_GetCounterEvent.Response>(
            "GetCounter", Address(metricService), Metric_GetCounter.Request(key, token),
            static (data, answer) => answer.Judge<Metric_GetCounterEvent.Response>(data.status, response =>
            {
                response.key = data.key;
                response.count = data.count;
            }),
            static response => Metric_GetCounterEvent.InvokeEvent(Metric_GetCounterEvent.Type.GET_COUNTER, response));
    }

    /// <summary>
    /// Adds <paramref name="increment"/> to the counter <paramref name="key"/>, signed with the session
    /// ticket that <see cref="RestAPI.SessionTicket"/> holds now; answers on <see cref="Metric_IncrementCounterEvent"/>.
    /// </summary>
    public void IncrementCounter(string? key, int increment, string? token)
    {
        var ticket = RestAPI.SessionTicket;
        Log.Debug($"IncrementCounter: increment {increment}, session ticket ***, application constant ***.");
        var signature = Signature(planck, ticket, increment);
        Log.Debug("IncrementCounter: signature ***.");
        if (!CanCall("IncrementCounter error, network services disabled!")) return;
        Call<Metric_IncrementCounter.ResponseData, Metric_IncrementCounterEvent.Response>(
            "IncrementCounter", Address(metricService), Metric_IncrementCounter.Request(key, increment, signature, token),
            (data, answer) =>
            {
                Log.Debug($"IncrementCounter: answer code {data.code}.");
                return answer.Judge<Metric_IncrementCounterEvent.Response>(data.status);
            },
            static response => Metric_IncrementCounterEvent.InvokeEvent(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, response));
    }

    /// <summary>The constant XOR the session ticket, plus the increment, wrapping around in 32 bits.</summary>
    internal static int Signature(int constant, int ticket, int increment) => unchecked((constant ^ ticket) + increment);
}
