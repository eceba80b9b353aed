using Engine.Core;

namespace Vorlane.Network;

/// <summary>
/// The call pipeline that every service component shares. Lifecycle: a service is created by
/// <see cref="RestAPI"/> on its persistent object and lives for the whole run; each call runs as one
/// routine of the service and ends with it.
/// </summary>
public abstract class NetworkService : Component
{
}
