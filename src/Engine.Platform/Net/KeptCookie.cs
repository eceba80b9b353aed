namespace Engine.Platform.Net;

/// <summary>A device cookie as <see cref="DeviceCookies"/> keeps it between runs; <see cref="Expires"/> in UTC.</summary>
internal sealed record KeptCookie(string Name, string Value, string Domain, string Path, DateTime Expires, bool Secure, bool HttpOnly);
