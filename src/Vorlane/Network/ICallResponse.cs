namespace Vorlane.Network;

/// <summary>A call channel's response, whose shared fields the call pipeline fills.</summary>
internal interface ICallResponse
{
    /// <summary>Sets <c>eventStatus</c>, <c>status</c>, <c>error</c> and <c>code</c>.</summary>
    void SetOutcome(CallOutcome outcome);
}
