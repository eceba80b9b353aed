using System.Net;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Storage;

namespace Engine.Platform.Net;

/// <summary>
/// The portal's device cookies, which make this computer a known device of the nicks that logged in from it (a flood of
/// guesses at a nick from elsewhere then neither slows nor refuses its logins here). Only the cookies named
/// "portal_device_…" that the portal's own addresses set are taken; they are parsed, matched by path, expiry and Secure,
/// and sent by the framework's <see cref="CookieContainer"/>. They grant a right, so they are kept encrypted with the
/// stored login's key (<see cref="FileCredentialStore.SaveDeviceCookies"/>) and never logged.
/// Lifecycle: made once by the host with the portal's addresses; the kept cookies are read on a worker thread from the
/// constructor on, and requests wait for that read before they are sent; each change is written after the one before,
/// on a worker thread; <see cref="Dispose"/>, at the run's end, waits (at most <see cref="DisposeWait"/>) for the writes
/// still under way. Never throws to its callers.
/// </summary>
public sealed class DeviceCookies : IDisposable
{
    /// <summary>How the names of the portal's device cookies begin.</summary>
    public const string NamePrefix = "portal_device_";

    /// <summary>How long <see cref="Dispose"/> waits at most for the writes under way.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(10);

    private readonly Log log;
    private readonly FileCredentialStore? store;
    private readonly Uri[] portals;
    private readonly object gate = new();
    private CookieContainer jar = new();
    private Task writes;

    /// <summary>Takes the device cookies of <paramref name="portals"/>, kept in <paramref name="store"/> (for this run only when null).</summary>
    public DeviceCookies(IEnumerable<Uri> portals, FileCredentialStore? store, Log log)
    {
        ArgumentNullException.ThrowIfNull(portals);
        ArgumentNullException.ThrowIfNull(log);
        this.portals = [.. portals.Where(p => p.IsAbsoluteUri)];
        this.store = store;
        this.log = log;
        Loaded = store is null ? Task.CompletedTask : Task.Run(LoadOrNone);
        writes = Loaded;
    }

    /// <summary>Completes once the kept cookies have been read.</summary>
    public Task Loaded { get; }

    /// <summary>Completes once every change made so far has been written (or failed, logged).</summary>
    public Task Written
    {
        get
        {
            lock (gate) return writes;
        }
    }

    /// <summary>How many device cookies are held now (expired ones not counted).</summary>
    public int Count
    {
        get
        {
            lock (gate) return jar.GetAllCookies().Count(c => !c.Expired);
        }
    }

    /// <summary>Forgets every device cookie, here and in the data folder (a grown-up logged out); completes once the file is gone.</summary>
    public Task Forget()
    {
        lock (gate)
        {
            jar = new CookieContainer();
            return writes = writes.ContinueWith(_ => store?.DeleteDeviceCookies(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the writes under way (at most <see cref="DisposeWait"/>), so that a cookie taken just before the end is kept.</summary>
    public void Dispose()
    {
        try
        {
            if (!Written.Wait(DisposeWait)) log.Warning("Device cookies: the last change was still being written when the program ended.");
        }
        catch (AggregateException)
        {
            // A write that failed has said why; nothing is left under way.
        }
    }

    /// <summary>Adds the "Cookie" header of the device cookies that match <paramref name="message"/>'s address, when it is the portal's.</summary>
    internal void AddTo(HttpRequestMessage message)
    {
        if (message.RequestUri is not { } uri || !IsPortal(uri)) return;
        string header;
        lock (gate) header = jar.GetCookieHeader(uri);
        if (header.Length > 0) message.Headers.TryAddWithoutValidation("Cookie", header);
    }

    /// <summary>Takes the device cookies that <paramref name="response"/> from <paramref name="from"/> sets, when it is the portal's.</summary>
    internal void Take(Uri from, HttpResponseMessage response)
    {
        if (!IsPortal(from) || !response.Headers.TryGetValues("Set-Cookie", out var values)) return;
        var changed = false;
        lock (gate)
        {
            foreach (var value in values)
            {
                // One header may set several cookies: each is parsed apart, and only the portal's device cookies are kept.
                var parsed = new CookieContainer();
                try
                {
                    parsed.SetCookies(from, value);
                }
                catch (CookieException)
                {
                    continue;
                }
                var name = value.AsSpan(0, Math.Max(0, value.IndexOf('='))).Trim();
                if (parsed.Count == 0 && name.StartsWith(NamePrefix, StringComparison.Ordinal))
                {
                    // A device cookie set to expire at once: the one held goes too (and nothing else is let in with it).
                    jar.SetCookies(from, value);
                    foreach (var other in jar.GetAllCookies().Where(c => !c.Name.StartsWith(NamePrefix, StringComparison.Ordinal))) other.Expired = true;
                    changed = true;
                }
                foreach (var cookie in parsed.GetAllCookies().Where(c => c.Name.StartsWith(NamePrefix, StringComparison.Ordinal)))
                {
                    jar.Add(cookie);
                    changed = true;
                }
            }
            if (changed) Save();
        }
    }

    private bool IsPortal(Uri uri) => portals.Any(p =>
        Uri.Compare(p, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0);

    // Queues the writing of what is held now (under the gate).
    private void Save()
    {
        if (store is null) return;
        // A cookie of the session (without an expiry) ends with the run: it is not kept.
        var kept = jar.GetAllCookies().Where(c => !c.Expired && c.Expires != DateTime.MinValue).Select(c => new KeptCookie(
            c.Name, c.Value, c.Domain, c.Path, c.Expires.ToUniversalTime(), c.Secure, c.HttpOnly)).ToList();
        writes = writes.ContinueWith(_ => Write(kept), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Write(List<KeptCookie> kept)
    {
        if (kept.Count == 0)
        {
            store!.DeleteDeviceCookies();
            return;
        }
        var plain = JsonSerializer.SerializeToUtf8Bytes(kept);
        try
        {
            store!.SaveDeviceCookies(plain);
        }
        finally
        {
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(plain);
        }
    }

    // The requests wait for the read: it never fails, whatever the file holds.
    private void LoadOrNone()
    {
        try
        {
            Load();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            log.Warning($"Device cookies: the kept cookies cannot be read ({e.GetType().Name}); none are used.");
        }
    }

    private void Load()
    {
        var plain = store!.LoadDeviceCookies();
        if (plain is null) return;
        try
        {
            var kept = JsonSerializer.Deserialize<List<KeptCookie>>(plain);
            var count = 0;
            lock (gate)
            {
                foreach (var c in kept ?? [])
                {
                    // Written by this class and authenticated, yet read as if it might hold anything.
                    if (c?.Name is not { } name || !name.StartsWith(NamePrefix, StringComparison.Ordinal) || c.Value is null || c.Path is null || c.Domain is null) continue;
                    try
                    {
                        var cookie = new Cookie(c.Name, c.Value, c.Path, c.Domain) { Secure = c.Secure, HttpOnly = c.HttpOnly };
                        cookie.Expires = DateTime.SpecifyKind(c.Expires, DateTimeKind.Utc);
                        jar.Add(cookie);
                        count++;
                    }
                    catch (CookieException)
                    {
                        // A cookie the framework no longer takes is left out.
                    }
                }
            }
            log.Info($"Device cookies: {count} kept from an earlier run.");
        }
        catch (JsonException)
        {
            log.Warning("Device cookies: the kept cookies are not in the expected form; none are used.");
        }
        finally
        {
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(plain);
        }
    }
}
