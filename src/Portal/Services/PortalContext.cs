using Portal.Hosting;
using Portal.Security;
using Portal.Storage;

namespace Portal.Services;

/// <summary>What every call of one server shares: its store, settings, hasher, limits, device cookies, instruments and the refused logins' log.</summary>
public sealed record PortalContext(PortalStore Store, PortalOptions Options, PasswordHasher Hasher, Guards Guards, PortalMetrics Metrics,
    KnownDevices Devices, RefusedLogins RefusedLogins, TimeProvider Clock);
