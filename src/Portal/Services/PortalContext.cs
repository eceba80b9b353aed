using Portal.Hosting;
using Portal.Security;
using Portal.Storage;

namespace Portal.Services;

/// <summary>What every call of one server shares: its store, settings, hasher, limits and instruments.</summary>
public sealed record PortalContext(PortalStore Store, PortalOptions Options, PasswordHasher Hasher, Guards Guards, PortalMetrics Metrics);
