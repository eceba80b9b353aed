namespace Vorlane.Network;

/// <summary>
/// The ranking service: asks for the application's ranking and saves scores.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component and reports on its event channel.
/// </summary>
public sealed class Ranking : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string rankingService = "Ranking";
}
