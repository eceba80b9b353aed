/*
 * Pins the public shape of the event channels as text: event types, outcomes and response fields.
 * The table gives the expected strings for each channel, and the theory builds the actual ones by
 * reflection. StatusOf finds the outcome enum on the channel or a base class, Depth puts inherited
 * fields first, and Values renders an enum. Renaming, reordering or renumbering a member therefore
 * fails the channel's case.
 */
using System.Reflection;
using Vorlane.Events;
using Vorlane.Network.Events;
using Vorlane.Settings.Events;

namespace Vorlane.Tests.Events;

/// <summary>
/// The published shape of every channel: its event types, its outcomes and its response fields in order (a call
/// channel's shared body first, then the call's own).
/// </summary>
public sealed class ChannelSurfaceTests
{
    /// <summary>
    /// In the format that Values produces, name=number joined by commas without blanks.
    /// </summary>
    private const string Call = "OK=0,ERROR=1,NETWORK_ERROR=2,HTTP_ERROR=3";

    // The body every call's response shares, before the call's own fields.
    private const string Shared = "eventStatus:Status status:String error:String code:Int64";

    /// <summary>
    /// Columns are the channel, its types, its outcomes (null if it has no Status) and its fields
    /// as name:type. Types carry their reflection names, so a long is Int64 and a generic list is
    /// List`1 without its element type.
    /// </summary>
    public static TheoryData<Type, string, string?, string> Channels => new()
    {
        { typeof(AppConfig_GetAppConfigEvent), "GET_APP_CONFIG=0", Call, Shared + " config:String urnServiceUrl:String appUrnPath:String token:String sessionTicket:Int32 applicationName:String applicationVersion:String saveStateEnabled:Boolean saveScoreEnabled:Boolean saveStateMaxSlots:Int32 playerName:String playerGender:String playerLogged:Boolean playerId:Int32" },
        { typeof(AppState_GetAppStatesEvent), "GET_APP_STATES=0", Call, Shared + " slots:List`1" },
        { typeof(AppState_LoadAppStateEvent), "LOAD_APP_STATE=0", Call, Shared + " state:String" },
        { typeof(AppState_RemoveAppStateEvent), "REMOVE_APP_STATE=0", Call, Shared },
        { typeof(AppState_SaveAppStateEvent), "SAVE_APP_STATE=0", Call, Shared },
        { typeof(Metric_GetCounterEvent), "GET_COUNTER=0", Call, Shared + " key:String count:Int32" },
        { typeof(Metric_IncrementCounterEvent), "INCREMENT_COUNTER=0", Call, Shared },
        { typeof(Ranking_GetRankingEvent), "GET_RANKING=0", Call, Shared },
        { typeof(Ranking_SaveRankEvent), "SAVE_RANK=0", Call, Shared + " credit:Int32" },
        { typeof(RestAPIEvent), "INIT=0", "OK=0,ERROR=1", "eventStatus:Status" },
        { typeof(ServerStatus_GetServerStatusEvent), "GET_SERVER_STATUS=0", Call, Shared + " milliseconds:Int64 dateTime:DateTime" },
        { typeof(Token_CreateTokenEvent), "CREATE_TOKEN=0", Call, Shared + " token:String sessionCreated:String" },
        { typeof(Token_GetStatusEvent), "GET_STATUS=0", Call, Shared },
        { typeof(Token_KillTokenEvent), "KILL_TOKEN=0", Call, Shared },
        { typeof(Token_LoginEvent), "LOGIN=0", Call, Shared },
        { typeof(IntegrativeContainerEvent), "CONTEST_FORM_CLOSED=0", "OK=0,ERROR=1", "status:Status" },
        { typeof(SettingsEvent), "MENU_OPEN=0,MENU_CLOSE=1,TOKEN=2,LOGIN_AUTO=3,LOGIN_MANUAL=4,LOGOUT=5", Call, "eventStatus:Status" },
        { typeof(TransitionEvent), "FADE_IN_COMPLETE=0,FADE_OUT_COMPLETE=1", null, "" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void Each_channel_has_its_types_outcomes_and_response_fields_in_order(Type channel, string types, string? statuses, string fields)
    {
        // GetNestedType does not search base classes, so each channel must declare Type itself,
        // and Response likewise.
        Assert.Equal(types, Values(channel.GetNestedType("Type")!));
        var status = StatusOf(channel);
        Assert.Equal(statuses, status is null ? null : Values(status));

        // Reflection gives no dependable order, so fields are sorted by how deep their declaring
        // class sits, then by metadata token, which follows declaration order. For
        // Token_CreateTokenEvent the four shared fields come first, then token and sessionCreated.
        var declared = channel.GetNestedType("Response")!.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => Depth(f.DeclaringType!)).ThenBy(f => f.MetadataToken).ToList();
        Assert.Equal(fields, string.Join(" ", declared.Select(f => $"{f.Name}:{f.FieldType.Name}")));
        // The text above shows just the name "Status", which another channel's enum would match
        // too; this compares the type itself.
        Assert.All(declared.Where(f => f.FieldType.Name == "Status"), f => Assert.Equal(status, f.FieldType));
    }

    /// <summary>
    /// An enum nested in a generic class is a separate type for each type argument, so the outcomes
    /// of two calls can't be mixed up even though their members are alike.
    /// </summary>
    [Fact]
    public void Every_call_channel_has_a_status_type_of_its_own()
    {
        Assert.NotEqual(typeof(Token_LoginEvent.Status), typeof(Token_GetStatusEvent.Status));
        Assert.Equal(typeof(Token_LoginEvent.Status), StatusOf(typeof(Token_LoginEvent)));
    }

    // The channel's Status: its own nested enum, or the one its call channel base gives it.
    private static Type? StatusOf(Type channel)
    {
        // Goes from the channel up through its base classes; the nearest Status wins, and null
        // means that none has one.
        for (var t = channel; t is not null; t = t.BaseType)
        {
            var nested = t.GetNestedType("Status");
            // For an enum inside a generic base, reflection returns the open definition. Closing
            // it with that base's own arguments gives the type that the response field really has.
            if (nested is not null) return nested.IsGenericTypeDefinition ? nested.MakeGenericType(t.GetGenericArguments()) : nested;
        }
        return null;
    }

    /// <summary>
    /// Counts the steps up to object, which has depth 0, so a base class gets a smaller number than
    /// the classes derived from it.
    /// </summary>
    private static int Depth(Type type) => type.BaseType is null ? 0 : 1 + Depth(type.BaseType);

    /// <summary>
    /// Enum.GetValues sorts by value, not by declaration, so two outcomes numbered 0 and 1 read
    /// "OK=0,ERROR=1" in whatever order they are declared.
    /// </summary>
    private static string Values(Type enumType) =>
        string.Join(",", Enum.GetValues(enumType).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v)}"));
}
