using System.Text.Json;

namespace Portal.Services;

/// <summary>Answers one target: writes the answer record's fields and returns a short outcome for the log (never a secret).</summary>
public delegate string Target(PortalCall call, Utf8JsonWriter record);
